using Shardrun.Content.Prefabs;
using Shardrun.Content.Stages;
using Shardrun.Content.Tests.Support;
using Shardrun.Game.Frontend;
using static Shardrun.Content.Tests.SceneRun;

namespace Shardrun.Content.Tests.Stealth;

/// <summary>At the stage's edges the camera keeps to the stage instead of showing the empty space past it.</summary>
public sealed class CameraBoundsTests() : HeadlessGameTest("camera")
{
    public static TheoryData<string> Stages => new() { "Depot", "Vault", "Rooftops" };

    [Theory]
    [MemberData(nameof(Stages))]
    public void In_every_corner_of_the_stage_the_view_stays_on_the_stage(string stage)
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
            var cam = world.camera!.transform;
            foreach (var (sx, sy) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                var hit = Ground(world.camera!, sx, sy);
                Assert.True(hit.X >= -m && hit.X <= map.width + m && hit.Z >= -m && hit.Z <= map.height + m,
                    $"with the player in cell {c},{r} the screen corner {sx},{sy} shows the ground at {hit}, off the {map.width}×{map.height} stage");
            }
        }

        // Away from the edges the camera is on the player.
        var middle = floor.MinBy(p => Math.Abs(p.c - map.width / 2) + Math.Abs(p.r - map.height / 2));
        world.playerEntity!.transform.position = map.CellCentre(middle.c, middle.r);
        Frames(400);
        var target = world.cameraTarget!.transform.position;
        Assert.True(Vector3.Distance(target, world.playerEntity.transform.position) < 1e-3f, $"target {target} in the middle of the stage");
    }

    /// <summary>Where the ray through a corner of the screen (±1, ±1) meets the floor.</summary>
    private static Vector3 Ground(Camera camera, float sx, float sy)
    {
        float tv = MathF.Tan(camera.fieldOfView * MathF.PI / 360f), th = tv * Screen.width / Screen.height;
        var t = camera.transform;
        var dir = Vector3.Transform(new Vector3(sx * th, sy * tv, 1f), t.rotation);
        Assert.True(dir.Y < 0f);
        return t.position + dir * (-t.position.Y / dir.Y);
    }
}
