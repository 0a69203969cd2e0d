/*
 * Checks what StageAssets shares between the objects it builds. The theory asks for one texture
 * under pairs of tint and shading and compares the material instances. The other test builds three
 * animated sprites, ticks the engine for two seconds and reads the footsteps each one counted.
 * Both start from a fresh StageAssets, so the sharing they see is within one instance.
 */
using Shardrun.Content.Stages;
using Shardrun.Content.Tests.Support;
using Shardrun.Game.Actors;

namespace Shardrun.Content.Tests.Stages;

public sealed class StageAssetsTests() : HeadlessGameTest("stage-assets")
{
    public static TheoryData<Color, bool, Color, bool, bool> Looks => new()
    {
        // tint and shading of one, of the other, whether they must be one instance
        { Color.white, true, Color.white, true, true },
        { new Color(0.5f, 0.6f, 0.7f), true, new Color(0.5f, 0.6f, 0.7f), true, true },
        { Color.white, true, new Color(0.8f, 0.8f, 0.9f), true, false },
        // Tints closer than any printed rounding are still two looks.
        { new Color(0.5f, 0.5f, 0.5f), true, new Color(0.5002f, 0.5f, 0.5f), true, false },
        { new Color(1f, 1f, 1f, 0.5f), true, Color.white, true, false },
        { Color.white, true, Color.white, false, false },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void One_texture_in_two_looks_gets_two_materials_and_one_look_shares_one(Color tintA, bool litA, Color tintB, bool litB, bool shared)
    {
        var assets = new StageAssets();
        var a = assets.Material("Textures/ramp", tintA, litA);
        var b = assets.Material("Textures/ramp", tintB, litB);
        Assert.Equal(shared, ReferenceEquals(a, b));
        Assert.Equal((tintA, litA), (a.color, a.lit));
        Assert.Equal((tintB, litB), (b.color, b.lit));
        Assert.Same(a.mainTexture, b.mainTexture);
        // The look alone is not the key: another texture in the same tint and shading must get its
        // own material.
        Assert.NotSame(a, assets.Material("Textures/door", tintA, litA));
    }

    public sealed class StepCounter : Behaviour
    {
        public int steps;
        public void footstep() => steps++;
    }

    [Fact]
    public void Sprites_of_one_animation_share_its_clip_and_each_hears_only_its_own_footsteps()
    {
        var assets = new StageAssets();
        ZentSpriteAnimator Sprite(string name, int[] frames)
        {
            var body = new GameObject(name);
            var sprite = assets.AnimatedSprite(body.transform, "Walk", "Sprites/player", "walk", footstepEvent: nameof(StepCounter.footstep), footstepFrames: frames);
            sprite.gameObject.AddComponent<StepCounter>();
            return sprite;
        }
        var a = Sprite("A", [1, 4]);
        var b = Sprite("B", [1, 4]);
        var c = Sprite("C", [2]);
        Assert.Same(a.animation!.clip, b.animation!.clip);
        Assert.NotSame(a.animation.clip, c.animation!.clip);
        // B shares A's clip but is switched off before the first tick, so any count on it would
        // mean one sprite's footsteps reach another through the shared clip.
        b.gameObject.SetActive(false);

        for (int i = 0; i < 120; i++) Shardrun.Engine.Engine.Tick(1f / 60f);
        int stepsA = a.GetComponent<StepCounter>()!.steps;
        Assert.True(stepsA > 0);
        Assert.Equal(0, b.GetComponent<StepCounter>()!.steps);
        // C has one footstep frame against A's two over the same 120 ticks, so it must step at
        // least once but less often than A.
        Assert.InRange(c.GetComponent<StepCounter>()!.steps, 1, stepsA - 1);
    }
}
