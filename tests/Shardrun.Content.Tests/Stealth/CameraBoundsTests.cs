using Shardrun.Content.Prefabs;
using Shardrun.Content.Stages;
using Shardrun.Content.Tests.Support;
using Shardrun.Game.Frontend;
using static Shardrun.Content.Tests.SceneRun;

namespace Shardrun.Content.Tests.Stealth;

/// <summary>At the stage's edges the camera keeps to the stage instead of showing the empty space past it.</summary>
public sealed class CameraBoundsTests() : HeadlessGameTest("camera")
{
    public static TheoryData<string> Stages => Shardrun.Content.Tests.Stages.StageCheckerTests.ShippedStages();

    /// <summary>Where on screen (−1 to 1 up) the HUD's top panels begin.</summary>
    private const float HudLine = 1f - 2f * StageBuilder.HudTopBand;

    [Theory]
    [MemberData(nameof(Stages))]
    public void In_every_corner_of_the_stage_the_player_is_in_view_and_the_view_stays_on_the_stage(string stage)
    {
        GameManagerPrefab.Create();
        DefaultBindings.Apply(new GameObject("Inputs").AddComponent<ZentGamePadInputs>());
        var world = StageBuilder.BuildFromResources(stage)!;
        Shardrun.Engine.Engine.Commit();
        Frames(1);
        var map = world.map;
        world.player!.isInvisible = true;
        var floor = Enumerable.Range(0, map.height).SelectMany(r => Enumerable.Range(0, map.width).Select(c => (c, r)))
            .Where(cell => map.CellAt(cell.c, cell.r) is { kind: CellKind.Floor }).ToList();
        (int c, int r)[] corners =
        [
            floor.MinBy(p => p.c + p.r), floor.MinBy(p => -p.c + p.r), floor.MinBy(p => p.c - p.r), floor.MinBy(p => -p.c - p.r),
        ];
        float m = StageBuilder.CameraMargin + 0.05f;
        foreach (var (c, r) in corners)
        {
            world.playerEntity!.transform.position = map.CellCentre(c, r);
            Frames(400);
            // The player stays well inside the picture, clear of the HUD's top panels, and so does the ground a cell beyond them.
            var seen = Project(world.camera!, world.playerEntity.transform.position);
            Assert.True(MathF.Abs(seen.X) < 0.9f && seen.Y > -0.9f && seen.Y < HudLine - 0.1f, $"with the player in cell {c},{r} they are at {seen} on screen, the HUD from {HudLine}");
            var ahead = Project(world.camera!, world.playerEntity.transform.position + new Vector3(0f, 0f, MathF.Min(1f, map.height - r - 0.5f)));
            Assert.True(ahead.Y < HudLine, $"with the player in cell {c},{r} the ground a cell ahead is under the HUD at {ahead}");
            // Of a grid of points over the screen the HUD leaves open, hardly any shows the ground past the stage.
            int off = 0, all = 0;
            for (float sy = -0.95f; sy <= HudLine; sy += 0.1f)
            for (float sx = -0.95f; sx <= 0.95f; sx += 0.1f)
            {
                var hit = Ground(world.camera!, sx, sy);
                all++;
                if (hit.X < -m || hit.X > map.width + m || hit.Z < -m || hit.Z > map.height + m) off++;
            }
            Assert.True(off <= all * 0.1f, $"with the player in cell {c},{r}, {100f * off / all:0}% of the screen shows the ground off the {map.width}×{map.height} stage");
        }

        // Away from the edges the camera is on the player.
        var middle = floor.MinBy(p => Math.Abs(p.c - map.width / 2) + Math.Abs(p.r - map.height / 2));
        world.playerEntity!.transform.position = map.CellCentre(middle.c, middle.r);
        Frames(400);
        var target = world.cameraTarget!.transform.position;
        Assert.True(Vector3.Distance(target, world.playerEntity.transform.position) < 1e-3f, $"target {target} in the middle of the stage");
    }

    /// <summary>Where a world point lands on screen, −1 to 1 across and up.</summary>
    private static Vector2 Project(Camera camera, Vector3 world)
    {
        float tv = MathF.Tan(camera.fieldOfView * MathF.PI / 360f), th = tv * Screen.width / Screen.height;
        var t = camera.transform;
        var local = Vector3.Transform(world - t.position, Quaternion.Inverse(t.rotation));
        return new Vector2(local.X / local.Z / th, local.Y / local.Z / tv);
    }

    /// <summary>Where the ray through a point of the screen (−1 to 1 across and up) meets the floor.</summary>
    private static Vector3 Ground(Camera camera, float sx, float sy)
    {
        float tv = MathF.Tan(camera.fieldOfView * MathF.PI / 360f), th = tv * Screen.width / Screen.height;
        var t = camera.transform;
        var dir = Vector3.Transform(new Vector3(sx * th, sy * tv, 1f), t.rotation);
        Assert.True(dir.Y < 0f);
        return t.position + dir * (-t.position.Y / dir.Y);
    }
}
