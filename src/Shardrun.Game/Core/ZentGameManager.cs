using Shardrun.Game.Text;

namespace Shardrun.Game.Core;

/// <summary>
/// The one game-wide component: pause and cutscene flags, the language and the player's whole progress
/// (<see cref="gameData"/>, the save document as JSON text). The first instance to become active is kept across
/// scene changes; later ones remove their own scene object.
/// </summary>
public class ZentGameManager : Behaviour
{
    public static ZentGameManager? singleton;

    public bool pause;
    public bool cutscene;
    public string language = "English";
    /// <summary>The save document as JSON text.</summary>
    public string gameData = "";
    public bool autoLoadData = true;
    public TextAsset? defaultSave;
    public TextAsset? progressionSystem;
    public UIText? saveInfo;

    static ZentGameManager()
    {
        Shardrun.Engine.Engine.OnReset += static () => singleton = null;
    }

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
        if (!SaveDocument.TryReset(gm.gameData, out var reset)) return;
        gm.gameData = reset;
        Debug.Log("Progress is reset");
    }

    /// <summary>Writes this instance's <see cref="gameData"/> to the save file.</summary>
    public void saveGameData()
    {
        if (!SaveFile.Write(SaveFile.DefaultPath, gameData)) return;
        if (saveInfo)
        {
            saveInfo!.gameObject.SetActive(true);
            saveInfo.text = FirstEntry("ui-cmn-saveDone");
        }
    }

    /// <summary>Replaces this instance's <see cref="gameData"/> with the save file's document or the default one.</summary>
    public void loadGameData()
    {
        var path = SaveFile.DefaultPath;
        if (File.Exists(path))
        {
            Debug.Log("SAVE: Game data found and loaded.");
            if (!SaveFile.TryRead(path, out var text)) return;
            gameData = text;
            if (saveInfo) saveInfo!.text = FirstEntry("ui-cmn-saveLoad");
        }
        else
        {
            Debug.Log("SAVE: Game data not found. Assigning default save file.");
            gameData = defaultSave ? defaultSave!.text : "";
            if (saveInfo) saveInfo!.text = "";
        }
        if (saveInfo) saveInfo!.gameObject.SetActive(true);
    }

    private static string FirstEntry(string key)
    {
        var bank = ZentTextLoader.GetTextBank(key);
        return bank is { Length: > 0 } ? bank[0] : "";
    }
}
