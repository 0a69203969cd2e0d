/*
 * Pins down what plain enemies and pursuers share: the additive stun timer, the chase flag with
 * its hooks, the return home, and the static registry of active enemies. Enemy builds a minimal
 * enemy whose fields must be wired before Engine.Commit activates it, after which steps drive the
 * timer. The registry changes as objects are activated, disabled or destroyed, so its order
 * depends on the order of those events. The last test separates the base goAggro from the
 * pursuer's own form.
 */
using Shardrun.Game.Actors;
using Shardrun.Game.Core;
using Shardrun.Game.Enemies;
using Shardrun.Game.Tests.Actors;
using Shardrun.Game.Tests.Support;
using static Shardrun.Game.Tests.Actors.ActorScene;

namespace Shardrun.Game.Tests.Enemies;
using Engine = Shardrun.Engine.Engine;

public class ZentEnemyBehaviorBaseTests : EngineTest
{
    /// <summary>
    /// Kept so that a test can halt play through the cutscene flag, and created before any enemy
    /// because stepping depends on whether play is going.
    /// </summary>
    private readonly ZentGameManager _gm;

    public ZentEnemyBehaviorBaseTests() => _gm = GameManager();

    /// <summary>
    /// The home sits at the given point and the body starts 3 units along x from it, so a return
    /// home shows up as a real move. The hit volume is a child of the body and starts active.
    /// </summary>
    private static ZentEnemyBehaviorBase Enemy(string name, Vector3 at = default)
    {
        var home = new GameObject(name + " home").transform;
        home.position = at;
        var body = Entity(name, at + new Vector3(3f, 0f, 0f), home, agent: false);
        var e = body.gameObject.AddComponent<ZentEnemyBehaviorBase>();
        e.user = body;
        var hit = new GameObject(name + " hit");
        hit.transform.SetParent(body.transform, false);
        e.hitTrigger = hit;
        return e;
    }

    [Fact]
    public void Stuns_add_up_and_the_hit_volume_follows_the_timer()
    {
        var e = Enemy("E");
        Engine.Commit();
        Step();
        Assert.True(e.hitTrigger!.activeSelf); // exactly 0 counts as not stunned
        // Two stuns of 2 seconds must give 4: a second stun extends the first rather than
        // restarting it or keeping the longer one.
        e.stun(2f);
        e.stun(2f);
        Assert.Equal(4f, e.stunTime);
        Step();
        Assert.False(e.hitTrigger.activeSelf);
        // One step is already spent, so this runs the rest of the 4 seconds less a millisecond.
        // The timer stays just above zero, and the next single step has to carry it to zero or
        // below and bring the hit volume back.
        StepSeconds(4f - 1f / 60f - 0.001f);
        Assert.True(e.stunTime > 0f);
        Assert.False(e.hitTrigger.activeSelf);
        Step();
        Assert.True(e.stunTime <= 0f && e.stunTime > -1f / 60f - 1e-4f); // not clamped: up to one step below 0
        Assert.True(e.hitTrigger.activeSelf);
    }

    [Fact]
    public void A_boss_is_never_stunned()
    {
        var e = Enemy("Boss");
        e.bossEnemy = true;
        Engine.Commit();
        // The stun is refused outright: the timer stays at exactly 0, so there is nothing to count
        // down and the hit volume stays on.
        e.stun(5f);
        Step();
        Assert.Equal(0f, e.stunTime);
        Assert.True(e.hitTrigger!.activeSelf);
    }

    [Fact]
    public void Paused_timer_stands_still()
    {
        var e = Enemy("E");
        Engine.Commit();
        e.stun(1f);
        // One running step must come before the halt, because it is the step that turns the hit
        // volume off.
        Step();
        float left = e.stunTime;
        _gm.cutscene = true;
        // Thirty steps are half a second, so a timer that kept running would drop from about 0.98
        // to 0.48 and fail the exact comparison.
        Step(30);
        Assert.Equal(left, e.stunTime);
        Assert.False(e.hitTrigger!.activeSelf);
    }

