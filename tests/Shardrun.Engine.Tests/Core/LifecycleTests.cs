/*
 * Pins down when the engine calls Awake, OnEnable, Start, the updates, OnDisable and OnDestroy,
 * and in what order. Most tests build probes, run frames or Engine.Commit, and compare the shared
 * call log with an expected list. Small private behaviours cover other cases, such as types that
 * override few calls, spawn others in Update, destroy a target or throw. The log is often cleared
 * after a first frame so that only later calls are compared.
 */
namespace Shardrun.Engine.Tests.Core;

public class LifecycleTests : CoreFixture
{
    private static Probe Make(string label, Transform? parent = null, bool active = true)
    {
        var go = new GameObject(label);
        // Done before the probe is added, so the probe never sits on an active object.
        if (!active) go.SetActive(false);
        if (parent is not null) go.transform.SetParent(parent, false);
        var p = go.AddComponent<Probe>();
        p.label = label;
        return p;
    }

    [Fact]
    public void First_frame_runs_awake_enable_start_update_late_in_order_and_fields_set_before_awake()
    {
        var a = Make("a");
        a.counter = 41; // builders set fields before the engine wakes the object
        Assert.Empty(Calls);
        Frames();
        Assert.Equal(["a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate"], Calls);
        Assert.Equal(42, a.counter);
        Calls.Clear();
        Frames();
        Assert.Equal(["a:Update", "a:LateUpdate"], Calls);
    }

    [Fact]
    public void Batch_is_awoken_before_any_start()
    {
        Make("a"); Make("b");
        Frames();
        Assert.Equal(["a:Awake", "a:OnEnable", "b:Awake", "b:OnEnable", "a:Start", "b:Start"], Calls.Take(6));
    }

    [Fact]
    public void Deactivating_parent_disables_subtree_parent_first_and_reactivating_enables_without_awake_again()
    {
        var root = Make("root");
        var child = Make("child", root.transform);
        Make("grand", child.transform);
        Frames();
        Calls.Clear();
        root.gameObject.SetActive(false);
        // No frame runs between SetActive and this check: the calls come from inside SetActive,
        // parent first.
        Assert.Equal(["root:OnDisable", "child:OnDisable", "grand:OnDisable"], Calls);
        Assert.False(child.gameObject.activeInHierarchy);
        Assert.True(child.gameObject.activeSelf);
        Calls.Clear();
        Frames();
        Assert.Empty(Calls); // nothing updates while inactive
        root.gameObject.SetActive(true);
        Assert.Equal(["root:OnEnable", "child:OnEnable", "grand:OnEnable"], Calls);
    }

    [Fact]
    public void Inactive_object_is_not_awoken_until_activated_and_child_of_inactive_parent_stays_asleep()
    {
        var parent = Make("p", active: false);
        var child = Make("c", parent.transform);
        Frames();
        Assert.Empty(Calls);
        child.gameObject.SetActive(true); // still under an inactive parent
        Assert.Empty(Calls);
        // Waking happens inside SetActive, with no frame needed, and p gets both its calls before
        // c gets Awake.
        parent.gameObject.SetActive(true);
        Assert.Equal(["p:Awake", "p:OnEnable", "c:Awake", "c:OnEnable"], Calls);
    }

    [Fact]
    public void Disabled_behaviour_gets_awake_but_no_start_until_enabled()
    {
        var go = new GameObject("x");
        var p = go.AddComponent<Probe>();
        p.label = "x";
        // Set before the first commit, so no OnEnable is logged in the two frames below; Awake
        // does not depend on enabled.
        p.enabled = false;
        Frames(2);
        Assert.Equal(["x:Awake"], Calls);
        p.enabled = true;
        Frames();
        Assert.Equal(["x:Awake", "x:OnEnable", "x:Start", "x:Update", "x:LateUpdate"], Calls);
    }

    [Fact]
    public void Enabled_then_disabled_before_its_first_frame_starts_only_once_enabled_again_and_only_once()
    {
        var p = Make("x");
        // Commit runs Awake and OnEnable but not Start, leaving a behaviour that is enabled with
        // its Start still owed.
        Engine.Commit();
        p.enabled = false;
        Frames(3);
        Assert.Equal(["x:Awake", "x:OnEnable", "x:OnDisable"], Calls);
        p.enabled = true;
        Frames();
        // Start has run in the frame above, so this toggle logs OnDisable and OnEnable and must
        // not bring Start back.
        p.enabled = false;
        p.enabled = true;
        Frames(2);
        Assert.Equal(1, Calls.Count(c => c == "x:Start"));
        Assert.Equal(["x:Awake", "x:OnEnable", "x:OnDisable", "x:OnEnable", "x:Start", "x:Update", "x:LateUpdate",
            "x:OnDisable", "x:OnEnable", "x:Update", "x:LateUpdate", "x:Update", "x:LateUpdate"], Calls);
    }

