/*
 * Checks how a sprite animator turns progress into a frame, position into a sorting order and play
 * time into clip speed, and how the after-image generator copies its source. Sequence and Animator
 * build the objects; a test then sets the inputs, calls Step once and reads the renderer, the clip
 * states or the particle system. Components added later in a test need another Commit before the
 * step.
 */
using Shardrun.Game.Actors;
using Shardrun.Game.Tests.Support;

namespace Shardrun.Game.Tests.Actors;
using Engine = Shardrun.Engine.Engine;

public class ZentSpriteAnimatorTests : EngineTest
{
    /// <summary>
    /// Names each sprite after its index, so a test can read the chosen frame number from the
    /// renderer's sprite name.
    /// </summary>
    private static ZentSpriteSequence Sequence(int frames, int offset = 0)
    {
        var s = new GameObject("Seq" + frames).AddComponent<ZentSpriteSequence>();
        s.sprites = Enumerable.Range(0, frames).Select(i => new Sprite { name = "f" + i }).ToArray();
        s.sortingOffset = offset;
        return s;
    }

    /// <summary>
    /// Renderer and sequence are assigned before Commit, so the animator has both when its first
    /// step runs.
    /// </summary>
    private static ZentSpriteAnimator Animator(ZentSpriteSequence seq, Vector3 at = default)
    {
        var go = new GameObject("Anim");
        go.transform.position = at;
        var a = go.AddComponent<ZentSpriteAnimator>();
        a.renderer = go.AddComponent<SpriteRenderer>();
        a.targetSequence = seq;
        Engine.Commit();
        return a;
    }

    /// <summary>
    /// In fraction mode the frame is the progress times the count, rounded down: 0.0999 of 10 gives
    /// 0.999, so frame 0. Progress is stored back within 0 to 0.999, which turns 1.0 into 9.99 and
    /// frame 9. In index mode just the frame is limited to 0 to 9, and the stored value stays as
    /// set.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 5, 0.5f)]
    [InlineData(false, 1.0f, 9, 0.999f)]
    [InlineData(false, -0.2f, 0, 0f)]
    [InlineData(false, 0.0999f, 0, 0.0999f)]
    [InlineData(true, 2.7f, 2, 2.7f)]   // index mode: the progress is not clamped
    [InlineData(true, 9.99f, 9, 9.99f)]
    [InlineData(true, 14f, 9, 14f)]     // past the end shows the last frame
    [InlineData(true, -3f, 0, -3f)]
    public void Frame_from_progress(bool indexMode, float progress, int frame, float stored)
    {
        var a = Animator(Sequence(10));
        a.indexNotPerc = indexMode;
        a.spriteProgression = progress;
        Step();
        Assert.Equal("f" + frame, a.renderer!.sprite!.name);
        Assert.Equal(stored, a.spriteProgression, 5);
    }

    [Fact]
    public void Changing_sequence_keeps_the_fraction()
    {
        var a = Animator(Sequence(10));
        a.spriteProgression = 0.5f;
        Step();
        var shorter = Sequence(4);
        a.changeSequence(shorter);
        Step();
        Assert.Same(shorter, a.targetSequence);
        // Half of four frames is index 2. The comparison is by reference because the ten-frame
        // sequence has a sprite named f2 as well.
        Assert.Same(shorter.sprites[2], a.renderer!.sprite);
    }

    /// <summary>
    /// The order is minus the sum of 64 y, 16 z and the offset. For y 0.5 and z 1 that is -(32 +
    /// 16) = -48; for y 1, z 2 and offset 5 it is -(64 + 32 + 5) = -101.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1.0f, 0, -48)]
    [InlineData(0f, 0.15625f, 0, -2)]     // 16 z = 2.5 rounds down to the even 2
    [InlineData(0f, 0.21875f, 0, -4)]     // 16 z = 3.5 rounds up to the even 4
    [InlineData(0.0078125f, 0f, 0, 0)]    // 64 y = 0.5 rounds to 0
    [InlineData(0f, -2f, 0, 32)]          // nearer the camera draws later
    [InlineData(1f, 2f, 5, -101)]         // the sequence's offset is subtracted too
    public void Sorting_order_from_depth_and_height(float y, float z, int offset, int expected)
    {
        var a = Animator(Sequence(1, offset), new Vector3(3f, y, z));
        Step();
        Assert.Equal(expected, a.renderer!.sortingOrder);
    }

    [Fact]
    public void Clip_speed_is_scaled_by_the_play_time_and_the_sequence()
    {
        var seq = Sequence(3);
        seq.durationMultiplier = 1.5f;
        var a = Animator(seq);
        var anim = a.gameObject.AddComponent<Animation>();
        anim.clips = [new AnimationClip("walk"), new AnimationClip("blink")];
        a.animation = anim;
        a.animTime = 2f;
        Engine.Commit();
        Step();
        Assert.Equal(2, anim.states.Count);
        // Speed is one over play time times multiplier: 1 / (2 * 1.5) = 1/3, on both clips.
        Assert.All(anim.states, s => Assert.Equal(1f / 3f, s.speed, 5));
    }

    [Fact]
    public void Runs_while_the_game_is_paused()
    {
        var gm = ActorScene.GameManager();
        gm.pause = true;
        var a = Animator(Sequence(10));
        a.spriteProgression = 0.35f;
        Step();
        Assert.Equal("f3", a.renderer!.sprite!.name);
    }

    [Fact]
    public void After_images_take_the_current_frame_and_facing()
    {
        var go = new GameObject("Character");
        var source = go.AddComponent<SpriteRenderer>();
        var trail = new GameObject("Trail");
        trail.transform.SetParent(go.transform, false);
        var ps = trail.AddComponent<ParticleSystem>();
        var gen = go.AddComponent<ZentAfterImageGenerator>();
        gen.source = source;
        gen.ps = ps;
        Engine.Commit();

        source.sprite = new Sprite { name = "pose" };
        source.flipX = true;
        Step();
        Assert.Same(source.sprite, ps.textureSheetAnimation.GetSprite(0));
        // Facing is carried by mirroring the trail's x scale, so clearing flipX has to bring it
        // back to 1.
        Assert.Equal(new Vector3(-1f, 1f, 1f), trail.transform.localScale);
        source.flipX = false;
        Step();
        Assert.Equal(Vector3.One, trail.transform.localScale);
    }
}
