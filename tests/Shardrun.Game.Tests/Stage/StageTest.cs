using Shardrun.Game.Core;
using Shardrun.Game.Stage;
using Shardrun.Game.Tests.Support;

namespace Shardrun.Game.Tests.Stage;

/// <summary>
/// A fresh engine plus the stage-wide pieces most stage tests need: a game manager holding a save document and a
/// progression table, and a small private language file.
/// </summary>
public abstract class StageTest : EngineTest
{
    protected const string LanguagePath = "Text/Zent English";

    /// <summary>Three levels: 100, 300, 700 shards; lives 3, 5, 5; power points 1, 2, 3.</summary>
    protected const string Progression =
        "{levels:[{next:100,lives:3,sp:1},{next:300,lives:5,sp:2},{next:700,lives:5,sp:3},]}";

    protected const string Language = """
        {
          "ui-shardStreak": ["Streak of {0}!", "Nice", "Great", "Amazing"],
          "ui-results-totalShards": ["+{0} shards"],
          "ui-exp-level": ["Level {0}"],
          "ui-exp-shards": ["{0} shards"],
          "ui-cmn-saveDone": ["Saved"],
          "ui-cmn-saveLoad": ["Loaded"],
          "msg-a": ["Message A"],
          "msg-b": ["Message B"],
          "obj-find": ["Find the files"]
        }
        """;

    protected StageTest()
    {
        Resources.Add(LanguagePath, new TextAsset("Zent English", Language));
    }

    public override void Dispose()
    {
        Resources.Remove<TextAsset>(LanguagePath);
        base.Dispose();
    }

    protected static ZentGameManager MakeGameManager(string gameData = "{\"totalShards\":0}", string progression = Progression)
    {
        var go = new GameObject("GameManager");
        var gm = go.AddComponent<ZentGameManager>();
        gm.autoLoadData = false;
        gm.gameData = gameData;
        gm.progressionSystem = new TextAsset("Progression", progression);
        Shardrun.Engine.Engine.Commit();
        return gm;
    }

    /// <summary>A level manager, created (awoken) at once so its starting lives are taken from the table.</summary>
    protected static ZentLevelManager MakeLevelManager(Action<ZentLevelManager>? configure = null)
    {
        var go = new GameObject("LevelManager");
        go.SetActive(false);
        var lm = go.AddComponent<ZentLevelManager>();
        configure?.Invoke(lm);
        go.SetActive(true);
        Shardrun.Engine.Engine.Commit();
        return lm;
    }

    protected static int Count(string message) => Debug.Capture.Messages().Count(m => m == message);
}
