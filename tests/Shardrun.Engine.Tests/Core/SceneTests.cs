/*
 * Checks how SceneManager replaces one scene with another: at once, at the end of a frame, or over
 * several frames with a worker that prepares data and a build that may be split into steps. Most
 * async tests follow the same path: register scenes, load A, keep a Loader object through the
 * change, start its coroutine and step frames while reading the active scene and the operation.
 * With a fixed step the frame of the change is set by SceneManager.FixedStepWorkerFrames; with
 * FixedStep off it depends on when the worker is done, so those tests poll with a limit. The last
 * test covers the order of MeshRenderer.All across an unload.
 */
using System.Collections;

namespace Shardrun.Engine.Tests.Core;

public class SceneTests : CoreFixture
{
    private sealed class Loader : Behaviour
    {
        public AsyncOperation? op;
        public readonly List<float> progress = new();
        public bool finished;

        /// <summary>
        /// Runs as a coroutine on an object that must survive the load, since destroying the object
        /// would end the routine before it could set finished. The activation flag is set before
        /// the first yield, so a held load is held from its first frame. Progress is noted only
        /// while the operation is not done, so the final 1 never enters the list.
        /// </summary>
        public IEnumerator Load(string scene, bool hold)
        {
            op = SceneManager.LoadSceneAsync(scene)!;
            op.allowSceneActivation = !hold;
            while (!op.isDone)
            {
                progress.Add(op.progress);
                yield return null;
            }
            finished = true;
        }
    }

    /// <summary>
    /// Only B takes the prepare callback, so A can be loaded first as the old scene without running
    /// it.
    /// </summary>
    private static void RegisterScenes(Action? prepare = null)
    {
        SceneManager.Register("A", () => new GameObject("in-A").AddComponent<Probe>().label = "A");
        SceneManager.Register("B", () => new GameObject("in-B").AddComponent<Probe>().label = "B", prepare);
    }

    [Fact]
    public void Load_replaces_the_scene_but_kept_objects_survive()
    {
        RegisterScenes();
        Assert.True(SceneManager.LoadScene("A"));
        var kept = new GameObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        var inA = GameObject.Find("in-A")!;
        Assert.True(SceneManager.LoadScene("B"));
        // A destroyed engine object converts to false although the C# reference is still there, so
        // this asks whether the object lives, not whether the variable is null.
        Assert.False(inA);
        Assert.True(kept);
        Assert.Equal("B", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("in-B"));
        Assert.Contains("A:OnDestroy", Calls);
    }

    [Fact]
    public void A_scene_keeps_what_its_builder_handed_back_and_the_next_scene_starts_without_it()
    {
        // The builder reaches its own scene through GetActiveScene, so the new scene must already
        // be the active one while it is being built.
        SceneManager.Register("A", () => SceneManager.GetActiveScene().handles = new List<string> { "A" });
        SceneManager.Register("B", () => { });
        SceneManager.LoadScene("A");
        var a = SceneManager.GetActiveScene();
        Assert.Equal(["A"], a.Handles<List<string>>()!);
        // Asking for a type the handles are not gives null instead of a failed cast.
        Assert.Null(a.Handles<string>());
        SceneManager.LoadScene("B");
        Assert.Null(SceneManager.GetActiveScene().handles);
        SceneManager.LoadScene("A");
        // The second load of A runs the builder again, which makes a new list.
        Assert.NotSame(a.handles, SceneManager.GetActiveScene().handles);
    }

    [Fact]
    public void Unknown_scene_is_reported_to_the_caller()
    {
        RegisterScenes();
        Assert.False(SceneManager.LoadScene("Nowhere"));
        Assert.Null(SceneManager.LoadSceneAsync("Nowhere"));
    }

    [Fact]
    public void Load_requested_during_a_frame_happens_at_its_end()
    {
        RegisterScenes();
        SceneManager.LoadScene("A");
        var go = new GameObject("asker").AddComponent<AskLoad>();
        EngineObject.DontDestroyOnLoad(go.gameObject);
        // In this one frame Update asks for B and still sees A, and the change follows before the
        // call returns.
        Frames();
        Assert.Equal("B", SceneManager.GetActiveScene().name);
        Assert.True(go.sawOldSceneAfterAsking);
    }

