/*
 * Drives a power through simulated frames with Step and checks its charge, its two state flags and
 * its two hooks. The constructor builds one power with a two-entry level table and gives the
 * recorder the same list the tests read, so hook calls appear in _calls in the order they were
 * made. Commit comes last, once the levels and hooks are in place.
 */
using Shardrun.Game.Actors;
using Shardrun.Game.Tests.Support;

namespace Shardrun.Game.Tests.Actors;

/// <summary>The power's charge clock: charging over the cooldown, running over the duration, what a disable keeps.</summary>
public class ZentPowerBaseTests : EngineTest
{
    private readonly ZentPowerBase _power;
    private readonly List<string> _calls = new();

    public ZentPowerBaseTests()
    {
        _power = new GameObject("Speed Power").AddComponent<ZentPowerBase>();
        _power.m_powerLevels =
        [
            new ZentPowerBase.powerLevels { cooldown = 2f, duration = 1f },
            new ZentPowerBase.powerLevels { cooldown = 1f, duration = 3f },
        ];
        var log = new GameObject("Log").AddComponent<CallRecorder>();
        log.calls = _calls;
        _power.onDeplete.Add(log.depleted);
        _power.onRecharge.Add(log.recharged);
        Shardrun.Engine.Engine.Commit();
    }

    [Fact]
    public void It_charges_over_the_cooldown_runs_over_the_duration_and_charges_again()
    {
        // Sixty steps make one second, half of the first entry's 2 s, hence 0.5. The next 55 stop
        // at 115 of the 120 steps needed, and 10 more pass the full charge.
        Step(60);
        Assert.Equal(0.5f, _power.powerTime, 2);
        Assert.False(_power.active);
        Step(55);
        Assert.False(_power.active);
        Step(10);
        Assert.True(_power.active);
        Assert.Equal(["recharged"], _calls);

        _power.usePower();
        Assert.True(_power.beingUsed);
        Step(50);
        Assert.True(_power.beingUsed, "the run ended before its duration");
        Step(15);
        Assert.False(_power.beingUsed);
        Assert.False(_power.active);
        Assert.Equal(["recharged", "depleted"], _calls);
        // Charging again from empty.
        Step(60);
        Assert.InRange(_power.powerTime, 0.4f, 0.6f);
    }

    [Fact]
    public void A_partial_charge_is_lost_on_disable_and_a_full_one_kept()
    {
        Step(60);
        _power.enabled = false;
        Assert.Equal(0f, _power.powerTime);

        _power.enabled = true;
        // 130 steps exceed the 120 of a full cooldown, so the disable below meets a complete
        // charge, not a half one.
        Step(130);
        Assert.True(_power.active);
        _power.enabled = false;
        Assert.True(_power.powerTime >= 1f);
        _power.enabled = true;
        Step();
        Assert.True(_power.active);
    }

    [Fact]
    public void An_upgrade_level_past_the_table_runs_at_the_last_entrys_rates()
    {
        _power.upgradeLevel = 7;
        // The last entry charges in 1 s rather than the first's 2.
        Step(65);
        Assert.True(_power.active);
        _power.usePower();
        // The last entry's 3 s are 180 steps: 170 fall inside the run and 185 past it.
        Step(170);
        Assert.True(_power.beingUsed, "the run should last the last entry's 3 s");
        Step(15);
        Assert.False(_power.beingUsed);
    }
}

/// <summary>
/// Stands in as the hook target and turns each call into a list entry, which lets a test check
/// order and count together.
/// </summary>
public class CallRecorder : Behaviour
{
    public List<string> calls = new();

    public void depleted() => calls.Add("depleted");
    public void recharged() => calls.Add("recharged");
}
