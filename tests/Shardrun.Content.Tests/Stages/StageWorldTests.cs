using Shardrun.Content.Prefabs;
using Shardrun.Content.Stages;
using Shardrun.Game.Actors;
using Shardrun.Game.Enemies;
using Shardrun.Game.Frontend;
using Shardrun.Game.Stage;
using static Shardrun.Content.Tests.SceneRun;

using Shardrun.Content.Tests.Support;

namespace Shardrun.Content.Tests.Stages;

public class StageWorldTests() : HeadlessGameTest("stage")
{
    private static StageWorld BuildDepot() => BuildStage("Depot");

    private static StageWorld BuildStage(string name)
    {
        GameManagerPrefab.Create();
        DefaultBindings.Apply(new GameObject("Inputs").AddComponent<ZentGamePadInputs>());
        var world = StageBuilder.BuildFromResources(name)!;
        Shardrun.Engine.Engine.Commit();
        return world;
    }

    /// <summary>
    /// What each stage of the story holds: its least number of wardens, its secret files (the ten hold the save's
    /// 32), and the two steps of its mission (what is counted, then the way out).
    /// </summary>
    public static readonly Dictionary<string, (int pursuers, int secrets, string counted, string countedText, string last, string lastText)> Campaign = new()
    {
        [StageOrder.Depot] = (5, 2, "Cores", "mission-cores", "Escape", "mission-exit"),
        [StageOrder.Vault] = (5, 2, "Servers", "mission-servers", "Lift", "mission-lift"),
        [StageOrder.Rooftops] = (6, 2, "Relays", "mission-relays", "Helipad", "mission-helipad"),
        [StageOrder.ColdStorage] = (7, 4, "Valves", "mission-valves", "Lift", "mission-freightlift"),
        [StageOrder.SignalTower] = (6, 4, "Transmitters", "mission-transmitters", "Beacon", "mission-beacon"),
        [StageOrder.Undercroft] = (5, 4, "Fuses", "mission-fuses", "Well", "mission-well"),
        [StageOrder.Archive] = (5, 4, "Ledgers", "mission-ledgers", "BookLift", "mission-booklift"),
        [StageOrder.Foundry] = (4, 4, "Furnaces", "mission-furnaces", "SlagGate", "mission-slaggate"),
        [StageOrder.Skybridge] = (3, 3, "Locks", "mission-locks", "CoreLift", "mission-corelift"),
        [StageOrder.Core] = (6, 3, "Breakers", "mission-breakers", "Heart", "mission-heart"),
    };

    public static TheoryData<string> Story() => new(StageOrder.Story);

    [Fact]
    public void Every_story_stage_has_an_entry_in_the_campaign_table() => Assert.Equal(StageOrder.Story, Campaign.Keys);

    [Theory]
    [MemberData(nameof(Story))]
    public void Stage_builds_without_problems_and_has_what_a_stage_needs(string stage)
    {
        var (pursuers, secrets, _, _, _, _) = Campaign[stage];
        var world = BuildStage(stage);
        Assert.Empty(world.problems);
        Assert.DoesNotContain(Debug.Capture.Entries, e => e.level == LogLevel.Error);
        Assert.True(world.shards.Count >= 250, $"{world.shards.Count} shards");
        Assert.Equal(3, world.bonuses.Count);
        Assert.True(world.bonusPlacer!.transform.childCount >= 6);
        Assert.Equal(secrets, world.secrets.Count);
        Assert.True(world.checkpoints.Count >= 2, $"{world.checkpoints.Count} checkpoints");
        Assert.True(world.pursuers.Count >= pursuers, $"{world.pursuers.Count} pursuers");
        Assert.All(world.pursuers, p => Assert.False(p.revealIndicator!.activeSelf, $"{p.name} starts revealed"));
        Assert.True(NavMesh.hasMesh);
        Assert.NotNull(world.player);
        Assert.NotNull(world.level.rankingSheet);
        // Its save slot is its place in the story.
        Assert.Equal(StageOrder.Story.ToList().IndexOf(stage), world.level.levelIndex);
    }