    private sealed class AskLoad : Behaviour
    {
        public bool sawOldSceneAfterAsking;
        private bool _asked;
        public override void Update()
        {
            if (_asked) return;
            _asked = true;
            SceneManager.LoadScene("B");
            sawOldSceneAfterAsking = SceneManager.GetActiveScene().name == "A";
        }
    }

    [Fact]
    public void Async_load_holds_at_point_nine_until_allowed_and_prepares_off_the_main_thread()
    {
        // Real time steps: the frames go on while the worker prepares.
        world.FixedStep = false;
        int mainThread = Environment.CurrentManagedThreadId;
        int prepareThread = -1;
        var gate = new ManualResetEventSlim(false);
        // The worker blocks on the gate, so the load cannot get ahead of the checks below. The
        // five-second limit keeps a failing test from hanging.
        RegisterScenes(() => { prepareThread = Environment.CurrentManagedThreadId; gate.Wait(5000); });
        SceneManager.LoadScene("A");
        var loader = new GameObject("loader").AddComponent<Loader>();
        EngineObject.DontDestroyOnLoad(loader.gameObject);
        Engine.Commit();
        loader.StartCoroutine(loader.Load("B", hold: true));
        Frames(3);
        Assert.Equal("A", SceneManager.GetActiveScene().name);
        Assert.True(loader.op!.progress < 0.9f);
        gate.Set();
        // Polls for the worker, with at least 5 ms a turn and 200 turns at most, because on real
        // time its frame is not known beforehand.
        for (int i = 0; i < 200 && loader.op.progress < 0.9f; i++) { Thread.Sleep(5); Frames(); }
        // These extra frames show that the load stays at 0.9 and does not go on by itself.
        Frames(3);
        Assert.Equal(0.9f, loader.op.progress, 3);
        Assert.Equal("A", SceneManager.GetActiveScene().name);
        Assert.NotEqual(mainThread, prepareThread);

        loader.op.allowSceneActivation = true;
        Frames(2);
        Assert.True(loader.op.isDone);
        Assert.Equal(1f, loader.op.progress);
        Assert.True(loader.finished);
        Assert.Equal("B", SceneManager.GetActiveScene().name);
        Assert.All(loader.progress, p => Assert.InRange(p, 0f, 0.9f));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(150)]
    public void A_fixed_step_load_completes_on_a_frame_set_by_the_frames_alone(int workerMilliseconds)
    {
        // However long the worker takes, done at once or long after, the scene goes in on the worker's last frame.
        RegisterScenes(() => Thread.Sleep(workerMilliseconds));
        SceneManager.LoadScene("A");
        var loader = new GameObject("loader").AddComponent<Loader>();
        EngineObject.DontDestroyOnLoad(loader.gameObject);
        Engine.Commit();
        loader.StartCoroutine(loader.Load("B", hold: false));
        int frames = 0;
        // The limit of 100 turns a load that never completes into a failed assertion instead of an
        // endless loop.
        while (SceneManager.GetActiveScene().name != "B" && frames < 100) { Frames(); frames++; }
        Assert.Equal(SceneManager.FixedStepWorkerFrames, frames);
        Assert.True(loader.op!.isDone);
    }

    [Fact]
    public void A_fixed_step_world_says_when_its_next_frame_would_wait_for_a_busy_worker()
    {
        var gate = new ManualResetEventSlim(false);
        RegisterScenes(() => gate.Wait(5000));
        SceneManager.LoadScene("A");
        var loader = new GameObject("loader").AddComponent<Loader>();
        EngineObject.DontDestroyOnLoad(loader.gameObject);
        Engine.Commit();
        loader.StartCoroutine(loader.Load("B", hold: false));
        var waits = new List<bool>();
        // Stops one frame before the worker is due. Running that frame with the gate closed would
        // block this thread, which is also the one that opens the gate.
        for (int i = 0; i < SceneManager.FixedStepWorkerFrames - 1; i++)
        {
            Frames();
            waits.Add(world.WaitsOnWorker);
        }
        // Only the last frame before the worker's due one says so; a host that holds its frames meanwhile ticks
        // nothing, and the frame the scene goes in on is the same.
        Assert.Equal([.. Enumerable.Repeat(false, SceneManager.FixedStepWorkerFrames - 2), true], waits);
        Assert.Equal("A", SceneManager.GetActiveScene().name);
        gate.Set();
        // Only sleeps and asks again, without stepping a frame, so the next Frames call is still
        // the one on which the scene is due.
        for (int i = 0; i < 500 && world.WaitsOnWorker; i++) Thread.Sleep(10);
        Assert.False(world.WaitsOnWorker);
        Frames();
        Assert.Equal("B", SceneManager.GetActiveScene().name);

        world.FixedStep = false;
        Assert.False(world.WaitsOnWorker);
    }