    [Fact]
    public void Component_added_during_update_starts_next_frame()
    {
        var host = Make("host");
        Frames();
        Calls.Clear();
        var spawner = host.gameObject.AddComponent<Spawner>();
        Frames(); // spawner awakes at the frame's first commit, starts, updates and adds a probe
        Assert.Contains("late:Awake", Calls);
        // The probe is made during the update pass: it is awoken before the frame ends, but its
        // Start and Update wait for the next frame.
        Assert.DoesNotContain("late:Update", Calls);
        Calls.Clear();
        Frames();
        Assert.Contains("late:Start", Calls);
        Assert.Contains("late:Update", Calls);
        Assert.True(spawner.spawned);
    }

    // Behaviours without a Start of their own: only their update passes wait for their start point.
    private sealed class LateOnly : Behaviour
    {
        public string label = "";
        public override void LateUpdate() => CallLog.Calls.Add($"{label}:LateUpdate");
    }

    private class EnableOnly : Behaviour
    {
        public string label = "";
        public override void OnEnable() => CallLog.Calls.Add($"{label}:OnEnable");
        public override void OnDisable() => CallLog.Calls.Add($"{label}:OnDisable");
    }

    /// <summary>
    /// Overrides nothing itself; its two calls are inherited, which must count the same as its own.
    /// </summary>
    private sealed class EnableOnlyChild : EnableOnly;

    private sealed class Bare : Behaviour;

    /// <summary>
    /// A Component and not a Behaviour; placed between behaviours in a test below, it shows that
    /// OnDestroy follows component order.
    /// </summary>
    private sealed class Plain : Component
    {
        public override void OnDestroy() => CallLog.Calls.Add("plain:OnDestroy");
    }

    private sealed class LateSpawner : Behaviour
    {
        public override void Update()
        {
            // Adds one LateOnly and then stops; without the check a new one would come every
            // frame.
            if (gameObject.GetComponent<LateOnly>() is not null) return;
            gameObject.AddComponent<LateOnly>().label = "spawned";
        }
    }

    [Fact]
    public void A_behaviour_with_no_start_of_its_own_still_gets_its_first_pass_only_after_the_next_start_point()
    {
        var go = new GameObject("host");
        go.AddComponent<LateSpawner>();
        Frames();
        // Made in Update and enabled before LateUpdate: that frame's LateUpdate pass must still leave it out.
        Assert.Empty(Calls);
        Frames();
        Assert.Equal(["spawned:LateUpdate"], Calls);
    }

    [Fact]
    public void Calls_a_type_leaves_to_its_base_are_skipped_and_the_rest_keep_their_order()
    {
        var go = new GameObject("g");
        go.AddComponent<Bare>();
        var a = go.AddComponent<EnableOnly>();
        a.label = "a";
        go.AddComponent<Plain>();
        var b = go.AddComponent<EnableOnlyChild>();
        b.label = "b";
        var p = go.AddComponent<Probe>();
        p.label = "p";
        Frames();
        Assert.Equal(["a:OnEnable", "b:OnEnable", "p:Awake", "p:OnEnable", "p:Start", "p:Update", "p:LateUpdate"], Calls);
        Calls.Clear();
        go.SetActive(false);
        go.SetActive(true);
        Frames();
        GameObject.Destroy(go);
        // Off and on again logs disables, then enables, with no second Awake or Start. Destroy
        // outside a frame also acts at once: the OnDisable calls come first, then OnDestroy in
        // component order, so plain comes before p.
        Assert.Equal(["a:OnDisable", "b:OnDisable", "p:OnDisable", "a:OnEnable", "b:OnEnable", "p:OnEnable",
            "p:Update", "p:LateUpdate", "a:OnDisable", "b:OnDisable", "p:OnDisable", "plain:OnDestroy", "p:OnDestroy"], Calls);
    }

    /// <summary>
    /// Known is set even when nothing is overridden, as for Bare and Transform. Probe overrides
    /// seven calls, and with Known that fills eight bits, 0xff.
    /// </summary>
    public static TheoryData<Type, int> CallsOfTypes => new()
    {
        { typeof(Bare), (int)LifecycleCalls.Known },
        { typeof(Plain), (int)(LifecycleCalls.Known | LifecycleCalls.OnDestroy) },
        { typeof(LateOnly), (int)(LifecycleCalls.Known | LifecycleCalls.LateUpdate) },
        // An override made by a base class counts for the types below it.
        { typeof(EnableOnlyChild), (int)(LifecycleCalls.Known | LifecycleCalls.OnEnable | LifecycleCalls.OnDisable) },
        { typeof(Probe), 0xff },
        { typeof(Transform), (int)LifecycleCalls.Known },
    };

