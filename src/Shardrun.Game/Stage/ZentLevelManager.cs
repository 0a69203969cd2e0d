using Shardrun.Engine.Json;
using Shardrun.Game.Actors;
using Shardrun.Game.Core;
using Shardrun.Game.Enemies;

namespace Shardrun.Game.Stage;

/// <summary>
/// The stage's running statistics (lives, shards, streaks, time, deaths), the shard quotas, the spawn point and
/// the commands that act on every enemy at once. Pickups, checkpoints and the death sequence reach it through
/// event hooks; the HUD, death screen, bonus placer and results read it through <see cref="singleton"/>.
/// </summary>
public class ZentLevelManager : Behaviour, IPrepareBeforeWake
{
    /// <summary>A shard count that fires a hook when the stage's collected shards reach it exactly.</summary>
    public class shardQuotas
    {
        public EventHook onQuotaReach = new();
        public int requirement;
    }

    private static readonly WorldLocal<ZentLevelManager?> _singletonWorld = new();
    public static ZentLevelManager? singleton { get => _singletonWorld.Value; set => _singletonWorld.Value = value; }

    public int levelIndex;
    public GameObject? fullEnv;

    // Gameplay Stats
    public int livesLeft = 3;
    public int shardsCollected;
    public int shardStreak;

    // Stage Records
    public float timeTaken;
    public int totalShardsCollected;
    public GameObject?[] bonusShards = [];
    public GameObject?[] secretFiles = [];
    public int livesLost;
    public int maxStreak;
    public bool usedAContinue;

    // Stage Events
    public shardQuotas[] m_shardQuotas = [];
    public Transform? yourSpawnPoint;
    public TextAsset? rankingSheet;

    /// <summary>The lives a continue restores, whatever the progression level gives.</summary>
    public const int ContinueLives = 3;

    /// <summary>The running stage's level manager, or null when there is none (a destroyed one counts as absent).</summary>
    internal static ZentLevelManager? Current => singleton ? singleton : null;

    private ZentLevelManager Target => Current ?? this;

    public override void Awake()
    {
        singleton = this;
        revealAllEnemies(false);
        var key = LivesKey();
        livesLeft = _preparedLives is { } p && SameKey(p.key, key) && ReferenceEquals(p.gm, key.gm) ? p.lives : StartingLives();
        _preparedLives = null;
    }

    // The starting lives read the whole save document and the progression table: worked out while the stage
    // loads, and kept only while nothing they are read from has changed by the wake.
    [NonCopied] private ((ZentGameManager? gm, bool table, string? tableText, string data, int lives) key, ZentGameManager? gm, int lives)? _preparedLives;

    private (ZentGameManager? gm, bool table, string? tableText, string data, int lives) LivesKey()
    {
        var gm = ZentGameManager.singleton;
        return gm ? (gm, Alive(gm!.progressionSystem), gm.progressionSystem?.text, gm.gameData, livesLeft) : (null, false, null, "", livesLeft);
    }

    // Field by field rather than the tuple's own equality, whose first use makes a comparer for the game manager's
    // type, and that in the stage's first frame.
    private static bool SameKey((ZentGameManager? gm, bool table, string? tableText, string data, int lives) a,
        (ZentGameManager? gm, bool table, string? tableText, string data, int lives) b)
        => ReferenceEquals(a.gm, b.gm) && a.table == b.table && string.Equals(a.tableText, b.tableText)
            && string.Equals(a.data, b.data) && a.lives == b.lives;

    public void PrepareBeforeWake()
    {
        // A stage started by itself brings its game manager along, awake only with the stage.
        if (!ZentGameManager.singleton) return;
        var key = LivesKey();
        _preparedLives = (key, key.gm, StartingLives());
    }

    private int StartingLives()
    {
        var gm = ZentGameManager.singleton;
        if (!gm)
        {
            Debug.LogError($"{name}: no game manager in play, so the stage keeps its {livesLeft} starting lives.");
            return livesLeft;
        }
        int level = gm!.getProgressionLevel();
        try
        {
            var table = JsonNode.Parse(Alive(gm.progressionSystem) ? gm.progressionSystem.text : "");
            if (table is null)
            {
                Debug.LogError($"{name}: the progression table is empty, so the stage starts with 0 lives.");
                return 0;
            }
            return table["levels"][level]["lives"].AsInt;
        }
        catch (FormatException e)
        {
            Debug.LogError($"{name}: the progression table cannot be read ({e.Message}); the stage keeps {livesLeft} lives.");
            return livesLeft;
        }
    }

