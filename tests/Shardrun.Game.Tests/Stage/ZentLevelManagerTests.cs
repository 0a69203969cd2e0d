/*
 * Runs a stage manager through real engine frames and checks its lives, shard streaks, quotas,
 * clock, enemy-wide orders and respawn. The game manager is made before the level manager, because
 * the level manager takes its starting lives from the progression data when it is created; one
 * test leaves the game manager out to see the fallback. Tests share state through
 * ZentLevelManager.singleton and ZentEnemyBehaviorBase.enemiesInPlay, so the order in which
 * objects are made matters. Helpers here add a HUD, collect shards one by one and build enemies
 * with a home and a reveal marker.
 */
using Shardrun.Game.Actors;
using Shardrun.Game.Enemies;
using Shardrun.Game.Stage;

namespace Shardrun.Game.Tests.Stage;

public class ZentLevelManagerTests : StageTest
{
    [Theory]
    [InlineData(0, 3)]      // level 0
    [InlineData(150, 5)]    // level 1
    [InlineData(700, 0)]    // past the last entry: no lives in the table
    public void Starting_lives_come_from_the_progression_level(int totalShards, int lives)
    {
        // The doubled braces are literal ones, so 150 becomes {"totalShards":150}. A total past
        // the table must yield 0 lives, not fall back to the default of 3.
        MakeGameManager($"{{\"totalShards\":{totalShards}}}");
        var lm = MakeLevelManager();
        Assert.Same(lm, ZentLevelManager.singleton);
        Assert.Equal(lives, lm.livesLeft);
    }

    [Fact]
    public void Without_a_game_manager_the_stage_keeps_its_default_lives_and_says_why()
    {
        // Level 0 also gives 3 lives, so the number alone does not prove the fallback; the logged
        // error does.
        var lm = MakeLevelManager();
        Assert.Equal(3, lm.livesLeft);
        Assert.Contains(Debug.Capture.Messages(LogLevel.Error), m => m.Contains("no game manager"));
    }

    /// <summary>
    /// Builds the game manager, the HUD and then the stage. The notice starts inactive, so a test
    /// that finds it active knows an extra life switched it on.
    /// </summary>
    private static ZentLevelManager StageWithHud(out GameObject notice)
    {
        MakeGameManager();
        var hudGo = new GameObject("HUD");
        var hud = hudGo.AddComponent<ZentGameGUI>();
        notice = new GameObject("ExtraLife");
        notice.SetActive(false);
        hud.extraLifeMessage = notice;
        var lm = MakeLevelManager();
        Step(); // the HUD takes its slot before its first frame
        return lm;
    }

    private static void Collect(ZentLevelManager lm, int shards)
    {
        // One call per shard makes the streak pass through each count on the way, so a run of 500
        // meets both the 200 and the 500 mark.
        for (int i = 0; i < shards; i++) lm.getShard();
    }

    [Theory]
    // streak, longest so far, shards collected, extra lives expected
    [InlineData(199, 199, 1, 1)]
    [InlineData(0, 250, 200, 0)]    // a new 200 below the stage's longest streak earns nothing
    [InlineData(0, 200, 200, 0)]    // a rebuilt streak that only equals the old best of 200 earns nothing
    [InlineData(480, 480, 20, 1)]   // 500 above a longest streak of 480
    [InlineData(0, 0, 500, 2)]      // one streak through both marks
    [InlineData(0, 0, 199, 0)]
    public void Extra_lives_come_at_new_longest_streaks_of_200_and_500(int streak, int longest, int shards, int extra)
    {
        var lm = StageWithHud(out var notice);
        // Setting both counters directly puts the stage just short of a mark. With 480 and 480,
        // twenty shards reach 500 and earn one life; with 0 and 250, two hundred shards reach 200
        // but never exceed 250, so they earn none.
        lm.shardStreak = streak;
        lm.maxStreak = longest;
        int before = lm.livesLeft;
        Collect(lm, shards);
        Assert.Equal(before + extra, lm.livesLeft);
        Assert.Equal(extra > 0, notice.activeSelf);
        Assert.Equal(Math.Max(longest, streak + shards), lm.maxStreak);
    }

    [Fact]
    public void A_streak_of_250_then_a_death_then_200_more_earns_one_life_only()
    {
        var lm = StageWithHud(out _);
        int before = lm.livesLeft;
        Collect(lm, 250);
        lm.die();
        Collect(lm, 200);
        // Lives go 3, 4 at the 200th shard, 3 after the death, and stay at 3, because the second
        // streak of 200 does not beat the 250 already reached. The death clears the streak but
        // neither the longest streak nor the stage's shard count.
        Assert.Equal(before + 1 - 1, lm.livesLeft);
        Assert.Equal(250, lm.maxStreak);
        Assert.Equal(450, lm.shardsCollected);
        Assert.Equal(200, lm.shardStreak);
    }

