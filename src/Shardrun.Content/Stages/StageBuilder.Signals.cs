using Shardrun.Game.Enemies;

namespace Shardrun.Content.Stages;

/// <summary>What a player reads off a warden: the cone of its real sight, its state mark and its alert sound.</summary>
public static partial class StageBuilder
{
    /// <summary>How high over a warden's feet its state mark floats.</summary>
    public const float MarkHeight = 1.75f;

    private static void Signals(StageWorld world, ZentPursuerBehavior pursuer)
    {
        var go = pursuer.gameObject;
        var coneGo = new GameObject("View Cone") { layer = StageLayers.Enemies };
        coneGo.transform.SetParent(go.transform, false);
        var signals = go.AddComponent<WardenSignals>();
        signals.pursuer = pursuer;
        signals.cone = coneGo.AddComponent<FloorPolygon>();
        signals.cone.floorLayer = StageLayers.Ground;
        var alert = world.assets.AnimatedSprite(go.transform, "Mark Alert", "Sprites/warden_mark", "alert", sortingOffset: 3);
        var search = world.assets.AnimatedSprite(go.transform, "Mark Search", "Sprites/warden_mark", "search", sortingOffset: 3);
        foreach (var mark in new[] { alert, search })
        {
            mark.transform.position += new Vector3(0f, MarkHeight, 0f);
            mark.gameObject.SetActive(false);
        }
        signals.alertMark = alert.renderer;
        signals.searchMark = search.renderer;
        signals.source = go.AddComponent<AudioSource>();
        signals.alertSound = world.assets.Clip("Audio/Sfx/warden_alert");
        world.signals.Add(signals);
    }
}
