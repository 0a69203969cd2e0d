using Shardrun.Game.Core;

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
        gm.saveInfo = saveInfo;
        return gm;
    }
}
