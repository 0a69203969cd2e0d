/*
 * Exercises the pursuer's behaviour on a flat floor: sight, patrol, chase, stun, alarm and sprite
 * facing. Each test bakes the floor after placing any walls, builds the pursuer, and uses
 * PlacePlayer to activate the scene and publish the player that sight is tested against. Steps
 * then carry state between the pursuer's target point, patrol index and chase flag and the heading
 * and speed of its body. Hooks added before activation also hear the goAggro(false) that starts
 * the patrol, so the point at which a test adds them matters.
 */
using Shardrun.Game.Actors;
using Shardrun.Game.Common;
using Shardrun.Game.Core;
using Shardrun.Game.Enemies;
using Shardrun.Game.Tests.Actors;
using Shardrun.Game.Tests.Support;
using static Shardrun.Game.Tests.Actors.ActorScene;

namespace Shardrun.Game.Tests.Enemies;
using Engine = Shardrun.Engine.Engine;

public class ZentPursuerBehaviorTests : EngineTest
{
    /// <summary>
    /// A layer outside the pursuer's sight mask: a wall on it stands in the way but does not block
    /// the view.
    /// </summary>
    private const int OtherLayer = 9;

    /// <summary>
    /// Baking is left to the tests, since Sight_test may still add a wall that has to be there
    /// first.
    /// </summary>
    public ZentPursuerBehaviorTests()
    {
        GameManager();
        Floor(-20f, -20f, 20f, 20f);
    }

    /// <summary>
    /// The commit also activates the pursuer built earlier in the test, which starts its patrol.
    /// The player is published after that and must be in place before the first step or sight
    /// check.
    /// </summary>
    private static ZentEntityPlayer PlacePlayer(Vector3 at)
    {
        var p = Player(at);
        Engine.Commit();
        ZentEntityPlayer.singleton = p;
        return p;
    }

    /// <summary>
    /// The field of view is measured from the heading to one side: At(4, 0.1) lies about 88.6
    /// degrees off and is seen with 90. The range is exclusive, so 8 fails and 7.99 passes. A zero
    /// heading has no cone and sees all round. The point above the mesh is only about 6.6 units
    /// away and inside the cone, so its height is what rules it out.
    /// </summary>
    public static TheoryData<string, Vector3, Vector2, int, bool, float, bool> SightCases => new()
    {
        // name, player position, body heading, wall layer between (-1 none), invisible, field of view, seen
        { "ahead in range", At(0f, 4f), new(0f, 1f), -1, false, 45f, true },
        { "behind a moving body", At(0f, -4f), new(0f, 1f), -1, false, 45f, false },
        { "behind a still body", At(0f, -4f), Vector2.Zero, -1, false, 45f, true },
        { "wall on the sight mask", At(0f, 4f), new(0f, 1f), WallLayer, false, 45f, false },
        { "wall on another layer", At(0f, 4f), new(0f, 1f), OtherLayer, false, 45f, true },
        { "invisible", At(0f, 4f), new(0f, 1f), -1, true, 45f, false },
        { "far above the mesh", new(0f, 6.5f, 1f), new(0f, 1f), -1, false, 90f, false },
        { "at the range limit", At(0f, 8f), new(0f, 1f), -1, false, 45f, false },
        { "just inside the range", At(0f, 7.99f), new(0f, 1f), -1, false, 45f, true },
        { "wide cone at the side", At(4f, 0.1f), new(0f, 1f), -1, false, 90f, true },
    };

    [Theory]
    [MemberData(nameof(SightCases))]
    public void Sight_test(string name, Vector3 playerAt, Vector2 heading, int wallLayer, bool invisible, float fov, bool seen)
    {
        Assert.NotNull(name);
        // The wall stands at z = 2, halfway to the player at z = 4, so the row's layer alone
        // decides whether it hides them.
        if (wallLayer >= 0) Wall(new Vector3(0f, 1f, 2f), new Vector3(4f, 2f, 0.4f), wallLayer);
        Bake();
        var pursuer = Pursuer("P", At(0f, 0f), null);
        var player = PlacePlayer(playerAt);
        player.isInvisible = invisible;
        pursuer.fieldOfView = fov;
        pursuer.user!.movementDirection = heading;

        Assert.Equal(seen, pursuer.canSeePlayer());
        // A sighting also writes the target point, as the player's position brought down to floor
        // height 0. A failed test must leave it untouched, here at its initial zero.
        if (seen) Assert.Equal(new Vector3(playerAt.X, 0f, playerAt.Z), pursuer.targetPoint, new Vec3Comparer(1e-3f));
        else Assert.Equal(Vector3.Zero, pursuer.targetPoint);
    }

