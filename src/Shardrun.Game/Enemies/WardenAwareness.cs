namespace Shardrun.Game.Enemies;

/// <summary>What a warden is doing about the player, as its mark and cone show it.</summary>
public enum WardenAwareness
{
    /// <summary>Not chasing.</summary>
    Calm,
    /// <summary>Not chasing yet: the player is in sight and the warden is still reacting (easier difficulty).</summary>
    Noticing,
    /// <summary>Chasing and out of sight of the player: heading for the last sighting or the alarm.</summary>
    Searching,
    /// <summary>Chasing with the player in sight.</summary>
    Alert,
}

public static class WardenAwarenessOf
{
    /// <summary>From the chase flag (however it was set: a sighting, a hook or an alarm) and the last sight test.</summary>
    public static WardenAwareness Of(ZentPursuerBehavior pursuer)
    {
        if (pursuer.aggro) return pursuer.playerInSight ? WardenAwareness.Alert : WardenAwareness.Searching;
        return pursuer.noticing > 0f ? WardenAwareness.Noticing : WardenAwareness.Calm;
    }
}
