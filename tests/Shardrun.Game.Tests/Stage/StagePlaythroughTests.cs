using UIText = Shardrun.Engine.Text;
using Shardrun.Engine.Json;
using Shardrun.Game.Actors;
using Shardrun.Game.Core;
using Shardrun.Game.Enemies;
using Shardrun.Game.Frontend;
using Shardrun.Game.Results;
using Shardrun.Game.SceneUtils;
using Shardrun.Game.Stage;
using Shardrun.Game.Tests.Support;

namespace Shardrun.Game.Tests.Stage;

/// <summary>
/// A small corridor stage played end to end with the game's own content (language file, progression table,
/// default save): the player walks right through shard pickups, is caught by a warden, continues from a
/// checkpoint, reaches the exit, and the results screen stores the records that a second run is compared with.
/// Everything between the pieces goes through trigger volumes and event hooks, as a stage scene wires it.
/// </summary>
public class StagePlaythroughTests : EngineTest
{
    private const int PlayerLayer = 8;

    // S asks for 2.2 s, no deaths and a streak of 6; A for 10 s, one death and a streak of 5.
    private const string Sheet = """
        {ranks:[
          {time:2.2, deaths:0, streak:6, timeReward:30, deathsReward:30, streakReward:40},
          {time:10, deaths:1, streak:5, timeReward:10, deathsReward:10, streakReward:20},
          {time:60, timeReward:5},
          {},
        ]}
        """;

    private sealed class Stage
    {
        public ZentGameManager gm = null!;
        public ZentLevelManager lm = null!;
        public ZentGameGUI hud = null!;
        public ZentEntity player = null!;
        public ZentEnemyBehaviorBase warden = null!;
        public ZentDeathScreen deathScreen = null!;
        public Button continueButton = null!;
        public ZentResultsScreen results = null!;
        public GameObject bonus = null!;
        public UIText message = null!;
        public Ends ends = null!;
    }

    private sealed class Ends : Behaviour
    {
        public int beaten;
        public void endBeaten() => beaten++;
    }

