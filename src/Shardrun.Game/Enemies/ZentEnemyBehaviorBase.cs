using Shardrun.Game.Actors;
using Shardrun.Game.Core;

namespace Shardrun.Game.Enemies;

/// <summary>
/// What the rest of the game knows about any enemy: chase flag, target point, stun timer, hit volume, reveal
/// marker and the spotted/lost/frenzy hooks. Also keeps the registry of the enemies active right now.
/// </summary>
public class ZentEnemyBehaviorBase : Behaviour
{
    /// <summary>
    /// Every enemy behaviour whose component is active, in the order they last became active. Absent until the
    /// first enemy becomes active; walkers treat that as empty. Non-owning.
    /// </summary>
    private static readonly WorldLocal<List<ZentEnemyBehaviorBase>?> _enemiesInPlayWorld = new();
    public static List<ZentEnemyBehaviorBase>? enemiesInPlay { get => _enemiesInPlayWorld.Value; set => _enemiesInPlayWorld.Value = value; }

    public ZentEntity? user;
    public bool aggro;
    public Vector3 targetPoint;
    public EventHook onSpotted = new();
    public EventHook onLoseTarget = new();
    public EventHook onFrenzy = new();
    public float stunTime;
    public GameObject? revealIndicator;
    public GameObject? hitTrigger;
    public bool bossEnemy;

    /// <summary>
    /// A copy of the registry to walk while hooks run, so enemies joining or leaving during the walk do not
    /// disturb it. Empty when the registry does not exist yet.
    /// </summary>
    public static ZentEnemyBehaviorBase[] SnapshotInPlay() => enemiesInPlay?.ToArray() ?? [];

    public override void OnEnable() => joinRegistry();

    public override void OnDisable() => leaveRegistry();

    protected void joinRegistry() => (enemiesInPlay ??= new List<ZentEnemyBehaviorBase>()).Add(this);

    protected void leaveRegistry() => enemiesInPlay?.Remove(this);

    public override void Update() => baseStep();

    /// <summary>Stun countdown, the boss rule and the hit volume; nothing while play is halted.</summary>
    protected void baseStep()
    {
        if (ZentGameManager.isGoing()) baseStepWhileGoing();
    }

    /// <summary>
    /// <see cref="baseStep"/> for a caller that has just seen play going. True when it switched the hit volume on
    /// or off, which runs that object's components' hooks (and they may halt play).
    /// </summary>
    private protected bool baseStepWhileGoing()
    {
        if (bossEnemy) stunTime = 0f;
        else if (stunTime > 0f) stunTime -= Time.deltaTime;
        return SwitchActive(hitTrigger, stunTime <= 0f);
    }

    /// <summary>Sets an object active or inactive; true when that changed it (and so ran its components' hooks).</summary>
    private protected static bool SwitchActive(GameObject? o, bool active)
    {
        if (o is null || o.activeSelf == active) return false;
        o.SetActive(active);
        return true;
    }

    /// <summary>Back home (the body's parent) and out of the chase, without a hook; the stun is kept.</summary>
    public void reset()
    {
        var body = user;
        if (body != null)
        {
            var home = body!.transform.parent;
            if (home is not null) body.MoveToPosition(home);
        }
        aggro = false;
    }

    public void goAggro(bool doAggro)
    {
        aggro = doAggro;
        if (doAggro) onSpotted.Invoke();
        else onLoseTarget.Invoke();
    }

    public void stun(float timeToBeStunned) => stunTime += timeToBeStunned;
}
