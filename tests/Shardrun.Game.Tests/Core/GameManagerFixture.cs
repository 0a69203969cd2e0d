/*
 * Supplies the save path, the notice texts and a ready-made manager to the test classes that
 * derive from it. The constructor registers the language file before a test can create a manager,
 * and Dispose takes it out again before the base class cleans up.
 */
using UIText = Shardrun.Engine.Text;
using Shardrun.Game.Core;
using Shardrun.Game.Tests.Support;

namespace Shardrun.Game.Tests.Core;

/// <summary>Game managers as our scenes carry them, with a small language file for the save notices.</summary>
public abstract class GameManagerFixture : EngineTest
{
    /// <summary>
    /// Its two cleared levels differ from the ten that a reset writes, so tests can tell the two
    /// documents apart.
    /// </summary>
    protected const string DefaultDocument = "{\"totalShards\":0,\"clearedLevels\":[0,0]}";

    protected GameManagerFixture()
    {
        Resources.Add("Text/Zent English", new TextAsset("Zent English",
            "{\"ui-cmn-saveLoad\":[\"Loaded!\"],\"ui-cmn-saveDone\":[\"Saved!\"],\"ui-cmn-saveFailed\":[\"Not saved!\"],"
            + "\"ui-cmn-saveUnreadable\":[\"Unreadable!\"]}"));
    }

    public override void Dispose()
    {
        Resources.Remove<TextAsset>("Text/Zent English");
        base.Dispose();
    }

    protected string SavePath => Path.Combine(dataDir, SaveFile.FileName);

    /// <summary>A game manager object with a notice widget; committed, so it is active at once.</summary>
    protected static ZentGameManager CreateManager(string editorData = "{}", bool autoLoad = true, string name = "Game Manager",
        string defaultSave = DefaultDocument, string? progression = null)
    {
        var go = new GameObject(name);
        var notice = new GameObject("Save Notice");
        notice.transform.SetParent(go.transform);
        // Starts hidden, so a test that finds the notice active knows the manager switched it on.
        notice.SetActive(false);
        var text = notice.AddComponent<UIText>();
        var gm = go.AddComponent<ZentGameManager>();
        gm.gameData = editorData;
        gm.autoLoadData = autoLoad;
        gm.defaultSave = new TextAsset("DefaultSave", defaultSave);
        gm.progressionSystem = progression is null ? null : new TextAsset("Progression", progression);
        gm.saveInfo = text;
        // The fields above must be set by now: with autoLoadData on, the manager loads during this
        // call.
        Shardrun.Engine.Engine.Commit();
        return gm;
    }

    /// <summary>
    /// Writes the content as given; callers encode it first, or pass damaged text on purpose.
    /// </summary>
    protected void WriteSaveFile(string content) => File.WriteAllText(SavePath, content);
}