    private static ZentTriggerEvent Volume(string name, float x, float width = 1f)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(x, 0, 0);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(width, 2, 2);
        box.isTrigger = true;
        var trigger = go.AddComponent<ZentTriggerEvent>();
        trigger.layerMask = 1 << PlayerLayer;
        return trigger;
    }

    private static Stage Build()
    {
        var s = new Stage();

        var gmGo = new GameObject("GameManager");
        s.gm = gmGo.AddComponent<ZentGameManager>();
        s.gm.defaultSave = Resources.Load<TextAsset>("Text/DefaultSave");
        s.gm.progressionSystem = Resources.Load<TextAsset>("Text/Progression");
        Assert.NotNull(s.gm.defaultSave);
        Shardrun.Engine.Engine.Commit(); // loads the save file, or takes the default document

        var spawn = new GameObject("Spawn").transform;
        var checkpoint = new GameObject("Checkpoint").transform;
        checkpoint.position = new Vector3(3, 0, 0);

        var lmGo = new GameObject("LevelManager");
        s.lm = lmGo.AddComponent<ZentLevelManager>();
        s.lm.levelIndex = 0;
        s.lm.yourSpawnPoint = spawn;
        s.lm.rankingSheet = new TextAsset("Corridor ranks", Sheet);

        // Player: a kinematic body with a trigger sphere on the player layer, steered by the keyboard bindings.
        var playerGo = new GameObject("Player") { layer = PlayerLayer };
        var rb = playerGo.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        var sphere = playerGo.AddComponent<SphereCollider>();
        sphere.radius = 0.3f;
        sphere.isTrigger = true;
        s.player = playerGo.AddComponent<ZentEntity>();
        s.player.m_rb = rb;
        var controller = playerGo.AddComponent<ZentEntityPlayer>();
        controller.entityTarget = s.player;
        controller.walkSpeed = 6f;
        var inputs = new GameObject("Inputs").AddComponent<ZentGamePadInputs>();
        inputs.keyboardInputs = new ZentGamePadInputs.controls { moveRight = KeyCode.D };
        inputs.gamepads = [new ZentGamePadInputs.controls()];

        // HUD with a streak level at 3 shards.
        var hudGo = new GameObject("HUD");
        s.hud = hudGo.AddComponent<ZentGameGUI>();
        s.hud.streakQuotas = [3];
        s.hud.streakSounds = [AudioClip.Silent("streak", 0.1f)];
        var box = new GameObject("MessageBox");
        box.transform.SetParent(hudGo.transform, false);
        s.hud.messageContainer = box.AddComponent<AudioSource>();
        s.message = new GameObject("MessageText").AddComponent<UIText>();
        s.hud.messageText = s.message;

        // Death panel: a row with one life icon, a continue button; continuing sends everyone back and stuns the wardens.
        var panel = new GameObject("DeathPanel");
        panel.SetActive(false);
        s.deathScreen = panel.AddComponent<ZentDeathScreen>();
        var row = new GameObject("Lives");
        row.transform.SetParent(panel.transform, false);
        s.deathScreen.container = row.AddComponent<Image>();
        new GameObject("LifeIcon").transform.SetParent(row.transform, false);
        s.continueButton = new GameObject("Continue").AddComponent<Button>();
        s.continueButton.transform.SetParent(panel.transform, false);
        s.continueButton.onClick.Add(s.deathScreen.countLives, false);
        s.continueButton.onClick.Add(s.deathScreen.areWeOutOfLives);
        s.hud.onDie.Add(s.gm.doPause, true);
        s.hud.onDie.Add(s.lm.die);
        s.hud.onDie.Add(panel.SetActive, true);
        foreach (var path in new[] { s.deathScreen.onContinue, s.deathScreen.onGameOver })
        {
            if (path == s.deathScreen.onGameOver) path.Add(s.lm.restoreToCheckpoint);
            path.Add(s.gm.doPause, false);
            path.Add(s.lm.reset);
            path.Add(s.lm.stunAllEnemies, 30f);
            path.Add(panel.SetActive, false);
        }

        // Shards at 1..5 and 10, a bonus shard at 6, the checkpoint at 3, a warden's hit volume at 8, the exit at 12.
        foreach (var x in new[] { 1f, 2f, 3.5f, 4.5f, 5.5f, 10f })
        {
            var pickup = Volume("Shard", x, 0.4f);
            pickup.enterEvent.Add(s.lm.getShard);
            pickup.enterEvent.Add(pickup.gameObject.SetActive, false);
        }
        var bonusPickup = Volume("BonusShard", 6.5f, 0.4f);
        bonusPickup.enterEvent.Add(bonusPickup.gameObject.SetActive, false);
        s.bonus = bonusPickup.gameObject;
        s.lm.bonusShards = [s.bonus];
        var secret = new GameObject("SecretFile"); // off the path: never found
        s.lm.secretFiles = [secret];
        Volume("CheckpointVolume", 3f, 0.2f).enterEvent.Add(s.lm.changeYourSpawn, checkpoint);

        var home = new GameObject("WardenHome");
        home.transform.position = new Vector3(8, 0, 3);
        var wardenBody = new GameObject("WardenBody");
        wardenBody.transform.SetParent(home.transform, false);
        var wardenGo = new GameObject("Warden");
        s.warden = wardenGo.AddComponent<ZentEnemyBehaviorBase>();
        s.warden.user = wardenBody.AddComponent<ZentEntity>();
        var hit = Volume("WardenHit", 8f);
        hit.enterEvent.Add(s.hud.showDeathScreen);
        s.warden.hitTrigger = hit.gameObject;

        var resultsGo = new GameObject("Results");
        resultsGo.SetActive(false);
        s.results = resultsGo.AddComponent<ZentResultsScreen>();
        s.results.totalShardReward = new GameObject("TotalText").AddComponent<UIText>();
        s.results.timeRank = new GameObject("TimeRank").AddComponent<UIText>();
        s.ends = new GameObject("Ends").AddComponent<Ends>();
        s.results.onEndBeaten.Add(s.ends.endBeaten);
        var exit = Volume("Exit", 12f);
        exit.enterEvent.Add(s.gm.doCutscene, true);
        exit.enterEvent.Add(resultsGo.SetActive, true);

        Shardrun.Engine.Engine.Commit();
        return s;
    }

    private static void WalkUntil(Func<bool> done, float maxSeconds = 10f)
    {
        InputState.SetKey(KeyCode.D, true);
        for (int i = 0; i < maxSeconds * 60 && !done(); i++) Step();
        Assert.True(done(), "the stage did not get there in time");
    }

    private static JsonNode SaveOnDisk()
    {
        Assert.True(SaveFile.TryRead(SaveFile.DefaultPath, out var text));
        return JsonNode.Parse(text)!;
    }

    [Fact]
    public void A_stage_played_twice_stores_records_and_the_second_run_is_compared_with_them()
    {
        // ---- First run: no save file yet.
        var s = Build();
        Assert.True(Logged("SAVE: Game data not found. Assigning default save file."));
        Assert.Equal(3, s.lm.livesLeft);

        WalkUntil(() => s.deathScreen.gameObject.activeSelf);
        Assert.Equal((5, 0, 1, 2), (s.lm.shardsCollected, s.lm.shardStreak, s.lm.livesLost, s.lm.livesLeft));
        Assert.Equal(5, s.lm.maxStreak);
        Assert.StartsWith("<color=magenta>Nice</color>\nStreak of 3", s.message.text);
        Assert.True(Logged("DEATH: Count is 3   True"));
        Assert.Equal(0f, Time.timeScale);
        float clockAtDeath = s.lm.timeTaken;
        StepSeconds(1f); // the panel stays up; the stage clock stands still
        Assert.Equal(clockAtDeath, s.lm.timeTaken);

        s.continueButton.Submit();
        Assert.True(Logged("DEATH: Count is 2   False"));
        Assert.False(s.deathScreen.gameObject.activeSelf);
        Assert.Equal(3f, s.player.transform.position.X, 3); // back at the checkpoint
        Assert.Equal(new Vector3(8, 0, 3), s.warden.user!.transform.position);

        WalkUntil(() => s.results.gameObject.activeSelf);
        Step();
        Assert.Equal((6, 1, 5), (s.lm.shardsCollected, s.lm.shardStreak, s.lm.maxStreak));
        Assert.False(s.bonus.activeSelf);
        float firstTime = s.lm.timeTaken;
        Assert.InRange(firstTime, 2.2f, 10f);
        // Time A (10), bonus no threshold (0), secrets none (0), one death A (10), streak 5 A (20).
        Assert.Equal(40, s.results.totalReward);
        Assert.Equal("A", s.results.timeRank!.text);
        Assert.Equal("Shards awarded: 46", s.results.totalShardReward!.text);

        var saved = SaveOnDisk();
        Assert.Equal(46, saved["totalShards"].AsInt);
        Assert.Equal(1, saved["clearedLevels"][0].AsInt);
        var best = saved["stageRecords"][0];
        Assert.Equal((1, 6, 1, 0, 1, 5, 40), (best["set"].AsInt, best["shards"].AsInt, best["bonus"].AsInt, best["secrets"].AsInt, best["deaths"].AsInt, best["streak"].AsInt, best["rank"].AsInt));
        Assert.Equal(firstTime, best["time"].AsFloat);
        string story = saved["stageRecordsStory"][0].ToString();
        Assert.Equal(best["time"].ToString(), saved["stageRecordsStory"][0]["time"].ToString());

        // ---- Second run: a fresh start of the game, which loads the save file.
        InputState.Clear();
        Shardrun.Engine.Engine.Reset();
        Debug.Capture.Clear();
        s = Build();
        Assert.True(Logged("SAVE: Game data found and loaded."));
        s.lm.stunAllEnemies(60f); // the warden never gets the player this time

        WalkUntil(() => s.results.gameObject.activeSelf);
        Step();
        Assert.Equal((6, 0, 6), (s.lm.shardsCollected, s.lm.livesLost, s.lm.maxStreak));
        Assert.True(s.lm.timeTaken < firstTime);
        Assert.True(s.results.levelAlreadyBeaten);
        Assert.Equal(100, s.results.totalReward);

        saved = SaveOnDisk();
        Assert.Equal(46, saved["totalShards"].AsInt);      // a replay adds nothing to the total
        Assert.Equal(story, saved["stageRecordsStory"][0].ToString());
        best = saved["stageRecords"][0];
        Assert.Equal((6, 1, 0, 0, 6, 100), (best["shards"].AsInt, best["bonus"].AsInt, best["secrets"].AsInt, best["deaths"].AsInt, best["streak"].AsInt, best["rank"].AsInt));
        Assert.Equal(s.lm.timeTaken, best["time"].AsFloat);

        s.results.advance();
        Assert.Equal(1, s.ends.beaten);
    }
}