    [Fact]
    public void Without_a_hud_the_extra_life_is_still_granted()
    {
        MakeGameManager();
        var lm = MakeLevelManager();
        // With no ZentGameGUI in the world there is no notice to show, yet the 200th shard must
        // still raise 3 lives to 4.
        Collect(lm, 200);
        Assert.Equal(4, lm.livesLeft);
    }

    /// <summary>
    /// Keeps the calls in one list, so both their order and any repeat show up.
    /// </summary>
    private sealed class QuotaLog : Behaviour
    {
        public readonly List<string> fired = new();
        public void first() => fired.Add("first");
        public void second() => fired.Add("second");
        public void zero() => fired.Add("zero");
    }

    [Fact]
    public void Quotas_fire_on_the_exact_count_in_array_order_and_never_at_zero()
    {
        MakeGameManager();
        var log = new GameObject("Quotas").AddComponent<QuotaLog>();
        var lm = MakeLevelManager(lm =>
        {
            // The first two quotas share a requirement of 10, so only their place in the array can
            // decide which fires first. The third asks for 0, which the count equals before any
            // shard is collected.
            var a = new ZentLevelManager.shardQuotas { requirement = 10 };
            a.onQuotaReach.Add(log.first);
            var b = new ZentLevelManager.shardQuotas { requirement = 10 };
            b.onQuotaReach.Add(log.second);
            var z = new ZentLevelManager.shardQuotas { requirement = 0 };
            z.onQuotaReach.Add(log.zero);
            lm.m_shardQuotas = [a, b, z];
        });
        Collect(lm, 9);
        Assert.Empty(log.fired);
        lm.getShard();
        Assert.Equal(["first", "second"], log.fired);
        lm.die(); // quotas follow the stage's count, not the streak
        // The new streak passes 10 again while the stage's count runs from 11 to 40. Quotas tied
        // to the streak would fire a second time here.
        Collect(lm, 30);
        Assert.Equal(["first", "second"], log.fired);
    }

    /// <summary>
    /// Makes an enemy whose body is a child of a separate home object, since a reset is expected to
    /// put the body back at its parent's position. The enemy still has to be committed or stepped
    /// before a test relies on its first frame.
    /// </summary>
    private static ZentEnemyBehaviorBase MakeEnemy(string name, out GameObject marker)
    {
        var home = new GameObject(name + " home");
        var body = new GameObject(name + " body");
        body.transform.SetParent(home.transform, false);
        var entity = body.AddComponent<ZentEntity>();
        var go = new GameObject(name);
        var enemy = go.AddComponent<ZentEnemyBehaviorBase>();
        enemy.user = entity;
        marker = new GameObject(name + " marker");
        marker.transform.SetParent(go.transform, false);
        enemy.revealIndicator = marker;
        return enemy;
    }

    [Fact]
    public void Creation_and_death_hide_the_reveal_markers()
    {
        MakeGameManager();
        MakeEnemy("Warden", out var marker);
        // The marker is visible once the enemy is live, so finding it hidden after the next step
        // shows that creating the level manager did it.
        Shardrun.Engine.Engine.Commit();
        Assert.True(marker.activeSelf);
        var lm = MakeLevelManager();
        Assert.False(marker.activeSelf);

        lm.revealAllEnemies(true);
        Assert.True(marker.activeSelf);
        // One life left and a streak of 7 make all three effects of a death visible: lives fall to
        // 0, losses rise to 1 and the streak returns to 0.
        lm.livesLeft = 1;
        lm.shardStreak = 7;
        lm.die();
        Assert.Equal((0, 1, 0), (lm.livesLeft, lm.livesLost, lm.shardStreak));
        Assert.False(marker.activeSelf);
    }

    [Fact]
    public void A_continue_restores_three_lives_whatever_the_level_gives()
    {
        MakeGameManager("{\"totalShards\":150}"); // level 1: 5 lives
        var lm = MakeLevelManager();
        Assert.Equal(5, lm.livesLeft);
        // Lives go from 5 to 4 and then to 3, so the continue sets a fixed number; it neither
        // refills to the level's 5 nor adds to what is left. The count of lost lives is kept.
        lm.die();
        lm.restoreToCheckpoint();
        Assert.Equal(3, lm.livesLeft);
        Assert.True(lm.usedAContinue);
        Assert.Equal(1, lm.livesLost);
    }

