using Shardrun.Content.Prefabs;
using Shardrun.Content.Stages;
using Shardrun.Game.Enemies;
using Shardrun.Game.Frontend;

namespace Shardrun.Content.Tests.Stages;

/// <summary>
/// One warden and the player on a small U-shaped stage, the player steered by keys only: along a wall, into
/// the warden's sight, away round the corner of the long wall, and out of sight for good.
/// </summary>
public class PursuitScenarioTests() : FreshEngine("pursuit")
{
    // The long wall leaves a north corridor and a south corridor, joined at the west end only.
    private const string Stage = """
        title: Pursuit
        [legend]
        . floor surface=1
        # wall
        [grid]
        ########################
        #......................#
        #......................#
        #...####################
        #...####################
        #...####################
        #......................#
        #......................#
        ########################
        [objects]
        spawn at=4.5,1.5
        exit at=21.5,7.5
        pursuer name=Warden at=13.5,1.5 patrol=21.5,1.5;13.5,1.5 walk=2 run=5 sight=8
        """;


    private enum Leg { AlongTheWall, Away, Down, East }

    [Fact]
    public void The_warden_patrols_spots_chases_round_the_wall_loses_the_player_behind_it_and_patrols_again()
    {
        GameManagerPrefab.Create();
        DefaultBindings.Apply(new GameObject("Inputs").AddComponent<ZentGamePadInputs>());
        var world = StageBuilder.Build(StageMap.Parse("pursuit", Stage));
        Shardrun.Engine.Engine.Commit();
        Assert.Empty(world.problems);
        var warden = world.pursuers.Single();
        var player = world.playerEntity!;
        var startZ = player.transform.position.Z;
        const float LongWallNorthFace = 6f, LongWallWestFace = 4f;

        var leg = Leg.AlongTheWall;
        int spottedAt = -1, lostAt = -1, backOnRouteAt = -1;
        bool roundTheCorner = false, runToggled = false;
        Vector3 lastSeen = default;
        for (int f = 0; f < 60 * 14 && backOnRouteAt < 0; f++)
        {
            var p = player.transform.position;
            var w = warden.transform.position;
            var keys = new HashSet<KeyCode>();
            switch (leg)
            {
                case Leg.AlongTheWall:
                    // Keep a few steps behind the warden as it walks away, pressing into the north wall.
                    Assert.Equal(startZ, p.Z, 2);
                    if (w.X - p.X > 4.5f) { keys.Add(KeyCode.W); keys.Add(KeyCode.D); }
                    if (warden.aggro) { leg = Leg.Away; spottedAt = f; }
                    break;
                case Leg.Away:
                    if (!runToggled) { keys.Add(KeyCode.LeftShift); runToggled = true; }
                    keys.Add(KeyCode.A);
                    if (p.X < 2.6f) leg = Leg.Down;
                    break;
                case Leg.Down:
                    keys.Add(KeyCode.S);
                    if (p.Z < 1.8f) leg = Leg.East;
                    break;
                default:
                    keys.Add(KeyCode.D);
                    break;
            }
            foreach (var k in new[] { KeyCode.W, KeyCode.A, KeyCode.S, KeyCode.D, KeyCode.LeftShift }) InputState.SetKey(k, keys.Contains(k));

            bool wasAggro = warden.aggro;
            Shardrun.Engine.Engine.Tick(1f / 60f);
            InputState.EndFrame();
            w = warden.transform.position;

            if (warden.aggro)
            {
                lastSeen = warden.targetPoint;
                // The last sighting lies past the corner of the long wall while the warden is still north of it:
                // its way there bends round the wall.
                if (lastSeen.Z < LongWallNorthFace && lastSeen.X < LongWallWestFace && w.Z > LongWallNorthFace) roundTheCorner = true;
            }
            if (wasAggro && !warden.aggro && leg >= Leg.Down && lostAt < 0)
            {
                lostAt = f;
                var pNow = player.transform.position;
                Assert.True(Physics.Linecast(w, pNow, warden.sightMask.value), $"lost the player at {pNow} from {w} with a clear line");
                Assert.True(Vector3.Distance(w, lastSeen) < 0.5f, $"gave up at {w}, {Vector3.Distance(w, lastSeen):0.00} from the last sighting {lastSeen}");
            }
            if (lostAt >= 0 && !warden.aggro && Vector3.Distance(w, new Vector3(13.5f, 0f, 7.5f)) < 1f) backOnRouteAt = f;
        }

        Assert.True(spottedAt > 0, "the warden never spotted the player");
        Assert.True(player.transform.position.X > 6f || lostAt >= 0, "the player never walked along the wall");
        Assert.True(roundTheCorner, "the chase never went round the long wall");
        Assert.True(lostAt > spottedAt, "the warden never lost the player");
        Assert.True(backOnRouteAt > lostAt, "the warden did not go back to its patrol");
        Assert.False(warden.aggro);
        Assert.DoesNotContain(Debug.Capture.Entries, e => e.level == LogLevel.Error);
    }
}
