using Shardrun.Game.Core;
using Shardrun.Game.SceneUtils;
using Shardrun.Game.Stage;
using static Shardrun.Content.Scenes.UiBuilder;

namespace Shardrun.Content.Prefabs;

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