    [Fact]
    public void A_prepared_scene_builds_with_what_its_worker_made_and_a_load_at_once_builds_with_nothing()
    {
        // Entries may be null because a load at once skips the worker and hands the builder null.
        var built = new List<string?>();
        SceneManager.Register("A", () => new GameObject("in-A"));
        SceneManager.Register(SceneDefinition.Prepared("C", () => "worked out", p => built.Add(p)));
        SceneManager.LoadScene("A");
        var loader = new GameObject("loader").AddComponent<Loader>();
        EngineObject.DontDestroyOnLoad(loader.gameObject);
        Engine.Commit();
        loader.StartCoroutine(loader.Load("C", hold: false));
        Frames(SceneManager.FixedStepWorkerFrames + 2);
        Assert.Equal(["worked out"], built);

        Assert.True(SceneManager.LoadScene("C"));
        Assert.Equal(["worked out", null], built);
    }

    private sealed class Woken : Behaviour
    {
        /// <summary>
        /// Static, so it counts over all instances and outlives a test; a test that reads it sets
        /// it to zero first.
        /// </summary>
        public static int awake;
        public override void Awake() => awake++;
    }

    /// <summary>
    /// Two yields make three steps, and the third ends the build by running off the end. The first
    /// two steps each make one Woken object, so the awake count can be compared with the steps
    /// taken.
    /// </summary>
    private static System.Collections.IEnumerable ThreeSteps(string? prepared, List<string> log)
    {
        log.Add("one " + prepared);
        new GameObject("first").AddComponent<Woken>();
        yield return null;
        log.Add("two");
        new GameObject("second").AddComponent<Woken>();
        yield return null;
        log.Add("three");
    }

    [Fact]
    public void A_stepped_build_takes_a_step_a_frame_and_wakes_its_objects_together_when_the_scene_goes_in()
    {
        var log = new List<string>();
        Woken.awake = 0;
        SceneManager.Register("A", () => new GameObject("in-A"));
        SceneManager.Register(SceneDefinition.Stepped("D", () => "ready", p => ThreeSteps(p, log)));
        SceneManager.LoadScene("A");
        var loader = new GameObject("loader").AddComponent<Loader>();
        EngineObject.DontDestroyOnLoad(loader.gameObject);
        Engine.Commit();
        loader.StartCoroutine(loader.Load("D", hold: false));
        // One frame short of the worker's last, so the old scene is still active and no step has
        // run.
        Frames(SceneManager.FixedStepWorkerFrames - 1);
        Assert.Empty(log);
        Assert.Equal("A", SceneManager.GetActiveScene().name);
        Frames(); // the worker's last frame: it is waited for, then the first step runs
        Assert.Equal(["one ready"], log);
        Assert.Equal("D", SceneManager.GetActiveScene().name);
        Assert.False(SceneManager.GetActiveScene().isLoaded);
        Assert.Null(GameObject.Find("in-A"));
        Frames();
        Assert.Equal(["one ready", "two"], log);
        // Both objects exist by now, but neither has woken because the scene is not yet in.
        Assert.Equal(0, Woken.awake);
        Assert.False(loader.op!.isDone);
        Frames();
        Assert.Equal(["one ready", "two", "three"], log);
        Assert.True(loader.op.isDone);
        Assert.True(SceneManager.GetActiveScene().isLoaded);
        Assert.Equal(2, Woken.awake);

        // At once, every step runs in the call, with nothing prepared.
        log.Clear();
        Assert.True(SceneManager.LoadScene("D"));
        // Joining the null prepared value adds nothing, which leaves "one " with its trailing
        // space.
        Assert.Equal(["one ", "two", "three"], log);
        // The count was not reset with the log: two from the stepped load and two from this one.
        Assert.Equal(4, Woken.awake);
    }

