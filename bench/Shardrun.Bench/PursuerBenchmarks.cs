using System.Numerics;
using BenchmarkDotNet.Attributes;
using Shardrun.Engine;
using Shardrun.Game.Actors;
using Shardrun.Game.Core;
using Shardrun.Game.Enemies;
using Shardrun.Game.Frontend;

namespace Shardrun.Bench;

/// <summary>
/// One frame of a stage-sized scene (60×44 floor, 35 pillars, a baked mesh) with 10, 100 or 1,000 pursuers
/// walking their patrol squares, and a player circling the stage who turns invisible every few seconds so
/// that chases keep starting and ending.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class PursuerBenchmarks
{
    private const float Dt = 1f / 60f;
    private const int WallLayer = 8;

    [Params(10, 100, 1000)]
    public int Pursuers;

    private ZentEntityPlayer _player = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        Shardrun.Engine.Engine.Reset();
        Debug.SetConsole(false);
        var rng = new System.Random(7);

        var gm = new GameObject("GameManager").AddComponent<ZentGameManager>();
        gm.autoLoadData = false;

        Box("Floor00", new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 44f), 0).AddComponent<NavMeshWalkable>();
        Box("North", new Vector3(0f, 1f, 22.5f), new Vector3(62f, 2f, 1f), WallLayer).AddComponent<NavMeshObstacle>();
        Box("South", new Vector3(0f, 1f, -22.5f), new Vector3(62f, 2f, 1f), WallLayer).AddComponent<NavMeshObstacle>();
        Box("West", new Vector3(-30.5f, 1f, 0f), new Vector3(1f, 2f, 44f), WallLayer).AddComponent<NavMeshObstacle>();
        Box("East", new Vector3(30.5f, 1f, 0f), new Vector3(1f, 2f, 44f), WallLayer).AddComponent<NavMeshObstacle>();
        for (int i = -3; i <= 3; i++)
            for (int j = -2; j <= 2; j++)
                Box($"Pillar{i}_{j}", new Vector3(8f * i, 1f, 8f * j), new Vector3(2f, 2f, 2f), WallLayer).AddComponent<NavMeshObstacle>();

        var inputs = new GameObject("Inputs").AddComponent<ZentGamePadInputs>();
        inputs.keyboardInputs = new ZentGamePadInputs.controls();
        inputs.gamepads = [new ZentGamePadInputs.controls()];

        var playerBody = Entity("Player", new Vector3(0f, 0f, 4f), null);
        _player = playerBody.gameObject.AddComponent<ZentEntityPlayer>();
        _player.entityTarget = playerBody;
        _player.walkSpeed = 3f;
        _player.runSpeed = 6f;
        _player.horizAxis = "Horizontal";
        _player.vertAxis = "Vertical";
        _player.animIdle = Animator("Idle", playerBody.transform);
        _player.animWalk = Animator("Walk", playerBody.transform);
        _player.animRun = Animator("Run", playerBody.transform);
        var compass = new GameObject("Compass");
        compass.transform.SetParent(playerBody.transform, false);
        _player.compass = compass.transform;

        Shardrun.Engine.Engine.Commit();
        if (!NavMesh.Bake(new NavMeshBuildSettings { agentRadius = 0.6f })) throw new InvalidOperationException("bake failed");

        for (int n = 0; n < Pursuers; n++)
        {
            // Anywhere on the floor whose patrol square keeps clear of the pillars and the walls.
            Vector3 home;
            do
            {
                home = new Vector3((float)rng.NextDouble() * 54f - 27f, 0f, (float)rng.NextDouble() * 38f - 19f);
            } while (MathF.Abs(home.X - 8f * MathF.Round(home.X / 8f)) < 3.2f && MathF.Abs(home.Z - 8f * MathF.Round(home.Z / 8f)) < 3.2f);
            Pursuer("Warden" + n, home);
        }
        Shardrun.Engine.Engine.Commit();
        for (int f = 0; f < 120; f++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        _frame++;
        float t = _frame * Dt;
        // The player circles the stage; every fourth second of five it is invisible.
        InputState.SetAxis("Horizontal", MathF.Cos(t * 0.3f));
        InputState.SetAxis("Vertical", MathF.Sin(t * 0.3f));
        _player.isInvisible = (_frame / 60) % 5 == 3;
        Shardrun.Engine.Engine.Tick(Dt);
        InputState.EndFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => Shardrun.Engine.Engine.Reset();

    private static GameObject Box(string name, Vector3 center, Vector3 size, int layer)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = center;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    private static ZentEntity Entity(string name, Vector3 at, Transform? parent)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.position = at;
        go.transform.localEulerAngles = new Vector3(90f, 0f, 0f);
        go.AddComponent<SphereCollider>().radius = 0.3f;
        var e = go.AddComponent<ZentEntity>();
        e.m_rb = go.AddComponent<Rigidbody>();
        e.pathFinder = go.AddComponent<NavMeshAgent>();
        var pointer = new GameObject(name + " pointer");
        pointer.transform.SetParent(go.transform, false);
        e.pointer = pointer;
        return e;
    }

    private static ZentSpriteAnimator Animator(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var a = go.AddComponent<ZentSpriteAnimator>();
        a.renderer = go.AddComponent<SpriteRenderer>();
        a.targetSequence = go.AddComponent<ZentSpriteSequence>();
        a.targetSequence.sprites = [new Sprite()];
        return a;
    }

    private static void Pursuer(string name, Vector3 home)
    {
        var homeObject = new GameObject(name + " home").transform;
        homeObject.position = home;
        var body = Entity(name, home, homeObject);
        var p = body.gameObject.AddComponent<ZentPursuerBehavior>();
        p.user = body;
        p.movementSpeeds = new Vector2(2f, 4f);
        p.viewDistance = 8f;
        p.sightMask = 1 << WallLayer;
        var route = new GameObject(name + " route").transform;
        foreach (var (dx, dz) in new[] { (-1.5f, -1.5f), (1.5f, -1.5f), (1.5f, 1.5f), (-1.5f, 1.5f) })
        {
            var point = new GameObject("point").transform;
            point.SetParent(route, false);
            point.position = home + new Vector3(dx, 0f, dz);
        }
        p.patrolPathContainer = route;
        var sprite = new GameObject(name + " sprite");
        sprite.transform.SetParent(body.transform, false);
        p.sprite = sprite.AddComponent<SpriteRenderer>();
        foreach (var seq in new[] { "walk", "run", "stunned" })
        {
            var s = new GameObject(name + " " + seq);
            s.transform.SetParent(body.transform, false);
            var c = s.AddComponent<ZentSpriteSequence>();
            if (seq == "walk") p.animWalk = c;
            else if (seq == "run") p.animRun = c;
            else p.animStunned = c;
        }
    }
}
