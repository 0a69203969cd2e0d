using Shardrun.Game.Actors;
using Shardrun.Game.Core;
using Shardrun.Game.SceneUtils;
using Shardrun.Game.Stage;
using static Shardrun.Content.Scenes.UiBuilder;

namespace Shardrun.Content.Prefabs;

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
        if (panel == null) return;
        var player = ZentEntityPlayer.singleton;
        var near = player == null ? null : player!.nearbyInteraction;
        bool shown = near != null && Array.IndexOf(talks, near) >= 0 && near!.isActiveAndEnabled && ZentGameManager.isGoing();
        if (panel!.activeSelf != shown) panel.SetActive(shown);
    }
}

public static partial class StageUiPrefabs
{
    /// <summary>The prompt panel low in the middle of the screen, clear of the message line and the dialogue box.</summary>
    public static TalkPrompt BuildTalkPrompt(Transform canvas, ZentDelayedEvent[] talks)
    {
        var panel = Panel("Talk Prompt", canvas, Bottom, new Vector2(520, 64), new Vector2(0, 150));
        Text(Stretched("Talk Prompt Text", panel.transform, 16, 6, 16, 6), "", 26, TextAnchor.MiddleCenter, bankKey: TalkPromptKey, color: AccentColor);
        panel.gameObject.SetActive(false);
        var prompt = new GameObject("Talk Prompt Watch").AddComponent<TalkPrompt>();
        prompt.transform.SetParent(canvas, false);
        prompt.panel = panel.gameObject;
        prompt.talks = talks;
        return prompt;
    }

    /// <summary>Each checkpoint says so when first reached; its own sound plays with the lamp lighting up.</summary>
    public static void WireCheckpointNotices(Stages.StageWorld world, ZentGameGUI hud)
    {
        foreach (var checkpoint in world.checkpoints)
            if (checkpoint.GetComponent<Game.SceneUtils.ZentTriggerEvent>() is { } trigger)
                trigger.enterEvent.Add(hud.displayLoadMessage, CheckpointMessageKey);
    }

    public const string CheckpointMessageKey = "ui-hud-checkpoint";
}