    [Theory]
    [MemberData(nameof(Story))]
    public void Stage_has_its_own_title_a_mission_of_four_then_a_last_part_and_floors_of_its_own_look(string stage)
    {
        var (_, _, counted, countedText, last, lastText) = Campaign[stage];
        var world = BuildStage(stage);
        var english = Shardrun.Engine.Json.JsonNode.Parse(Resources.Load<TextAsset>("Text/Zent English")!.text)!["ui-stage-names"];
        Assert.Equal(english[world.level.levelIndex].Value, world.map.title);
        Assert.True(world.cores.Count >= 4, $"{world.cores.Count} cores");
        Assert.Equal(countedText, world.objectives[counted].missionName);
        Assert.Equal(lastText, world.objectives[last].missionName);

        // At least two floors, each with its own picture from the stage's own set, and steps.
        var surfaces = world.map.legend.Values.Where(t => t.kind == CellKind.Floor).Select(t => t.surface).Distinct().ToList();
        Assert.True(surfaces.Count >= 2);
        var pictures = surfaces.Select(n => StageBuilder.LookTexture(world.map, $"floor_{n}", "none")).ToList();
        Assert.Equal(surfaces.Count, pictures.Distinct().Count());
        Assert.All(pictures, p => Assert.StartsWith($"Textures/Looks/{world.map.Header("look")}/", p));
        foreach (var n in surfaces)
            Assert.All(StageBuilder.SurfaceOf(n).steps, clip => Assert.True(Resources.Exists<AudioClip>(clip), clip));
    }

    [Fact]
    public void No_two_stages_share_a_look_or_a_music_loop()
    {
        var maps = StageOrder.Story.Select(s => StageMap.Parse(s, Resources.Load<TextAsset>("Stages/" + s)!.text)).ToList();
        Assert.Equal(maps.Count, maps.Select(m => m.Header("look")).Distinct().Count());
        Assert.Equal(maps.Count, maps.Select(m => m.Header("sky")).Distinct().Count());
        foreach (var m in maps)
        {
            foreach (var file in new[] { "floor_1", "floor_2", "floor_3", "wall", "block" })
                Assert.True(Resources.Exists<Texture2D>($"Textures/Looks/{m.Header("look")}/{file}"), $"{m.name}: {file}");
            Assert.True(Resources.Exists<AudioClip>(m.Header("music")), m.name);
        }
        // The first stage keeps the shared loop; every later one has its own.
        var later = maps.Skip(3).Select(m => m.Header("music")).ToList();
        Assert.Equal(later.Count, later.Distinct().Count());
        Assert.DoesNotContain("Audio/Music/calm", later);
    }

    [Fact]
    public void The_vaults_wardens_play_differently_from_the_depots()
    {
        var world = BuildStage("Vault");
        // Every warden walks its own beat, and some are quicker or see further than the Depot's.
        var routes = world.pursuers.Select(p => string.Join(";", Enumerable.Range(0, p.patrolPathContainer!.childCount)
            .Select(i => p.patrolPathContainer.GetChild(i).position))).ToList();
        Assert.Equal(routes.Count, routes.Distinct().Count());
        Assert.Contains(world.pursuers, p => p.movementSpeeds.X > 2.2f);
        Assert.Contains(world.pursuers, p => p.viewDistance > 6f);
    }