    [Fact]
    public void On_real_time_a_stepped_build_takes_only_its_first_step_on_the_frame_the_old_scene_goes()
    {
        world.FixedStep = false;
        var log = new List<string>();
        SceneManager.Register("A", () => new GameObject("in-A"));
        SceneManager.Register(SceneDefinition.Stepped("D", () => "ready", p => ThreeSteps(p, log)));
        SceneManager.LoadScene("A");
        var loader = new GameObject("loader").AddComponent<Loader>();
        EngineObject.DontDestroyOnLoad(loader.gameObject);
        Engine.Commit();
        loader.StartCoroutine(loader.Load("D", hold: false));
        // Ends on the first frame that logs a step, so the check below sees just what that frame
        // did. The sleep gives the worker time to finish.
        for (int i = 0; i < 500 && log.Count == 0; i++) { Thread.Sleep(2); Frames(); }
        // However quick the steps, the loading screen gets a frame with the new scene not yet in.
        Assert.Equal(["one ready"], log);
        Assert.False(SceneManager.GetActiveScene().isLoaded);
        // The rest fit the next frame's budget on a quiet machine; a loaded one may preempt a step past it.
        for (int i = 0; i < 500 && !loader.op!.isDone; i++) Frames();
        Assert.Equal(["one ready", "two", "three"], log);
        Assert.True(loader.op!.isDone);
    }

    /// <summary>
    /// Lets a test run code in the middle of an unload, when this object is being disabled.
    /// </summary>
    private sealed class DisableHook : Behaviour
    {
        public Action? run;
        public override void OnDisable() => run?.Invoke();
    }

    private static MeshRenderer Mesh(string name) => new GameObject(name).AddComponent<MeshRenderer>();

    private static string[] MeshNames() => MeshRenderer.All.Select(static m => m.gameObject.name).ToArray();

    [Fact]
    public void An_unload_drops_its_mesh_renderers_and_the_rest_keep_their_order_even_when_read_or_enabled_meanwhile()
    {
        var k1 = Mesh("k1");
        var k2 = Mesh("k2");
        // A disabled renderer is not in MeshRenderer.All, so k2 is missing from the names until
        // the watcher enables it.
        k2.enabled = false;
        EngineObject.DontDestroyOnLoad(k1.gameObject);
        EngineObject.DontDestroyOnLoad(k2.gameObject);
        string[]? seen = null;
        SceneManager.Register("A", () =>
        {
            Mesh("a1");
            // Made between a1 and a2, so its OnDisable comes when one of the scene's renderers has
            // gone and the other has not.
            new GameObject("watcher").AddComponent<DisableHook>().run = () =>
            {
                seen = MeshNames();
                // Adds a renderer to the set while the unload is still removing others, which must
                // neither lose k2 nor disturb the order.
                k2.enabled = true;
            };
            Mesh("a2");
        });
        SceneManager.Register("B", () => Mesh("b1"));
        SceneManager.LoadScene("A");
        Frames();
        Assert.Equal(["k1", "a1", "a2"], MeshNames());
        int version = MeshRenderer.setVersion;
        SceneManager.LoadScene("B");
        // Roots go in order: a1 had left when the watcher looked, a2 had not.
        Assert.Equal(["k1", "a2"], seen!);
        // k2 joined during the unload and b1 was made afterwards by B's builder, so k2 stands
        // between k1 and b1.
        Assert.Equal(["k1", "k2", "b1"], MeshNames());
        Assert.NotEqual(version, MeshRenderer.setVersion);
        Frames();
        // After a frame the render list must hold the same renderers in the same order as
        // MeshRenderer.All.
        Assert.Equal(["k1", "k2", "b1"], world.render.list.Meshes.Select(static m => m.gameObject.name));
        // Outside an unload a renderer leaves at once.
        k1.enabled = false;
        Assert.Equal(["k2", "b1"], MeshNames());
    }
}
