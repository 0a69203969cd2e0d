using Shardrun.Game.Actors;
using Shardrun.Game.Core;
using Shardrun.Game.SceneUtils;

namespace Shardrun.Game.Stage;

/// <summary>
/// The talk prompt: shown while the player stands in a talk zone and play runs (so not over the dialogue itself),
/// hidden as soon as they step out, and shown again whenever they come back.
/// </summary>
public sealed class TalkPrompt : Behaviour
{
    public GameObject? panel;
    /// <summary>The talk zones' interactions: other interactions (switches, say) have prompts of their own.</summary>
    public ZentDelayedEvent[] talks = [];

    public override void LateUpdate()
    {
        if (!Alive(panel)) return;
        var player = ZentEntityPlayer.singleton;
        var near = Alive(player) ? player.nearbyInteraction : null;
        bool shown = Alive(near) && Array.IndexOf(talks, near) >= 0 && near.isActiveAndEnabled && ZentGameManager.isGoing();
        if (panel.activeSelf != shown) panel.SetActive(shown);
    }
}
