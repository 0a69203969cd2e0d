using Shardrun.Game.Text;

namespace Shardrun.Game.Core;

/// <summary>
/// The one game-wide component: pause and cutscene flags, the language and the player's whole progress
/// (<see cref="gameData"/>, the save document as JSON text). The first instance to become active is kept across
/// scene changes; later ones remove their own scene object.
/// </summary>
public class ZentGameManager : Behaviour
{
    private static readonly WorldLocal<ZentGameManager?> _singletonWorld = new();
    public static ZentGameManager? singleton { get => _singletonWorld.Value; set => _singletonWorld.Value = value; }

    public bool pause;
    public bool cutscene;
    public string language = "English";
    /// <summary>The save document as JSON text.</summary>
    public string gameData = "";
    public bool autoLoadData = true;
    public TextAsset? defaultSave;
    public TextAsset? progressionSystem;
    public UIText? saveInfo;

    /// <summary>The kept instance, or null when there is none (a destroyed one counts as absent).</summary>
    internal static ZentGameManager? Kept => singleton ? singleton : null;

    public override void OnEnable()
    {
        // The kept instance itself may be switched off and on again; only a second instance gives way.
        if (Kept is { } kept && !ReferenceEquals(kept, this))
        {
            Destroy(gameObject);
            return;
        }
        if (ReferenceEquals(Kept, this)) return;
        singleton = this;
        DontDestroyOnLoad(gameObject);
        if (autoLoadData) loadGameData();
    }

    /// <summary>True when a game manager exists and play is neither paused nor in a cutscene.</summary>
    public static bool isGoing()
    {
        var gm = Kept;
        return gm is not null && !gm.pause && !gm.cutscene;
    }

    public void doPause(bool isPaused)
    {
        (Kept ?? this).pause = isPaused;
        Time.timeScale = isPaused ? 0f : 1f;
    }

    public void doCutscene(bool isScene) => (Kept ?? this).cutscene = isScene;

    public void quitGame() => Application.Quit();

    /// <summary>The player's progression level from "totalShards" and the progression table.</summary>
    public int getProgressionLevel()
    {
        var gm = Kept ?? this;
        return Progression.Level(gm.progressionSystem?.text ?? "", gm.gameData);
    }

    public void resetProgress()
    {
        var gm = Kept ?? this;
        // A text without any document is reset as an empty one, so a new game always starts from a valid document.
        if (gm.gameData.Trim().Length == 0) gm.gameData = "{}";
        if (!SaveDocument.Change(gm, "Progress reset", static d => { SaveDocument.Reset(d); return true; })) return;
        Debug.Log("Progress is reset");
    }

    /// <summary>Writes this instance's <see cref="gameData"/> to the save file; tells the player when it cannot.</summary>
    public void saveGameData()
    {
        if (SaveFile.Held)
        {
            Debug.Log("SAVE: a recorded run is playing, so nothing is written.");
            return;
        }
        if (!SaveFile.Write(SaveFile.DefaultPath, gameData))
        {
            ShowNotice(SaveFailedKey);
            return;
        }
        ShowNotice("ui-cmn-saveDone");
    }

    /// <summary>
    /// Replaces this instance's <see cref="gameData"/> with the save file's document or the default one. An
    /// unreadable file is kept (copied aside) and play starts from the editor's document, or the default one when
    /// that is no document either; the notice says so.
    /// </summary>
    public void loadGameData()
    {
        var path = SaveFile.DefaultPath;
        if (File.Exists(path))
        {
            Debug.Log("SAVE: Game data found and loaded.");
            if (SaveFile.TryRead(path, out var text))
            {
                gameData = text;
                ShowNotice("ui-cmn-saveLoad");
                return;
            }
            if (!SaveDocument.IsReadable(gameData)) gameData = DefaultDocument();
            Debug.LogWarning("SAVE: The save file could not be read; play starts from a new document and the file is not written over until a whole copy of it is kept.");
            ShowNotice(UnreadableKey);
            return;
        }
        Debug.Log("SAVE: Game data not found. Assigning default save file.");
        gameData = Alive(defaultSave) ? defaultSave.text : "";
        if (Alive(saveInfo)) saveInfo.text = "";
        if (Alive(saveInfo)) saveInfo.gameObject.SetActive(true);
    }

    /// <summary>Notice keys beside the loaded and saved ones.</summary>
    public const string SaveFailedKey = "ui-cmn-saveFailed";
    public const string UnreadableKey = "ui-cmn-saveUnreadable";

    private string DefaultDocument() =>
        Alive(defaultSave) && SaveDocument.IsReadable(defaultSave.text) ? defaultSave.text : SaveDocument.NewDocument();

    private void ShowNotice(string key)
    {
        if (!Alive(saveInfo)) return;
        saveInfo.gameObject.SetActive(true);
        saveInfo.text = FirstEntry(key);
    }

    private static string FirstEntry(string key)
    {
        var bank = ZentTextLoader.GetTextBank(key);
        return bank is { Length: > 0 } ? bank[0] : "";
    }
}