    [Fact]
    public void Player_exactly_at_the_cone_edge_is_not_seen()
    {
        Bake();
        var pursuer = Pursuer("P", At(0f, 0f), null);
        PlacePlayer(At(3f, 3f));
        pursuer.user!.movementDirection = new Vector2(0f, 1f);
        // The edge, about 45 degrees, is computed with the game's own math so that both sides
        // round alike. The comparison is strict: an equal angle is outside, and 0.01 more lets the
        // player in.
        float edge = ZentMath.Angle(new Vector3(0f, 0f, 1f), ZentMath.Unit(new Vector3(3f, 0f, 3f)));
        pursuer.fieldOfView = edge;
        Assert.False(pursuer.canSeePlayer());
        pursuer.fieldOfView = edge + 0.01f;
        Assert.True(pursuer.canSeePlayer());
    }

    [Fact]
    public void Patrol_index_wraps_after_the_last_point()
    {
        Bake();
        var route = Route("Route", new(0f, 0f, -6f), new(6f, 0f, -6f), new(6f, 0f, 0f));
        var pursuer = Pursuer("P", At(6f, 0f), route);
        PlacePlayer(At(-18f, 18f));
        // The pursuer already stands on the last point, (6, 0, 0), so arrival can be tested
        // without any walking.
        pursuer.patrolNode = 2;
        Step(2); // the first step only sets the speed that the arrival test uses
        // Arrival moves the index from 2 to 0 in this step, but the target is still the point just
        // reached. The next step reads node 0 and takes its position.
        Assert.Equal(0, pursuer.patrolNode);
        Assert.Equal(new Vector3(6f, 0f, 0f), pursuer.targetPoint, new Vec3Comparer(1e-3f));
        Step();
        Assert.Equal(new Vector3(0f, 0f, -6f), pursuer.targetPoint, new Vec3Comparer(1e-3f));
    }

    [Fact]
    public void A_swapped_container_is_entered_at_the_wrapped_index()
    {
        Bake();
        var five = Route("Five", new(-8f, 0f, 8f), new(-4f, 0f, 8f), new(0f, 0f, 8f), new(4f, 0f, 8f), new(8f, 0f, 8f));
        var three = Route("Three", new(-8f, 0f, -8f), new(0f, 0f, -8f), new(8f, 0f, -8f));
        var pursuer = Pursuer("P", At(0f, 0f), five);
        PlacePlayer(At(-18f, 18f));
        pursuer.patrolNode = 4;
        Step();
        Assert.Equal(4, pursuer.patrolNode);
        // Index 4 does not exist among three points, so it is wrapped: 4 % 3 = 1, the point at (0,
        // 0, -8). The body's heading turns there in the same step, with the heading's Y standing
        // for world z.
        pursuer.patrolPathContainer = three;
        Step();
        Assert.Equal(1, pursuer.patrolNode);
        Assert.Equal(new Vector3(0f, 0f, -8f), pursuer.targetPoint, new Vec3Comparer(1e-3f));
        Assert.True(pursuer.user!.movementDirection.Y < -0.9f);
    }

    // The patrol point is kept from step to step: each change to the route must still reach the next step's target.
    public static TheoryData<string> RouteChanges => new() { "point moved", "route moved", "points reordered", "point destroyed", "point added first" };

    [Theory]
    [MemberData(nameof(RouteChanges))]
    public void A_route_changed_under_a_patrolling_pursuer_is_followed_at_once(string change)
    {
        Bake();
        var route = Route("Route", new(-8f, 0f, 8f), new(8f, 0f, 8f), new(8f, 0f, -8f));
        var pursuer = Pursuer("P", At(0f, 0f), route);
        PlacePlayer(At(-18f, 18f));
        // Aims at the middle point, so that a change before, at or after it can alter which point
        // has index 1.
        pursuer.patrolNode = 1;
        Step(3);
        Assert.Equal(new Vector3(8f, 0f, 8f), pursuer.targetPoint, new Vec3Comparer(1e-3f));
        // The chosen arm changes the route and also returns where node 1 should now be. The index
        // stays 1 throughout; what sits at that index changes. Moving the route by (-2, 0, 0)
        // carries its children along, so (8, 0, 8) becomes (6, 0, 8).
        var expected = change switch
        {
            "point moved" => Move(route.GetChild(1), new Vector3(4f, 0f, 12f)),
            "route moved" => Move(route, new Vector3(-2f, 0f, 0f)) + new Vector3(8f, 0f, 8f),
            "points reordered" => Reorder(route),
            "point destroyed" => Destroyed(route),
            _ => Added(route),
        };
        Step();
        Assert.Equal(1, pursuer.patrolNode);
        Assert.Equal(expected, pursuer.targetPoint, new Vec3Comparer(1e-3f));

        static Vector3 Move(Transform t, Vector3 to)
        {
            t.position = to;
            return to;
        }

        // Node 1 is now the one that was last.
        static Vector3 Reorder(Transform r)
        {
            r.GetChild(2).SetSiblingIndex(1);
            return new Vector3(8f, 0f, -8f);
        }

        static Vector3 Destroyed(Transform r)
        {
            // Removed immediately so that the last point has moved up to index 1 before the next
            // step looks.
            GameObject.DestroyImmediate(r.GetChild(1).gameObject);
            return new Vector3(8f, 0f, -8f);
        }

        static Vector3 Added(Transform r)
        {
            var first = new GameObject("New first").transform;
            first.SetParent(r, false);
            first.position = new Vector3(-8f, 0f, -8f);
            // Every old point shifts up by one, so index 1 now holds the former first point, (-8,
            // 0, 8).
            first.SetAsFirstSibling();
            return new Vector3(-8f, 0f, 8f);
        }
    }

