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
        if (continueButton) continueButton!.interactable = hasProgress();
    }

    public bool hasProgress()
    {
        var doc = Document();
        if (doc is null) return false;
        if (doc["totalShards"].AsInt > 0) return true;
        var cleared = doc["clearedLevels"];
        for (int i = 0; i < cleared.Count; i++) if (cleared[i].AsInt >= 1) return true;
        return false;
    }

    /// <summary>The scene continuing the story from the save.</summary>
    public string nextScene()
    {
        var doc = Document();
        for (int i = 0; i < storyScenes.Length; i++)
            if (doc is null || doc["clearedLevels"][i].AsInt < 1) return storyScenes[i];
        return afterStory;
    }

    public void continueGame()
    {
        if (!hasProgress()) return;
        var scene = nextScene();
        if (transition && scene.Length > 0) transition!.changeScene(scene);
    }

    private static JsonNode? Document()
    {
        var gm = ZentGameManager.Kept;
        if (gm is null || gm.gameData.Length == 0) return null;
        try { return JsonNode.Parse(gm.gameData); }
        catch (FormatException) { return null; }
    }
}
