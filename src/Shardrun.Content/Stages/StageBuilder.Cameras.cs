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
        // Round and as wide as the post and a walker together, because the movement probes run along the axes
        // from a walker's centre and slip past anything narrower.
        var post = new GameObject((o.name ?? "Camera") + " Post") { layer = StageLayers.Barriers };
        post.transform.SetParent(world.root.transform, false);
        post.transform.position = go.transform.position;
        post.AddComponent<SphereCollider>().radius = CameraPostRadius + PlayerRadius;

        var coneGo = new GameObject("View Cone") { layer = StageLayers.Enemies };
        coneGo.transform.SetParent(go.transform, false);
        camera.cone = coneGo.AddComponent<FloorPolygon>();
        camera.cone.floorLayer = StageLayers.Ground;
        world.cameras.Add(camera);
    }
}