    [Theory]
    [MemberData(nameof(CallsOfTypes))]
    public void The_calls_of_a_type_are_the_methods_it_overrides(Type type, int expected)
        => Assert.Equal((LifecycleCalls)expected, Lifecycle.CallsOf(type));

    private sealed class Spawner : Behaviour
    {
        public bool spawned;
        public override void Update()
        {
            if (spawned) return;
            spawned = true;
            var p = new GameObject("late").AddComponent<Probe>();
            p.label = "late";
        }
    }

    [Fact]
    public void Destroy_is_deferred_to_end_of_frame_and_destroyed_objects_compare_as_null()
    {
        var a = Make("a");
        var b = Make("b", a.transform);
        Frames();
        Calls.Clear();
        var killer = new GameObject("k").AddComponent<Killer>();
        killer.target = a.gameObject;
        Frames();
        // The variables still hold their references: the engine's own == and bool conversion
        // report a destroyed object as null, and b goes with its parent.
        Assert.True(a == null);
        Assert.True(b.gameObject == null);
        Assert.False(a);
        // IndexOf gives -1 for a missing entry, so the update index is checked against 0 before
        // the order is compared.
        int updateIndex = Calls.IndexOf("a:Update");
        int disableIndex = Calls.IndexOf("a:OnDisable");
        Assert.True(updateIndex >= 0 && disableIndex > updateIndex, "the victim still updates in the frame it is destroyed");
        Assert.Contains("b:OnDestroy", Calls);
    }

    private sealed class Killer : Behaviour
    {
        public GameObject? target;
        /// <summary>
        /// The bool test turns false once the target is destroyed or while it is unset, so later
        /// frames do not destroy it again.
        /// </summary>
        public override void Update() { if (target) EngineObject.Destroy(target); }
    }

    [Fact]
    public void Timed_destroy_follows_game_time()
    {
        var a = Make("a");
        Frames();
        EngineObject.Destroy(a.gameObject, 0.5f);
        // 29 frames of 1/60 make 0.483 s, short of 0.5; two more make 0.517.
        Frames(29, 1f / 60f);
        Assert.True(a);
        Frames(2, 1f / 60f);
        Assert.False(a);
    }

    [Fact]
    public void Exception_in_update_is_logged_and_other_behaviours_keep_running()
    {
        // Created first, so its throw comes before ok's update in each frame and would stop it if
        // it escaped the pass.
        new GameObject("bad").AddComponent<Thrower>();
        var ok = Make("ok");
        Frames(2);
        Assert.Equal(2, ok.counter);
        Assert.Contains(Debug.Capture.Entries, e => e.level == LogLevel.Error && e.message.Contains("boom"));
    }

    private sealed class Thrower : Behaviour
    {
        public override void Update() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// The scale and the 1/3 limit touch deltaTime alone; the unscaled and real-time values keep
    /// the full step. With a step of 1, deltaTime is 1/3 while the other two read 1.
    /// </summary>
    [Theory]
    [InlineData(0.016f, 1f, 0.016f)]
    [InlineData(0.016f, 0f, 0f)]
    [InlineData(0.016f, 0.5f, 0.008f)]
    [InlineData(1.0f, 1f, 1f / 3f)] // a long stall is capped
    public void Delta_time_is_scaled_and_capped(float step, float scale, float expected)
    {
        Time.timeScale = scale;
        Frames(1, step);
        Assert.Equal(expected, Time.deltaTime, 5);
        Assert.Equal(step, Time.unscaledDeltaTime, 5);
        // The world is new for each case, so one step is all the real time there is.
        Assert.Equal(step, Time.realtimeSinceStartup, 5);
    }

    [Fact]
    public void Components_in_children_fill_a_given_list_as_the_array_form_finds_them()
    {
        var root = new GameObject("root");
        root.AddComponent<Probe>().label = "root";
        var on = new GameObject("on");
        on.transform.SetParent(root.transform, false);
        on.AddComponent<Probe>().label = "on";
        var off = new GameObject("off");
        off.transform.SetParent(root.transform, false);
        off.AddComponent<Probe>().label = "off";
        off.SetActive(false);
        Shardrun.Engine.Engine.Commit();

        // Starts with an unrelated probe: the call must replace the contents, not add to them.
        var list = new List<Probe> { new GameObject("stale").AddComponent<Probe>() };
        // The same list is reused for both passes; the first must leave out off, and the second,
        // with inactive objects included, leaves the three labels checked at the end.
        foreach (bool inactive in new[] { false, true })
        {
            root.GetComponentsInChildren(inactive, list);
            Assert.Equal(root.GetComponentsInChildren<Probe>(inactive).Select(p => p.label), list.Select(p => p.label));
        }
        Assert.Equal(["root", "on", "off"], list.Select(p => p.label));
    }
}