    [Theory]
    [InlineData("a cutscene", false)]
    [InlineData("a pause", true)]
    public void A_spotted_hook_that_halts_play_stops_the_body_steering_that_step(string name, bool pause)
    {
        Assert.NotNull(name);
        Bake();
        var gm = ZentGameManager.singleton!;
        var pursuer = Pursuer("P", At(0f, 0f), Route("Route", new(0f, 0f, -10f), new(10f, 0f, -10f)));
        PlacePlayer(At(0f, 6f));
        var body = pursuer.user!;
        // Off the line to the player but inside the cone: steering would turn it straight at them.
        var heading = ZentMath.Unit(new Vector2(0.3f, 1f));
        body.movementDirection = heading;
        // The hook runs in the middle of the step that spots the player. The chase flag is
        // therefore set already, but play is halted before steering, and the heading has to come
        // out unchanged.
        if (pause) pursuer.onSpotted.Add(gm.doPause, true);
        else pursuer.onSpotted.Add(gm.doCutscene, true);
        Step();
        Assert.True(pursuer.aggro);
        Assert.False(ZentGameManager.isGoing());
        Assert.True(Vector2.Distance(heading, body.movementDirection) < 1e-6f);

        // Once play goes on, the chase steers at the player.
        gm.doPause(false);
        // Both halts are lifted so that one ending serves both rows.
        gm.doCutscene(false);
        Step();
        Assert.True(body.movementDirection.Y > 0.99f);
    }

    [Fact]
    public void Spots_chases_and_gives_up_at_the_last_seen_point()
    {
        Bake();
        var lost = HookProbe.Create("lost");
        var spotted = HookProbe.Create("spotted");
        var pursuer = Pursuer("P", At(0f, 0f), Route("Route", new(0f, 0f, 10f), new(0f, 0f, -10f)));
        // Added before PlacePlayer activates the scene; later, the hit from the start of the
        // patrol would be missed and the count below would be 0.
        pursuer.onLoseTarget.Add(lost.Hit);
        pursuer.onSpotted.Add(spotted.Hit);
        var player = PlacePlayer(At(0f, 6f));
        Step(3);
        Assert.True(pursuer.aggro);
        Assert.Equal(1, spotted.hits);
        Assert.True(pursuer.animRun!.gameObject.activeSelf);
        Assert.Equal(4f, pursuer.user!.movementSpeed);
        Assert.Equal(1, lost.hits); // activation starts the patrol through goAggro(false)
        int lostBefore = lost.hits;

        // The player vanishes (and steps out of the way, or the body would bump into them); the pursuer runs
        // to where it last saw them and gives up there.
        player.isInvisible = true;
        var hideout = new GameObject("Hideout").transform;
        hideout.position = At(15f, 15f);
        player.entityTarget!.MoveToPosition(hideout);
        // Read before the next step, so it still holds the last sighting and not the hideout.
        var lastSeen = pursuer.targetPoint;
        for (int i = 0; i < 240 && pursuer.aggro; i++) Step();
        Assert.False(pursuer.aggro);
        Assert.Equal(lostBefore + 1, lost.hits);
        var body = pursuer.user.transform.position;
        // Arrival has a tolerance that grows with speed: at 4 units a second, 4/60 of a second of
        // running gives about 0.27 units, plus a little for rounding.
        Assert.True(Vector2.Distance(new(body.X, body.Z), new(lastSeen.X, lastSeen.Z)) < 4f * 4f / 60f + 1e-3f);
        Assert.True(pursuer.animWalk!.gameObject.activeSelf);
        // Giving up switches the sequences at once, but the walking speed of 2 reaches the body
        // only on the following step.
        Step();
        Assert.Equal(2f, pursuer.user.movementSpeed);
    }

