using Shardrun.Game.Actors;
using Shardrun.Game.Core;
using Shardrun.Game.Enemies;
using Shardrun.Game.Frontend;

namespace Shardrun.Game.Tests.Actors;
using Engine = Shardrun.Engine.Engine;

/// <summary>
/// Small real scenes for actor tests: floors and walls with colliders, a baked navigation mesh, entities laid
/// out the way stages lay them out (rotated so their own right and up axes are world x and z).
/// </summary>
internal static class ActorScene
{
    public const int WallLayer = 8;
    // Bodies stand on the navigation mesh (the floor top), so their distances to mesh points are flat ones.
    public const float BodyHeight = 0f;

    /// <summary>A running game manager, so play counts as going.</summary>
    public static ZentGameManager GameManager()
    {
        var gm = new GameObject("GameManager").AddComponent<ZentGameManager>();
        gm.autoLoadData = false;
        Engine.Commit();
        return gm;
    }

    /// <summary>A walkable slab whose top face is at height 0.</summary>
    public static GameObject Floor(float minX, float minZ, float maxX, float maxZ, string name = "Floor00")
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3((minX + maxX) / 2f, -0.5f, (minZ + maxZ) / 2f);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(maxX - minX, 1f, maxZ - minZ);
        go.AddComponent<NavMeshWalkable>();
        return go;
    }

    public static GameObject Wall(Vector3 center, Vector3 size, int layer = WallLayer, string name = "Wall")
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = center;
        go.AddComponent<BoxCollider>().size = size;
        go.AddComponent<NavMeshObstacle>();
        return go;
    }

    /// <summary>A wall two units high standing on the floor between two corners in plan.</summary>
    public static GameObject WallRect(float minX, float minZ, float maxX, float maxZ, int layer = WallLayer) =>
        Wall(new Vector3((minX + maxX) / 2f, 1f, (minZ + maxZ) / 2f), new Vector3(maxX - minX, 2f, maxZ - minZ), layer);

    /// <summary>Four walls around the floor rectangle.</summary>
    public static void Border(float minX, float minZ, float maxX, float maxZ)
    {
        WallRect(minX - 1f, minZ - 1f, maxX + 1f, minZ);
        WallRect(minX - 1f, maxZ, maxX + 1f, maxZ + 1f);
        WallRect(minX - 1f, minZ, minX, maxZ);
        WallRect(maxX, minZ, maxX + 1f, maxZ);
    }

    public static void Bake(float agentRadius = 0.6f)
    {
        Engine.Commit();
        Assert.True(NavMesh.Bake(new NavMeshBuildSettings { agentRadius = agentRadius }));
    }

    public static ZentEntity Entity(string name, Vector3 position, Transform? parent = null, bool agent = true)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.position = position;
        go.transform.localEulerAngles = new Vector3(90f, 0f, 0f);
        go.AddComponent<SphereCollider>().radius = 0.3f;
        var entity = go.AddComponent<ZentEntity>();
        entity.m_rb = go.AddComponent<Rigidbody>();
        if (agent) entity.pathFinder = go.AddComponent<NavMeshAgent>();
        var pointer = new GameObject(name + " pointer");
        pointer.transform.SetParent(go.transform, false);
        entity.pointer = pointer;
        return entity;
    }

    /// <summary>Keyboard on WASD (run Shift, action E, powers Q and R), one pad on its first buttons.</summary>
    public static ZentGamePadInputs Bindings()
    {
        var inputs = new GameObject("Inputs").AddComponent<ZentGamePadInputs>();
        inputs.keyboardInputs = new ZentGamePadInputs.controls
        {
            moveLeft = KeyCode.A, moveRight = KeyCode.D, moveUp = KeyCode.W, moveDown = KeyCode.S,
            runButton = KeyCode.LeftShift, actionButton = KeyCode.E, powerL = KeyCode.Q, powerR = KeyCode.R,
        };
        inputs.gamepads =
        [
            new ZentGamePadInputs.controls
            {
                moveLeft = KeyCode.JoystickButton4, moveRight = KeyCode.JoystickButton5,
                moveUp = KeyCode.JoystickButton6, moveDown = KeyCode.JoystickButton7,
                runButton = KeyCode.JoystickButton1, actionButton = KeyCode.JoystickButton0,
                powerL = KeyCode.JoystickButton2, powerR = KeyCode.JoystickButton3,
            },
        ];
        inputs.gamePadIndex = 0;
        return inputs;
    }

    public static ZentSpriteAnimator Animator(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var a = go.AddComponent<ZentSpriteAnimator>();
        a.renderer = go.AddComponent<SpriteRenderer>();
        a.targetSequence = go.AddComponent<ZentSpriteSequence>();
        return a;
    }

    /// <summary>A player steering its own entity, walking 3 and running 6 units per second.</summary>
    public static ZentEntityPlayer Player(Vector3 position)
    {
        var entity = Entity("Player", position, agent: false);
        var player = entity.gameObject.AddComponent<ZentEntityPlayer>();
        player.entityTarget = entity;
        player.walkSpeed = 3f;
        player.runSpeed = 6f;
        player.horizAxis = "Horizontal";
        player.vertAxis = "Vertical";
        player.animIdle = Animator("Idle", entity.transform);
        player.animWalk = Animator("Walk", entity.transform);
        player.animRun = Animator("Run", entity.transform);
        player.source = entity.gameObject.AddComponent<AudioSource>();
        player.runEnable = AudioClip.Silent("runOn", 0.2f);
        player.runDisable = AudioClip.Silent("runOff", 0.2f);
        var compass = new GameObject("Compass");
        compass.transform.SetParent(entity.transform, false);
        player.compass = compass.transform;
        return player;
    }

    public static Transform Route(string name, params Vector3[] points)
    {
        var container = new GameObject(name).transform;
        for (int i = 0; i < points.Length; i++)
        {
            var p = new GameObject(name + " " + i).transform;
            p.SetParent(container, false);
            p.position = points[i];
        }
        return container;
    }

    /// <summary>A pursuer under its home object, on the body itself, seeing past everything but walls.</summary>
    public static ZentPursuerBehavior Pursuer(string name, Vector3 position, Transform? route)
    {
        var home = new GameObject(name + " home").transform;
        home.position = position;
        var body = Entity(name, position, home);
        var pursuer = body.gameObject.AddComponent<ZentPursuerBehavior>();
        pursuer.user = body;
        pursuer.movementSpeeds = new Vector2(2f, 4f);
        pursuer.viewDistance = 8f;
        pursuer.fieldOfView = 45f;
        pursuer.sightMask = 1 << WallLayer;
        pursuer.patrolPathContainer = route;
        var spriteGo = new GameObject(name + " sprite");
        spriteGo.transform.SetParent(body.transform, false);
        pursuer.sprite = spriteGo.AddComponent<SpriteRenderer>();
        pursuer.animWalk = Sequence(name + " walk", body.transform);
        pursuer.animRun = Sequence(name + " run", body.transform);
        pursuer.animStunned = Sequence(name + " stunned", body.transform);
        var hit = new GameObject(name + " hit");
        hit.transform.SetParent(body.transform, false);
        pursuer.hitTrigger = hit;
        return pursuer;
    }

    public static ZentSpriteSequence Sequence(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go.AddComponent<ZentSpriteSequence>();
    }

    /// <summary>Where an entity stands on the floor.</summary>
    public static Vector3 At(float x, float z) => new(x, BodyHeight, z);
}

/// <summary>A hook target that counts calls.</summary>
public sealed class HookProbe : Behaviour
{
    public int hits;

    public void Hit() => hits++;

    public static HookProbe Create(string name = "probe")
    {
        var p = new GameObject(name).AddComponent<HookProbe>();
        Engine.Commit();
        return p;
    }
}
