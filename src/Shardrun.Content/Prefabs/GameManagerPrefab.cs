using Shardrun.Game.Core;
using Shardrun.Game.Frontend;
using Shardrun.Game.Common;

namespace Shardrun.Content.Prefabs;

/// <summary>
/// The game manager object every scene carries. Its editor value of the save document is a complete document, so
/// a manager that never loads (or meets an unreadable save file) still gives the game something valid to run on.
/// </summary>
public static class GameManagerPrefab
{
    public const string DefaultSavePath = "Text/DefaultSave";
    public const string ProgressionPath = "Text/Progression";

    public static ZentGameManager Create(UIText? saveInfo = null, string name = "Game Manager")
    {
        var go = new GameObject(name);
        var gm = go.AddComponent<ZentGameManager>();
        gm.defaultSave = Resources.Load<TextAsset>(DefaultSavePath);
        gm.progressionSystem = Resources.Load<TextAsset>(ProgressionPath);
        if (gm.defaultSave is null) Debug.LogError($"{name}: the default save document {DefaultSavePath} is missing; a fresh document stands in.");
        if (gm.progressionSystem is null) Debug.LogError($"{name}: the progression table {ProgressionPath} is missing.");
        gm.gameData = gm.defaultSave is { } asset ? asset.text.Trim() : SaveDocument.NewDocument();
        gm.defaultSave ??= new TextAsset("DefaultSave", gm.gameData);
        gm.saveInfo = saveInfo ?? SaveNotice(go);
        return gm;
    }

    /// <summary>
    /// The save notice on the manager's own object, so it lives as long as the manager and shows over every scene:
    /// loaded, saved, and above all a save that failed or a save file that could not be read.
    /// </summary>
    private static UIText SaveNotice(GameObject manager)
    {
        var canvas = Scenes.UiBuilder.Canvas("Save Notice Canvas", sortingOrder: 90);
        canvas.transform.SetParent(manager.transform, false);
        // Plate and text on one object (drawn in that order), so switching the text's object shows both.
        // Along the bottom edge, clear of the panels screens centre above it.
        var node = Scenes.UiBuilder.Node("Save Notice", canvas, Scenes.UiBuilder.Bottom, new Vector2(820, 32), new Vector2(0, 12));
        var plate = Scenes.UiBuilder.Image(node, null, Scenes.UiBuilder.PanelColor);
        var text = Scenes.UiBuilder.Text(node, size: 20);
        // A load with no save file shows the notice with no text: no empty plate then.
        var follow = node.gameObject.AddComponent<PlateFollowsText>();
        follow.plate = plate;
        follow.text = text;
        var hide = node.gameObject.AddComponent<AutoHide>();
        hide.seconds = 6f;
        hide.realtime = true;
        node.gameObject.SetActive(false);
        return text;
    }

    /// <summary>
    /// The game manager in play: the kept one, else one already made in the scene being built (it becomes the kept
    /// one when it is switched on), else a new one. Hooks must target this one: a second manager removes itself,
    /// and calls to a removed object are skipped.
    /// </summary>
    public static ZentGameManager EnsureExists() => Existing() ?? Create();

    /// <summary>The kept game manager or one waiting to be switched on; null when there is none.</summary>
    public static ZentGameManager? Existing()
    {
        if (ZentGameManager.singleton) return ZentGameManager.singleton;
        foreach (var gm in GameObject.FindObjectsOfType<ZentGameManager>(includeInactive: true))
            if (gm) return gm;
        return null;
    }
}
