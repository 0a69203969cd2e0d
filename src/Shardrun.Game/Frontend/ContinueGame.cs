using Shardrun.Engine.Json;
using Shardrun.Game.Core;

namespace Shardrun.Game.Frontend;

/// <summary>
/// The title's continue button: usable only when the save shows progress, and leading to the story scene of
/// the first stage not yet cleared (or to <see cref="afterStory"/> once every listed stage is cleared).
/// </summary>
public class ContinueGame : Behaviour
{
    public Button? continueButton;
    public ZentSceneTransition? transition;
    /// <summary>The scene that starts each stage's story, by stage index.</summary>
    public string[] storyScenes = [];
    public string afterStory = "";

    public override void OnEnable() => refresh();

    /// <summary>Greys the button out when there is nothing to continue.</summary>
    public void refresh()
    {
        if (Alive(continueButton)) continueButton.interactable = hasProgress();
    }

    public bool hasProgress() => HasProgress(SaveDocument.Read(name));

    private static bool HasProgress(JsonNode? doc)
    {
        if (doc is null) return false;
        if (doc[SaveDocument.TotalShards].AsInt > 0) return true;
        var cleared = doc[SaveDocument.ClearedLevels];
        for (int i = 0; i < cleared.Count; i++) if (cleared[i].AsInt >= 1) return true;
        return false;
    }

    /// <summary>The scene continuing the story from the save.</summary>
    public string nextScene() => NextScene(SaveDocument.Read(name));

    private string NextScene(JsonNode? doc)
    {
        for (int i = 0; i < storyScenes.Length; i++)
            if (doc is null || doc[SaveDocument.ClearedLevels][i].AsInt < 1) return storyScenes[i];
        return afterStory;
    }

    public void continueGame()
    {
        var doc = SaveDocument.Read(name);
        if (!HasProgress(doc)) return;
        var scene = NextScene(doc);
        if (Alive(transition) && scene.Length > 0) transition.changeScene(scene);
    }
}
