/*
 * Checks how particles are emitted, aged and drawn by stepping frames of a chosen length and
 * reading the live particles back. Emitter commits a system with a zero rate, so nothing appears
 * until a test calls Emit or raises the rate, and Run then lets time pass. The sheet module is
 * also tried alone, without a scene.
 */
using Shardrun.Engine.Tests.Animations;

namespace Shardrun.Engine.Tests.Rendering;

public class ParticleTests : PresentationFixture
{
    private static Sprite Frame(string name) => new(name, new Texture2D(name, 1, 1, new byte[4]), new RectInt(0, 0, 1, 1), new(0.5f, 0.5f), 32f);

    private static ParticleSystem Emitter()
    {
        var go = new GameObject("AfterImages");
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.startLifetime = 0.5f;
        ps.main.startSpeed = 0f;
        ps.emission.rateOverTime = 0f;
        Engine.Commit();
        return ps;
    }

    [Fact]
    public void Particles_live_their_lifetime_keep_their_sheet_frame_and_stay_in_the_world()
    {
        var ps = Emitter();
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = Gradient.Fade(Color.white, 1f, 0f);
        var a = Frame("a");
        ps.textureSheetAnimation.SetSprite(0, a);
        ps.Emit(1);
        ps.textureSheetAnimation.SetSprite(0, Frame("b"));
        ps.transform.position = new Vector3(5, 0, 0);
        ps.Emit(1);

        // At half of the 0.5 s lifetime the fade from 1 to 0 gives alpha 0.5.
        Run(1, 0.25f);
        Assert.Equal(2, ps.particleCount);
        Assert.Same(a, ps.particles[0].sprite);
        Assert.Equal("b", ps.particles[1].sprite!.name);
        Assert.Equal(Vector3.Zero, ps.WorldPosition(ps.particles[0])); // left behind when the emitter moved
        Assert.Equal(0.5f, ps.particles[0].color.a, 3);

        // Frames at time scale 0 add no age; the later 0.25 s frame completes the 0.5 s lifetime.
        Time.timeScale = 0f;
        Run(5, 0.25f);
        Assert.Equal(2, ps.particleCount);
        Time.timeScale = 1f;
        Run(1, 0.25f);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Rate_bursts_stop_and_clear()
    {
        var ps = Emitter();
        ps.main.startLifetime = 10f;
        ps.emission.rateOverTime = 20f;
        ps.emission.bursts = [new ParticleBurst(0f, 5)];
        Run(10, 0.05f); // half a second: one particle per frame and the burst
        Assert.Equal(15, ps.particleCount);
        // Stop ends emission only: the 15 live particles keep isPlaying true until they are gone.
        ps.Stop();
        Run(2, 0.05f);
        Assert.Equal(15, ps.particleCount);
        Assert.True(ps.isPlaying);
        ps.Clear();
        Run();
        Assert.False(ps.isPlaying);
        ps.main.maxParticles = 3;
        ps.Emit(10);
        Assert.Equal(3, ps.particleCount);
    }

    [Fact]
    public void Setting_a_slot_past_the_end_grows_the_sheet()
    {
        var sheet = new ParticleTextureSheetAnimationModule();
        // Writing slot 2 creates slots 0 to 2, the skipped ones null; reading beyond them gives
        // null.
        sheet.SetSprite(2, Frame("c"));
        Assert.Equal(3, sheet.spriteCount);
        Assert.Null(sheet.GetSprite(0));
        Assert.Equal("c", sheet.GetSprite(2)!.name);
        Assert.Null(sheet.GetSprite(7));
    }
}