    /// <summary>Cells a player has to pass or wait at, with the longest unwatched stretch each needs at least once a minute.</summary>
    private static readonly Dictionary<string, (string name, Vector2 cell, float seconds)[]> SafeSpots = new()
    {
        // The depot's doors and gates, its four cores and the exit.
        [StageOrder.Depot] =
        [
            ("warehouse door", new(15.5f, 24.5f), 4f), ("garden door", new(33.5f, 15.5f), 4f), ("north yard gate", new(6.5f, 9.5f), 4f),
            ("aisle core", new(20.5f, 16.5f), 4f), ("north aisle core", new(30.5f, 12.5f), 4f), ("garden core", new(46.5f, 12.5f), 4f),
            ("yard core", new(3.5f, 4.5f), 4f), ("exit", new(45.5f, 2.5f), 4f),
        ],
        // Every gap between the cryo stacks, the doors to the cold rooms and the lift, the valves and the lift itself.
        // Both deck ramps and the core door, the transmitters and the beacon.
        [StageOrder.SignalTower] =
        [
            ("west ramp", new(6.5f, 23f), 4f), ("east ramp", new(41.5f, 23f), 4f), ("core door", new(24.5f, 21.5f), 4f),
            ("west deck transmitter", new(2.5f, 10.5f), 4f), ("east deck transmitter", new(47.5f, 10.5f), 4f),
            ("core transmitter", new(18f, 6f), 4f), ("yard transmitter", new(46.5f, 23.5f), 4f), ("beacon", new(24.5f, 2f), 4f),
        ],
        // The three bridges over the drain, the sluice gate and its lever, the junction boxes and the well.
        [StageOrder.Undercroft] =
        [
            ("west bridge", new(10f, 20f), 4f), ("middle bridge", new(23f, 20f), 4f), ("east bridge", new(36f, 20f), 4f),
            ("sluice gate", new(41f, 9.5f), 4f), ("sluice lever", new(34.5f, 7f), 4f),
            ("north-west box", new(2.5f, 2.5f), 4f), ("crypt box", new(26.5f, 11.5f), 4f), ("east box", new(43.5f, 16.5f), 4f),
            ("cistern box", new(40.5f, 30.5f), 4f), ("well", new(41.5f, 3.5f), 4f),
        ],
        // The reading room's doors into the stacks, the gaps in the shelves, the office doors, the ledgers and the lift.
        [StageOrder.Archive] =
        [
            ("north reading door", new(15.5f, 7f), 4f), ("middle reading door", new(15.5f, 17f), 4f), ("south reading door", new(15.5f, 22f), 4f),
            ("north shelf gap", new(25f, 4.5f), 4f), ("middle shelf gap", new(21f, 14.5f), 4f), ("south shelf gap", new(26f, 24.5f), 4f),
            ("office north door", new(36.5f, 11f), 4f), ("office south door", new(36.5f, 27f), 4f), ("lift door", new(41f, 8.5f), 4f),
            ("reading ledger", new(2.5f, 1.5f), 4f), ("stacks ledger", new(25.5f, 12f), 4f), ("south ledger", new(34.5f, 29.5f), 4f),
            ("office ledger", new(42.5f, 20.5f), 4f), ("book lift", new(40.5f, 2.5f), 4f),
        ],
        // The two gaps in the conveyor, the furnaces, the pads' step-out points and the slag gate.
        [StageOrder.Foundry] =
        [
            ("west conveyor gap", new(13f, 15f), 4f), ("east conveyor gap", new(27f, 15f), 4f),
            ("north-west furnace", new(8f, 8.5f), 4f), ("north-east furnace", new(22f, 8.5f), 4f),
            ("south-west furnace", new(8f, 21f), 4f), ("south-east furnace", new(22f, 21f), 4f), ("slag gate", new(43.5f, 15f), 4f),
        ],
        // The towers' doors onto the walkways, the cross-walk's ends, the locks and the lift.
        [StageOrder.Skybridge] =
        [
            ("west north door", new(10.5f, 5.5f), 4f), ("west south door", new(10.5f, 19.5f), 4f),
            ("east north door", new(37.5f, 5.5f), 4f), ("east south door", new(37.5f, 19.5f), 4f),
            ("cross-walk north end", new(23.5f, 9.5f), 4f), ("cross-walk south end", new(23.5f, 16.5f), 4f),
            ("north lock", new(30f, 5f), 4f), ("south lock", new(16f, 20f), 4f), ("east lock", new(45.5f, 12.5f), 4f), ("core lift", new(41.5f, 12.5f), 4f),
        ],
        // The core's three ramps, the pads' step-outs, the hatch and its lever, the breakers and the heart.
        [StageOrder.Core] =
        [
            ("west ramp", new(6f, 27.5f), 4f), ("east ramp", new(44f, 27.5f), 4f), ("crown ramp", new(25f, 10f), 4f),
            ("west pad", new(4.5f, 15.5f), 4f), ("east pad", new(45.5f, 15.5f), 4f),
            ("hatch", new(25f, 14f), 4f), ("hatch lever", new(28f, 13.5f), 4f),
            ("hall breaker", new(47.5f, 31.5f), 4f), ("west gallery breaker", new(2.5f, 18.5f), 4f),
            ("east gallery breaker", new(47.5f, 18.5f), 4f), ("crown breaker", new(25f, 23.5f), 4f), ("heart", new(25f, 19f), 4f),
        ],
        [StageOrder.ColdStorage] =
        [
            ("west room door", new(6.5f, 8f), 4f), ("lift door", new(22.5f, 8f), 4f), ("east room door", new(38.5f, 8f), 4f),
            ("north stack gap west", new(6.5f, 11f), 4f), ("north stack gap", new(22.5f, 11f), 4f), ("north stack gap east", new(38.5f, 11f), 4f),
            ("second stack gap west", new(12.5f, 14f), 4f), ("second stack gap east", new(30.5f, 14f), 4f),
            ("third stack gap west", new(4.5f, 17f), 4f), ("third stack gap", new(20.5f, 17f), 4f), ("third stack gap east", new(36.5f, 17f), 4f),
            ("south stack gap west", new(10.5f, 20f), 4f), ("south stack gap", new(26.5f, 20f), 4f), ("south stack gap east", new(41.5f, 20f), 4f),
            ("dock door west", new(6f, 23.5f), 4f), ("dock door", new(22.5f, 23.5f), 4f), ("dock door east", new(39f, 23.5f), 4f),
            ("west valve", new(11.5f, 5.5f), 4f), ("east valve", new(36.5f, 5.5f), 4f), ("lane valve", new(22f, 16f), 4f), ("dock valve", new(42.5f, 28.5f), 4f),
            ("freight lift", new(22.5f, 1.5f), 4f),
        ],
        // The vault's doors and lift, and the strongbox, which is never watched.
        ["Vault"] =
        [
            ("ring door", new(26f, 26.5f), 4f), ("west hall door", new(17.5f, 16f), 4f), ("east hall door", new(34.5f, 16f), 4f),
            ("vault door", new(26f, 9.5f), 4f), ("strongbox door", new(26f, 19.5f), 4f), ("lift", new(25.5f, 1.5f), 4f),
            ("strongbox", new(26f, 16f), 60f),
        ],
        // Every walkway between the roofs, every relay and the helipad.
        ["Rooftops"] =
        [
            ("garden walkway", new(7f, 17.5f), 4f), ("tank walkway", new(19.5f, 28f), 4f), ("garden to tanks walkway", new(20f, 11f), 4f),
            ("antenna walkway", new(38.5f, 10f), 4f), ("helipad walkway", new(38.5f, 27f), 4f), ("mast walkway", new(48f, 17.5f), 4f),
            ("garden relay", new(2.5f, 12.5f), 4f), ("antenna relay", new(54.5f, 1.5f), 4f), ("tank relay", new(30f, 20f), 4f),
            ("helipad relay", new(54.5f, 25.5f), 4f), ("helipad", new(50.5f, 32.5f), 4f),
        ],
    };