    public override void Update()
    {
        if (ZentGameManager.isGoing()) timeTaken += Time.deltaTime;
    }

    /// <summary>Counts one collected shard: streak, extra lives at new longest streaks of 200 and 500, quotas.</summary>
    public void getShard()
    {
        var lm = Target;
        lm.shardsCollected++;
        lm.shardStreak++;
        if (lm.shardStreak > lm.maxStreak)
        {
            if (lm.shardStreak == 200 || lm.shardStreak == 500) extraLife();
            lm.maxStreak = lm.shardStreak;
        }
        // A quota hook may change the list; walk what was there when the shard came in.
        foreach (var quota in lm.m_shardQuotas.ToArray())
            if (quota is not null && lm.shardsCollected == quota.requirement) quota.onQuotaReach.Invoke();
    }

    private void extraLife()
    {
        var lm = Current;
        if (lm is null) return;
        lm.livesLeft++;
        var hud = ZentGameGUI.Current;
        if (hud is not null && hud.extraLifeMessage) hud.extraLifeMessage!.SetActive(true);
    }

    /// <summary>Counts one death. Lives may reach 0 or below; the death screen chooses continue or game over.</summary>
    public void die()
    {
        var lm = Target;
        lm.shardStreak = 0;
        lm.livesLost++;
        lm.livesLeft--;
        revealAllEnemies(false);
    }

    /// <summary>A continue: three lives again, whatever the progression level gives.</summary>
    public void restoreToCheckpoint()
    {
        var lm = Target;
        lm.livesLeft = ContinueLives;
        lm.usedAContinue = true;
    }

    /// <summary>Sends every enemy home and the player back to the spawn point.</summary>
    public void reset()
    {
        var enemies = ZentEnemyBehaviorBase.enemiesInPlay;
        if (enemies is not null)
            foreach (var enemy in enemies.ToArray())
                if (enemy) enemy.reset();

        var spawn = Target.yourSpawnPoint;
        var player = ZentEntityPlayer.singleton;
        if (!spawn)
        {
            Debug.LogError($"{name}: no spawn point is set, so the player stays where they are.");
            return;
        }
        if (!Alive(player) || !player.entityTarget)
        {
            Debug.LogError($"{name}: no player entity to return to the spawn point.");
            return;
        }
        player.entityTarget!.MoveToPosition(spawn!);
    }

    public void changeYourSpawn(Transform spawn) => Target.yourSpawnPoint = spawn;

    public void setYourSpawn(Transform target) => Target.yourSpawnPoint = target;

    public void showEnv(bool show)
    {
        var env = Target.fullEnv;
        if (Alive(env)) env.SetActive(show);
    }

    public void revealAllEnemies(bool isReveal)
    {
        var enemies = ZentEnemyBehaviorBase.enemiesInPlay;
        if (enemies is null) return;
        foreach (var enemy in enemies)
            if (enemy && enemy.revealIndicator) enemy.revealIndicator!.SetActive(isReveal);
    }

    public void stunAllEnemies(float stunTime)
    {
        var enemies = ZentEnemyBehaviorBase.enemiesInPlay;
        if (enemies is null) return;
        foreach (var enemy in enemies)
            if (enemy) enemy.stunTime += stunTime;
    }

    public void frenzyAllEnemies()
    {
        var enemies = ZentEnemyBehaviorBase.enemiesInPlay;
        if (enemies is null) return;
        // Frenzy hooks may switch enemies on or off, which changes the registry; walk a copy.
        var copy = new List<ZentEnemyBehaviorBase>(enemies);
        foreach (var enemy in copy)
        {
            if (!enemy) continue;
            Debug.LogError("ENEMY FRENZY! " + enemy.gameObject.name);
            enemy.onFrenzy.Invoke();
        }
    }
}