    [Fact]
    public void GoAggro_runs_its_hook_on_every_call_and_reset_clears_the_chase_silently()
    {
        var spotted = HookProbe.Create("spotted");
        var lost = HookProbe.Create("lost");
        var e = Enemy("E", new Vector3(-4f, 0f, 2f));
        e.onSpotted.Add(spotted.Hit);
        e.onLoseTarget.Add(lost.Hit);
        Engine.Commit();

        e.goAggro(true);
        // The second call changes nothing in the flag but still runs the hook, so listeners must
        // accept repeated calls.
        e.goAggro(true);
        Assert.True(e.aggro);
        Assert.Equal(2, spotted.hits);

        e.stun(3f);
        e.targetPoint = new Vector3(1f, 2f, 3f);
        // Only the chase flag and the body's position are put back: the body goes from x = -1 to
        // its home at x = -4, while the stun time and target point survive and onLoseTarget stays
        // silent.
        e.reset();
        Assert.False(e.aggro);
        Assert.Equal(0, lost.hits);
        Assert.Equal(3f, e.stunTime);
        Assert.Equal(new Vector3(1f, 2f, 3f), e.targetPoint);
        Assert.Equal(new Vector3(-4f, 0f, 2f), e.user!.transform.position); // home is the body's parent

        // The chase is already off after the reset, yet the lost hook runs: it follows the call,
        // not a change of state.
        e.goAggro(false);
        Assert.Equal(1, lost.hits);
    }

    [Fact]
    public void Registry_keeps_activation_order_and_only_active_enemies()
    {
        // The list is null until a first enemy registers, so code that reads it directly must
        // allow for null, while the snapshot gives an empty sequence instead.
        Assert.Null(ZentEnemyBehaviorBase.enemiesInPlay);
        Assert.Empty(ZentEnemyBehaviorBase.SnapshotInPlay());
        var a = Enemy("A");
        var b = Enemy("B");
        var c = Enemy("C");
        Engine.Commit();
        Assert.Equal([a, b, c], ZentEnemyBehaviorBase.enemiesInPlay!);

        b.gameObject.SetActive(false);
        Assert.Equal([a, c], ZentEnemyBehaviorBase.enemiesInPlay!);
        // Reactivation appends at the end and does not restore the old place, turning a, b, c into
        // a, c, b.
        b.gameObject.SetActive(true);
        Assert.Equal([a, c, b], ZentEnemyBehaviorBase.enemiesInPlay!);

        // Disabling just the component is enough to leave the registry, as is destroying the whole
        // object. With c and a gone by these two ways, b alone remains.
        c.enabled = false;
        EngineObject.Destroy(a.gameObject);
        Step();
        Assert.Equal([b], ZentEnemyBehaviorBase.enemiesInPlay!);
    }

    [Fact]
    public void Pursuers_share_the_registry_and_a_base_reference_runs_the_base_goAggro()
    {
        var plain = Enemy("Plain");
        var pursuer = Pursuer("P", At(0f, 0f), null);
        Engine.Commit();
        Assert.Equal([plain, pursuer], ZentEnemyBehaviorBase.enemiesInPlay!);
        Assert.True(pursuer.animWalk!.gameObject.activeSelf);
        Assert.False(pursuer.animRun!.gameObject.activeSelf);

        // The static type of the reference picks the method: goAggro on the pursuer hides the base
        // form instead of overriding it. Making it virtual would change what callers holding a
        // base reference get.
        ZentEnemyBehaviorBase asBase = pursuer;
        asBase.goAggro(true);
        Assert.True(pursuer.aggro);
        Assert.False(pursuer.animRun.gameObject.activeSelf); // the base form leaves the sequences alone

        pursuer.goAggro(true);
        Assert.True(pursuer.animRun.gameObject.activeSelf);
        Assert.False(pursuer.animWalk.gameObject.activeSelf);
    }
}