    [Fact]
    public void Every_story_stage_lists_the_spots_a_player_must_pass() => Assert.Equal(StageOrder.Story.Order(), SafeSpots.Keys.Order());

    [Theory]
    [MemberData(nameof(Story))]
    public void The_spots_a_player_must_pass_have_safe_moments(string stage) => AssertSafeMoments(BuildStage(stage), SafeSpots[stage]);

    /// <summary>A newcomer standing still at the spawn for the first ten seconds is seen by no warden.</summary>
    [Theory]
    [MemberData(nameof(Story))]
    public void No_warden_sees_the_spawn_in_the_first_ten_seconds(string stage)
    {
        var world = BuildStage(stage);
        var player = world.player!;
        for (int frame = 0; frame < 60 * 10; frame += 3)
        {
            Frames(3);
            var seen = world.pursuers.FirstOrDefault(p => p.gameObject.activeInHierarchy && (p.canSeePlayer() || p.aggro));
            Assert.True(seen is null, $"{seen?.name} sees the spawn after {frame / 60f:0.0} s");
        }
    }

    /// <summary>
    /// Samples the wardens' sight over a minute of play: each spot needs an unwatched stretch of at least its seconds. The player stays unseen at the spawn between looks, so the
    /// wardens keep to their beats.
    /// </summary>
    private static void AssertSafeMoments(StageWorld world, (string name, Vector2 cell, float seconds)[] spots)
    {
        var player = world.player!;
        Frames(2);
        var longest = new float[spots.Length];
        var current = new float[spots.Length];
        const int Step = 6;
        player.isInvisible = true;
        var home = player.transform.position;
        for (int frame = 0; frame < 60 * 60; frame += Step)
        {
            Frames(Step);
            player.isInvisible = false;
            for (int i = 0; i < spots.Length; i++)
            {
                player.transform.position = world.World(spots[i].cell);
                bool watched = world.pursuers.Any(p => p.gameObject.activeInHierarchy && p.canSeePlayer());
                current[i] = watched ? 0f : current[i] + Step / 60f;
                longest[i] = MathF.Max(longest[i], current[i]);
            }
            player.transform.position = home;
            player.isInvisible = true;
        }
        Assert.All(world.pursuers, p => Assert.False(p.aggro, $"{p.name} gave chase"));
        for (int i = 0; i < spots.Length; i++)
            Assert.True(longest[i] >= spots[i].seconds - 0.01f, $"the {spots[i].name} is never out of sight for {spots[i].seconds} s (at most {longest[i]:0.0} s)");
    }

