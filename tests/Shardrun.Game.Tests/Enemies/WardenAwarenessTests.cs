/*
 * Steps a patrolling pursuer through sightings, lost sight and alarms, and checks which awareness
 * state WardenAwarenessOf.Of derives from it. The constructor lays and bakes the floor once per
 * test, Scene places both actors, and each test then moves or hides the player and advances time
 * in steps. The states must follow the pursuer's chase flag, so several checks read aggro beside
 * the awareness value.
 */
using Shardrun.Game.Actors;
using Shardrun.Game.Enemies;
using Shardrun.Game.Tests.Support;
using static Shardrun.Game.Tests.Actors.ActorScene;

namespace Shardrun.Game.Tests.Enemies;
using Engine = Shardrun.Engine.Engine;

/// <summary>The three states a player reads off a warden, and the reaction time of the easier difficulty.</summary>
public class WardenAwarenessTests : EngineTest
{
    public WardenAwarenessTests()
    {
        GameManager();
        Floor(-20f, -20f, 20f, 20f);
        Bake();
    }

    /// <summary>
    /// The player's position decides how a test begins: At(18, -18) is about 25 units from the
    /// pursuer, too far to be seen, so the state starts as Calm. The singleton must point at this
    /// player before the first step, because sight is tested against it.
    /// </summary>
    private static (ZentPursuerBehavior pursuer, ZentEntityPlayer player) Scene(Vector3 playerAt)
    {
        var pursuer = Pursuer("P", At(0f, 0f), Route("Route", new(0f, 0f, 10f), new(0f, 0f, -10f)));
        var player = Player(playerAt);
        Engine.Commit();
        ZentEntityPlayer.singleton = player;
        return (pursuer, player);
    }

    /// <summary>
    /// Invisibility alone breaks sight. The move also takes the player's body out of the path to
    /// the last seen point, where the pursuer goes next.
    /// </summary>
    private static void Hide(ZentEntityPlayer player)
    {
        player.isInvisible = true;
        var far = new GameObject("Far").transform;
        far.position = At(15f, 15f);
        player.entityTarget!.MoveToPosition(far);
    }

    [Fact]
    public void Calm_then_alert_on_sight_then_searching_out_of_sight_then_calm_again()
    {
        var (pursuer, player) = Scene(At(18f, -18f));
        Step(2);
        Assert.Equal(WardenAwareness.Calm, WardenAwarenessOf.Of(pursuer));

        player.entityTarget!.MoveToPosition(Point(At(0f, 5f)));
        Step();
        // No reaction time by default: the chase starts on the step of the sighting.
        Assert.True(pursuer.aggro);
        Assert.Equal(WardenAwareness.Alert, WardenAwarenessOf.Of(pursuer));

        Hide(player);
        Step();
        Assert.Equal(WardenAwareness.Searching, WardenAwarenessOf.Of(pursuer));
        // Bounded at 240 steps, about four seconds, so a search that never ends fails the Calm
        // check instead of hanging the run.
        for (int i = 0; i < 240 && pursuer.aggro; i++) Step();
        Assert.Equal(WardenAwareness.Calm, WardenAwarenessOf.Of(pursuer));
    }

    [Fact]
    public void An_alarm_from_another_warden_reads_as_searching()
    {
        var (pursuer, _) = Scene(At(18f, -18f));
        Step(2);
        // The caller lies within its own alarm radius and so goes aggro without having seen
        // anyone, which is why it reads as Searching and not Alert.
        pursuer.alertEnemies(3f);
        Assert.Equal(WardenAwareness.Searching, WardenAwarenessOf.Of(pursuer));
    }

    [Fact]
    public void With_a_reaction_time_the_chase_waits_and_a_glance_resets_it()
    {
        var (pursuer, player) = Scene(At(18f, -18f));
        pursuer.reactionTime = 0.5f;
        Step(2);
        player.entityTarget!.MoveToPosition(Point(At(0f, 5f)));
        StepSeconds(0.3f);
        Assert.False(pursuer.aggro);
        Assert.Equal(WardenAwareness.Noticing, WardenAwarenessOf.Of(pursuer));

        // Out of sight before the time is up: back to calm, and the next sighting starts from nothing.
        player.isInvisible = true;
        Step();
        Assert.Equal(WardenAwareness.Calm, WardenAwarenessOf.Of(pursuer));
        player.isInvisible = false;
        // Proves the reset: if the first 0.3 seconds were kept, the total would be 0.6 and pass
        // the 0.5 limit here. Counted from nothing, 0.3 is too short, and the further 0.25 makes
        // 0.55 and starts the chase.
        StepSeconds(0.3f);
        Assert.False(pursuer.aggro);
        StepSeconds(0.25f);
        Assert.True(pursuer.aggro);
        Assert.Equal(WardenAwareness.Alert, WardenAwarenessOf.Of(pursuer));
    }

    private static Transform Point(Vector3 at)
    {
        var t = new GameObject("Point").transform;
        t.position = at;
        return t;
    }
}
