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

        var coneGo = new GameObject("View Cone") { layer = StageLayers.Enemies };
        coneGo.transform.SetParent(go.transform, false);
        camera.cone = coneGo.AddComponent<FloorPolygon>();
        camera.cone.floorLayer = StageLayers.Ground;
        world.cameras.Add(camera);
    }
}
