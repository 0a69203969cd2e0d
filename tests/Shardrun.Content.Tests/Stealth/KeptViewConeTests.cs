/*
 * Plays each story stage with the autopilot and, once the stage is in play, rebuilds the shown
 * warden and camera cones after each tick to compare them with those on display. The play runs
 * inside FreshWorld.Play, which hands back counts and problem texts for the assertions.
 * DiffersLowered compares raw float bits, so even a rounding difference is a problem. The counts
 * matter as much as the problems, because they show that kept cones really were among those
 * compared.
 */
using Shardrun.Authoring;
using Shardrun.Content.Stages;
using Shardrun.Content.Tests.Support;
using Shardrun.Game.Enemies;

namespace Shardrun.Content.Tests.Stealth;

/// <summary>
/// A cone kept from an earlier build (the warden standing still, nothing on its sight mask changed), or built while
/// the stage loaded, is the cone a fresh build would give, bit for bit.
/// </summary>
public class KeptViewConeTests
{
    private const int Frames = 600;

    /// <summary>
    /// Stricter than ==: 0 and -0 are equal as floats but have different bits, so they count as a
    /// difference here.
    /// </summary>
    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    public static TheoryData<string> Stages => new(StageOrder.Story);

    [Theory]
    [MemberData(nameof(Stages))]
    public void Every_cone_shown_is_the_cone_a_fresh_build_gives(string stage)
    {
        var (kept, firstFrameKept, compared, problems) = FreshWorld.Play("kept-cones", world =>
        {
            StageWarmUp.Skip();
            SceneList.RegisterAll();
            Random.InitState(StageAutopilot.DemoSeed);
            Shardrun.Content.Scenes.SceneBasics.GameManager();
            Shardrun.Engine.Engine.Commit();
            var op = SceneManager.LoadSceneAsync(stage)!;
            var pilot = new StageAutopilot();
            int kept = 0, firstFrameKept = 0, compared = 0, sinceWake = 0;
            var problems = new List<string>();
            // The limit of five problems is tested between frames only, so a single bad frame can
            // still report more than five.
            for (int frame = 1; frame <= Frames && problems.Count < 5; frame++)
            {
                pilot.Step();
                world.Tick(1f / 60f);
                InputState.EndFrame();
                // Frames spent loading use up part of the 600 but do not advance sinceWake, so
                // sinceWake == 1 is the first frame in which the stage is in play.
                if (!op.isDone || StageScene.InPlay is not { } inPlay) continue;
                sinceWake++;
                foreach (var s in inPlay.world.signals)
                {
                    if (s.pursuer is not { } p || s.cone is not { } cone || !s.isActiveAndEnabled || !s.coneOnScreen) continue;
                    // Kept cones are counted but compared like the rest, since a stale kept cone
                    // is just what the test looks for.
                    if (s.coneKept) kept++;
                    if (s.coneKept && sinceWake == 1) firstFrameKept++;
                    var eye = new Vector3(0f, p.sightHeight, 0f);
                    var heading = p.user is null ? Vector2.Zero : p.user.movementDirection;
                    compared++;
                    if (DiffersLowered($"{p.name} frame {sinceWake}", p.transform.position + eye, eye, heading, p.fieldOfView, p.viewDistance, p.sightMask.value, cone) is { } d) problems.Add(d);
                }
                foreach (var c in inPlay.world.cameras)
                {
                    if (c.cone is not { } cone || cone.count == 0 || !c.isActiveAndEnabled) continue;
                    var eye = new Vector3(0f, c.sightHeight, 0f);
                    compared++;
                    if (DiffersLowered($"{c.name} frame {sinceWake}", c.transform.position + eye, eye, c.heading, c.fieldOfView, c.viewDistance, c.sightMask.value, cone) is { } d) problems.Add(d);
                }
            }
            return (kept, firstFrameKept, compared, problems);
        });
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // Without this floor on the count, a stage that never showed a cone would report no
        // problems and pass.
        Assert.True(compared > 100, $"only {compared} cones compared");
        // Wardens stand still in their first frames: the cones built while the stage loaded are kept.
        Assert.True(firstFrameKept > 0 && kept > firstFrameKept, $"{kept} cones kept, {firstFrameKept} of them in the first frame");
    }

    // Every vertex as a fresh builder makes it now; its queries come after the frame's, so they change nothing the
    // run goes on to compare.
    private static string? DiffersLowered(string what, Vector3 eye, Vector3 lift, Vector2 heading, float fieldOfView, float range, int mask, FloorPolygon cone)
    {
        var fresh = new Vector3[ViewConeBuilder.MaxRays + 1];
        int n = new ViewConeBuilder().Build(eye, heading, fieldOfView, range, mask, fresh);
        // The counts are compared first, so the loop below can index both arrays by the same i.
        if (n != cone.count) return $"{what}: {cone.count} vertices, a fresh build {n}";
        // A fresh build has its vertices at eye height, while the shown cone is lowered to the
        // floor, so the lift comes off before the bits are compared.
        for (int i = 0; i < n; i++)
            if (!SameBits(fresh[i] - lift, cone.vertices[i])) return $"{what}: vertex {i} {cone.vertices[i]}, a fresh build {fresh[i] - lift}";
        return null;
    }
}