    [Fact]
    public void Stun_during_a_chase_stops_the_body_and_ends_the_chase_without_a_hook()
    {
        Bake();
        var lost = HookProbe.Create("lost");
        var pursuer = Pursuer("P", At(0f, 0f), Route("Route", new Vector3(0f, 0f, 10f)));
        PlacePlayer(At(-18f, 18f));
        Engine.Commit();
        // Added after activation, unlike in the chase test, so the count starts at 0 and shows
        // that the stun ends the chase without going through goAggro(false).
        pursuer.onLoseTarget.Add(lost.Hit);
        pursuer.goAggro(true);
        pursuer.stun(0.5f);
        Step();
        Assert.False(pursuer.aggro);
        Assert.Equal(0f, pursuer.user!.movementSpeed);
        Assert.True(pursuer.animStunned!.gameObject.activeSelf);
        Assert.True(pursuer.animRun!.gameObject.activeSelf); // left as it was
        var still = pursuer.user.transform.position;
        // With the step before it this makes about 0.42 seconds, still inside the stun of 0.5. The
        // 0.2 that follows passes the end, and walking resumes.
        StepSeconds(0.4f);
        Assert.Equal(still, pursuer.user.transform.position);

        StepSeconds(0.2f);
        Assert.False(pursuer.animStunned.gameObject.activeSelf);
        Assert.Equal(2f, pursuer.user.movementSpeed);
        Assert.Equal(0, lost.hits);
        Assert.True(pursuer.animRun.gameObject.activeSelf); // until the next goAggro
    }

    [Fact]
    public void Alarm_calls_every_enemy_in_range_to_the_caller_using_the_base_form()
    {
        Bake();
        var caller = Pursuer("Caller", At(0f, 0f), null);
        var twin = Pursuer("Twin", At(0f, 0f), null);
        var edge = Pursuer("Edge", At(3f, 0f), null);
        var far = Pursuer("Far", At(6f, 0f), null);
        Engine.Commit();
        var spotted = HookProbe.Create("spotted");
        foreach (var p in new[] { caller, twin, edge, far }) p.onSpotted.Add(spotted.Hit);

        // The radius is inclusive: at 0 it still reaches the caller itself and the twin on the
        // same spot.
        caller.alertEnemies(0f);
        Assert.True(caller.aggro && twin.aggro);
        Assert.False(edge.aggro || far.aggro);

        // Edge is exactly 3 away and is included, far at 6 is not. Caller and twin are called
        // again, so the hook count is 2 + 3 = 5.
        caller.alertEnemies(3f);
        Assert.True(edge.aggro);
        Assert.False(far.aggro);
        Assert.Equal(At(0f, 0f), edge.targetPoint);
        Assert.Equal(5, spotted.hits);
        // The alarm goes through the base goAggro, so the run sequence is not switched on even
        // though the chase is.
        Assert.False(edge.animRun!.gameObject.activeSelf);
    }

    [Fact]
    public void Sprite_faces_the_direction_of_travel_and_keeps_it_when_heading_straight()
    {
        Bake();
        var route = Route("Route", new Vector3(6f, 0f, 0f));
        var pursuer = Pursuer("P", At(0f, 0f), route);
        PlacePlayer(At(-18f, 18f));
        // Starts flipped the wrong way, so the first check passes only if travelling towards
        // positive x really clears it.
        pursuer.sprite!.flipX = true;
        Step(2);
        Assert.False(pursuer.sprite.flipX);

        route.GetChild(0).position = new Vector3(-6f, 0f, 0f);
        Step(2);
        Assert.True(pursuer.sprite.flipX);

        // Standing still, a point straight north gives a heading with x exactly 0.
        pursuer.movementSpeeds = Vector2.Zero;
        // Lets the zero speed reach the body before its position is read. Any drift afterwards
        // would give the heading a small x and could turn the sprite.
        Step(2);
        var b = pursuer.user!.transform.position;
        route.GetChild(0).position = new Vector3(b.X, 0f, 8f);
        Step(2);
        Assert.Equal(0f, pursuer.user.movementDirection.X);
        Assert.True(pursuer.sprite.flipX);
    }

    [Fact]
    public void Nothing_happens_while_play_is_halted()
    {
        Bake();
        var pursuer = Pursuer("P", At(0f, 0f), Route("Route", new Vector3(6f, 0f, 0f)));
        // Three units away is well inside the sight range, so a step that was not halted could
        // spot the player or set off along the route.
        PlacePlayer(At(0f, 3f));
        Shardrun.Game.Core.ZentGameManager.singleton!.pause = true;
        Step(5);
        Assert.False(pursuer.aggro);
        Assert.Equal(At(0f, 0f), pursuer.user!.transform.position);
        // A via point still at zero shows that no path was followed either.
        Assert.Equal(Vector3.Zero, pursuer.viaPoint);
    }
}