    /// <summary>
    /// The last stage holds the whole game: three levels joined by ramps, the reactor's hatch the only way into the
    /// heart, two cameras, a serious drifter on the gallery pads, a quick and a long-sighted warden and a keeper
    /// that sleeps until the breakers are tripped.
    /// </summary>
    [Fact]
    public void The_core_climbs_three_levels_to_a_heart_behind_its_hatch_and_holds_every_kind_of_opposition()
    {
        var world = BuildStage(StageOrder.Core);
        Frames(2);
        Vector2 spawn = new(2.5f, 33.5f), gallery = new(2.5f, 18.5f), crown = new(25f, 23.5f), heart = new(25f, 19f);
        Assert.Equal([0f, 1.5f, 3f], new[] { spawn, gallery, crown }.Select(c => world.World(c).Y));
        Assert.Equal(3, StageBuilder.Ramps(world.map).Count);

        var path = new NavMeshPath();
        NavMesh.CalculatePath(world.World(spawn), world.World(crown), NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        // The heart is shut in until the hatch opens; its levers are one outside and one within.
        var hatch = world.doors["Hatch"];
        NavMesh.CalculatePath(world.World(crown), world.World(heart), NavMesh.AllAreas, path);
        Assert.NotEqual(NavMeshPathStatus.PathComplete, path.status);
        Assert.Equal(2, world.switches.Count(s => s.door == "Hatch"));
        hatch.open();
        Frames(2);
        NavMesh.CalculatePath(world.World(crown), world.World(heart), NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);

        Assert.Equal(2, world.cameras.Count);
        Assert.True(Assert.Single(world.wanderers).serious);
        Assert.Contains(world.pursuers, p => p.movementSpeeds.X > 2.5f);
        Assert.Contains(world.pursuers, p => p.viewDistance >= 10f);
        var keeper = Assert.Single(world.stalkers).user!;
        Assert.False(keeper.gameObject.activeInHierarchy);
        Assert.True(keeper.movementSpeeds.Y < world.player!.walkSpeed);
    }

    [Fact]
    public void The_rooftops_have_a_wanderer_that_teleports_and_a_stalker_that_joins_after_the_relays()
    {
        var world = BuildStage("Rooftops");
        Assert.True(world.pursuers.Count(p => p.GetComponent<ZentEnemyOstraMod>() is null && p.GetComponent<ZentEnemyGorraxMod>() is null) >= 3);

        var wanderer = Assert.Single(world.wanderers);
        Assert.Equal(4, wanderer.randomNodes.Length);
        Assert.Equal(4, wanderer.teleportNodes.Length);
        var stalker = Assert.Single(world.stalkers);
        var stalkerPursuer = stalker.user!;
        // It always knows where the player is, so it must never outrun a walking player.
        Assert.True(stalkerPursuer.movementSpeeds.Y < world.player!.walkSpeed);
        Assert.False(stalkerPursuer.gameObject.activeInHierarchy);
        var player = world.player!;
        player.isInvisible = true;
        Frames(2);

        // Walked onto the garden's pad on its way to the antenna roof, the wanderer vanishes for a second and comes
        // out at the far end's step-out point.
        var drifter = wanderer.user!;
        Assert.Equal(StageBuilder.WandererTint, drifter.sprite!.color);
        var (padA, padB) = (world.teleporters["Skyline"][0], world.teleporters["Skyline"][1]);
        wanderer.wanderDestination = Array.IndexOf(wanderer.randomNodes, world.patrolGroups["Masts"]);
        drifter.user!.MoveToPosition(padA);
        Frames(30);
        Assert.True(wanderer.isTeleporting);
        Assert.False(drifter.sprite!.gameObject.activeSelf);
        Assert.True(wanderer.warpAwayEffect!.activeSelf);
        Frames(40);
        var outB = padA.GetChild(1).position;
        Assert.True(Vector3.Distance(drifter.transform.position, outB) < 1f, $"the wanderer is at {drifter.transform.position}, not by {outB}");
        Assert.True(Vector3.Distance(padB.position, outB) > MathF.Sqrt(ZentEnemyOstraMod.NearSquared));
        Assert.True(drifter.sprite.gameObject.activeSelf);
        Assert.False(wanderer.warpAwayEffect.activeSelf);
        // Out of the pad's reach, it walks on over the antenna roof rather than straight back.
        Frames(90);
        Assert.False(wanderer.isTeleporting);
        Assert.True(drifter.transform.position.X > 41f, $"the wanderer went back west to {drifter.transform.position}");

        // The relays cut, the stalker wakes and patrols a ring round the player.
        foreach (var core in world.cores.ToList())
        {
            world.playerEntity!.MoveToPosition(core.transform);
            Frames(3);
        }
        Assert.True(world.objectives["Helipad"].gameObject.activeInHierarchy);
        Assert.True(stalkerPursuer.gameObject.activeInHierarchy);
        Frames(2);
        Assert.Same(player.transform, stalkerPursuer.patrolPathContainer);
        var ring = Enumerable.Range(0, player.transform.childCount).Select(player.transform.GetChild).Where(c => c.name == StageBuilder.StalkPoint).ToList();
        Assert.Equal(4, ring.Count);
        Assert.All(ring, p => Assert.Equal(StageBuilder.StalkRadius, Vector3.Distance(p.position, player.transform.position), 3));
        Assert.Equal(4, ring.Select(p => (MathF.Round(p.position.X - player.transform.position.X), MathF.Round(p.position.Z - player.transform.position.Z))).Distinct().Count());
        // It closes in on the player wherever they are, unseen.
        float before = Vector3.Distance(stalkerPursuer.transform.position, player.transform.position);
        Frames(180);
        Assert.True(Vector3.Distance(stalkerPursuer.transform.position, player.transform.position) < before - 2f);
    }

    [Theory]
    [MemberData(nameof(Story))]
    public void Every_shard_and_patrol_point_is_reachable_from_the_spawn(string stage)
    {
        var world = BuildStage(stage);
        var path = new NavMeshPath();
        var from = world.spawn!.position;
        var targets = world.shards.Select(s => s.transform.position)
            .Concat(world.pursuers.SelectMany(p => Enumerable.Range(0, p.patrolPathContainer!.childCount).Select(i => p.patrolPathContainer.GetChild(i).position)))
            .Concat(world.bonuses.Concat(world.secrets).Concat(world.cores).Select(b => b.transform.position));
        foreach (var target in targets)
        {
            Assert.True(NavMesh.SamplePosition(target, out var hit, 1f, NavMesh.AllAreas), $"{target} is off the mesh");
            NavMesh.CalculatePath(from, hit.position, NavMesh.AllAreas, path);
            Assert.True(path.status == NavMeshPathStatus.PathComplete, $"{target} cannot be reached ({path.status})");
        }
    }

    [Fact]
    public void Player_walks_by_keys_and_stops_at_the_outer_wall()
    {
        var world = BuildDepot();
        Frames(2);
        var start = world.player!.transform.position;
        InputState.SetKey(KeyCode.A, true);
        Frames(240);
        var end = world.player.transform.position;
        Assert.True(end.X < start.X - 1.5f, $"moved from {start} to {end}");
        Assert.True(end.X > 1.3f, $"walked into the wall: {end}");
        Assert.Equal(start.Z, end.Z, 3);
    }

    [Theory]
    [MemberData(nameof(Story))]
    public void Pursuers_patrol_their_routes_without_errors(string stage)
    {
        var world = BuildStage(stage);
        var starts = world.pursuers.Select(p => p.transform.position).ToArray();
        Frames(300);
        for (int i = 0; i < world.pursuers.Count; i++)
        {
            // A warden waiting for the mission sleeps at home.
            if (!world.pursuers[i].gameObject.activeInHierarchy) continue;
            Assert.True(Vector3.Distance(starts[i], world.pursuers[i].transform.position) > 1f, $"{world.pursuers[i].name} did not move");
        }
        Assert.DoesNotContain(Debug.Capture.Entries, e => e.level == LogLevel.Error);

        // A caught player's reset sends every pursuer back to where it started, on the mesh, and they walk on.
        world.level.reset();
        for (int i = 0; i < world.pursuers.Count; i++)
            Assert.True(Vector3.Distance(starts[i], world.pursuers[i].transform.position) < 0.01f, $"{world.pursuers[i].name} is at {world.pursuers[i].transform.position} after the reset");
        Frames(60);
        Assert.DoesNotContain(Debug.Capture.Entries, e => e.level == LogLevel.Error);
    }

    [Fact]
    public void Walking_through_shards_counts_them_and_hides_them()
    {
        var world = BuildDepot();
        Frames(2);
        // The yard's bottom row of shards runs east from near the spawn.
        world.playerEntity!.MoveToPosition(world.shards[0].transform);
        Frames(3);
        Assert.Equal(1, world.level.shardsCollected);
        Assert.False(world.shards[0].activeSelf);
    }
}