    [Fact]
    public void The_stage_clock_stands_still_while_paused_or_in_a_cutscene()
    {
        var gm = MakeGameManager();
        var lm = MakeLevelManager();
        StepSeconds(1f);
        Assert.Equal(1f, lm.timeTaken, 3);

        // The pause is lifted before the cutscene starts, so each has to stop the clock by itself.
        // Four seconds pass without counting, then the last half second brings 1 to 1.5.
        gm.doPause(true);
        StepSeconds(2f);
        gm.doPause(false);
        gm.doCutscene(true);
        StepSeconds(2f);
        Assert.Equal(1f, lm.timeTaken, 3);

        gm.doCutscene(false);
        StepSeconds(0.5f);
        Assert.Equal(1.5f, lm.timeTaken, 3);
    }

    /// <summary>
    /// Hook target that changes the enemy registry from inside a frenzy; victim must be set before
    /// either method is called.
    /// </summary>
    private sealed class Deactivator : Behaviour
    {
        public GameObject? victim;
        public void switchOff() => victim!.SetActive(false);
        public void switchOn() => victim!.SetActive(true);
    }

    [Fact]
    public void Frenzy_logs_each_enemy_in_registry_order_and_survives_hooks_that_change_the_registry()
    {
        MakeGameManager();
        var a = MakeEnemy("Alpha", out _);
        var b = MakeEnemy("Bravo", out _);
        var c = MakeEnemy("Charlie", out _);
        var switcher = new GameObject("Switcher").AddComponent<Deactivator>();
        switcher.victim = c.gameObject;
        a.onFrenzy.Add(switcher.switchOff); // Charlie leaves the registry during the walk, and is still visited
        var d = MakeEnemy("Delta", out _);
        // Delta is switched off before the frenzy, so it is not registered when the walk begins
        // and only Bravo's hook brings it in.
        d.gameObject.SetActive(false);
        var waker = new GameObject("Waker").AddComponent<Deactivator>();
        waker.victim = d.gameObject;
        b.onFrenzy.Add(waker.switchOn);     // Delta joins during the walk, and is not visited
        var lm = MakeLevelManager();
        // Drops what the setup logged, because the comparison below expects exactly the frenzy's
        // three error messages.
        Debug.Capture.Clear();

        lm.frenzyAllEnemies();

        Assert.Equal(["ENEMY FRENZY! Alpha", "ENEMY FRENZY! Bravo", "ENEMY FRENZY! Charlie"], Debug.Capture.Messages(LogLevel.Error));
        Assert.DoesNotContain(c, ZentEnemyBehaviorBase.enemiesInPlay!);
        Assert.Contains(d, ZentEnemyBehaviorBase.enemiesInPlay!);
    }

    [Fact]
    public void Stun_adds_to_every_enemy_and_reset_sends_enemies_home_and_the_player_to_the_spawn()
    {
        MakeGameManager();
        var enemy = MakeEnemy("Warden", out _);
        var playerGo = new GameObject("Player");
        var player = playerGo.AddComponent<ZentEntityPlayer>();
        var body = new GameObject("PlayerBody").AddComponent<ZentEntity>();
        player.entityTarget = body;
        var spawn = new GameObject("Spawn").transform;
        spawn.position = new Vector3(4, 0, 9);
        var checkpoint = new GameObject("Checkpoint").transform;
        checkpoint.position = new Vector3(-2, 0, 3);
        var lm = MakeLevelManager(lm => lm.yourSpawnPoint = spawn);
        Step();

        enemy.stunTime = 1f;
        // The stun is added to what is left, 1 + 2 = 3, instead of replacing it.
        lm.stunAllEnemies(2f);
        Assert.Equal(3f, enemy.stunTime);

        enemy.user!.transform.position = new Vector3(10, 0, 10);
        enemy.aggro = true;
        body.transform.position = new Vector3(50, 0, 50);
        // Spawn and checkpoint lie apart, so the player landing on (-2, 0, 3) proves that reset
        // uses the changed spawn and not the one given at creation.
        lm.changeYourSpawn(checkpoint);
        lm.reset();
        Assert.False(enemy.aggro);
        Assert.Equal(enemy.user.transform.parent!.position, enemy.user.transform.position);
        Assert.Equal(checkpoint.position, body.transform.position);
    }

    [Fact]
    public void Operations_on_an_older_instance_act_on_the_running_stage()
    {
        MakeGameManager();
        var env = new GameObject("FullEnv");
        var old = MakeLevelManager();
        // Only the newer manager knows the environment object, and it now holds the singleton. The
        // calls on the old one must therefore be passed on: its own shard count stays 0, the newer
        // one's becomes 1 and the environment goes dark.
        var current = MakeLevelManager(lm => lm.fullEnv = env);
        old.getShard();
        old.showEnv(false);
        Assert.Equal((0, 1), (old.shardsCollected, current.shardsCollected));
        Assert.False(env.activeSelf);
    }
}
