using Shardrun.Game.Enemies;
using Shardrun.Game.Frontend;

namespace Shardrun.Content.Stages;

/// <summary>
/// Fixed security cameras: a prop on a post and its sweeping cone, an enemy of the registry with no body and no hit
/// volume that calls the wardens near it to where it saw the player.
/// </summary>
public static partial class StageBuilder
{
    /// <summary>The longest a camera's sight or call may reach, in cells.</summary>
    public const float MaxCameraReach = 40f;
    /// <summary>Half the width of a camera's post, as drawn.</summary>
    public const float CameraPostRadius = 0.12f;
    private const float PostPlate = 0.04f;
    /// <summary>Half the side of the square the navigation mesh leaves out round a post, before the agents' radius.</summary>
    public const float CameraPostClearance = 0.4f;

    /// <summary>The posts of the stage's cameras that stand on a floor, where their feet are.</summary>
    public static IEnumerable<Vector3> CameraPosts(StageMap map)
    {
        foreach (var o in map.Objects("camera"))
            if (StageKinds.Problem(o) is null && o.Point("at") is { } cell && Walkable(map, cell))
                yield return map.ToWorld(cell);
    }

    internal static void SecurityCamera(StageWorld world, StageObject o)
    {
        var cell = o.Point("at")!.Value;
        if (!Walkable(world.map, cell)) world.Problem(o, $"the camera at {cell.X:0.#},{cell.Y:0.#} does not stand on a floor");
        var go = new GameObject(o.name ?? "Camera") { layer = StageLayers.Enemies };
        go.transform.SetParent(world.root.transform, false);
        go.transform.position = world.World(cell);
        var camera = go.AddComponent<ZentSecurityCamera>();
        camera.facing = o.Number("facing", 0f);
        camera.sweepAngle = Math.Clamp(o.Number("sweep", 45f), 0f, 180f);
        camera.sweepSpeed = Math.Clamp(o.Number("speed", 30f), 0f, 720f);
        camera.viewDistance = Math.Clamp(o.Number("sight", 7f), 0f, MaxCameraReach);
        camera.fieldOfView = Math.Clamp(o.Number("fov", 25f), 0f, 180f);
        camera.callRange = Math.Clamp(o.Number("call", 12f), 0f, MaxCameraReach);
        camera.sightMask = StageLayers.SightMask;
        camera.sightHeight = EyeHeight;
        camera.reactionTime = StealthDifficulty.ReactionTime(StealthDifficulty.Current);

        var watch = world.assets.AnimatedSprite(go.transform, "Watch", "Sprites/security_camera", "watch");
        var alarm = world.assets.AnimatedSprite(go.transform, "Alarm", "Sprites/security_camera", "alarm");
        alarm.gameObject.SetActive(false);
        camera.watchLook = watch.gameObject;
        camera.alarmLook = alarm.gameObject;
        world.assets.StillSprite(go.transform, "Shadow", "Sprites/shadow", flat: true).sortingOrder = -10000;

        // The post is scenery beside the camera, which itself has no body: walkers stop at it, sight passes it.
        // The movement probes run along the axes from a walker's centre, half a cell long: a thin cross of two
        // plates, each as wide as the post and a walker together, stops a probe along either axis whatever the
        // walker's offset across it, and lets the walker come right up to the post instead of half a cell short.
        var post = new GameObject((o.name ?? "Camera") + " Post") { layer = StageLayers.Barriers };
        post.transform.SetParent(world.root.transform, false);
        post.transform.position = go.transform.position;
        float reach = 2f * (CameraPostRadius + PlayerRadius);
        // Each plate sits a little off the centre line, so a walker heading straight at the post along one plate
        // is not stopped early by the plate's end.
        var plates = new[]
        {
            ("Across", new Vector3(PostPlate, 1f, reach), new Vector3(2f * PostPlate, 0f, 0f)),
            ("Along", new Vector3(reach, 1f, PostPlate), new Vector3(0f, 0f, 2f * PostPlate)),
        };
        foreach (var (name, size, offset) in plates)
        {
            var plate = new GameObject(name) { layer = StageLayers.Barriers };
            plate.transform.SetParent(post.transform, false);
            plate.transform.position = post.transform.position + offset;
            plate.AddComponent<BoxCollider>().size = size;
        }

        var coneGo = new GameObject("View Cone") { layer = StageLayers.Enemies };
        coneGo.transform.SetParent(go.transform, false);
        camera.cone = coneGo.AddComponent<FloorPolygon>();
        camera.cone.floorLayer = StageLayers.Ground;
        world.cameras.Add(camera);
    }
}
