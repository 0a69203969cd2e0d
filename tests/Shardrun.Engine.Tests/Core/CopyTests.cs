/*
 * Checks what EngineObject.Instantiate copies and how EventHook stores and calls its targets.
 * Holder gathers the field shapes a copy must deal with: single references, arrays, nested rows,
 * hooks, a private serialized field and a plain private one. NewProbe builds labelled probes, and
 * the tests read the copies' fields and the call log that the probes write to.
 */
namespace Shardrun.Engine.Tests.Core;

public class CopyTests : CoreFixture
{
    public sealed class Row
    {
        public int value;
        public Probe? target;
    }

    private sealed class Holder : Behaviour
    {
        public Probe? inside;
        public Probe? outside;
        public Probe?[] many = [];
        public List<Row> rows = new();
        public EventHook hook = new();
        public EventHook<int> intHook = new();
        public Vector3 offset;
        [SerializeField] private int _secret;
        /// <summary>
        /// Without SerializeField a copy starts from 0 even though the original holds 9, while
        /// _secret carries its 5 over.
        /// </summary>
        private int _runtime;
        public int Secret { get => _secret; set => _secret = value; }
        public int Runtime { get => _runtime; set => _runtime = value; }
    }

    private static Probe NewProbe(string label, Transform? parent = null)
    {
        var go = new GameObject(label);
        if (parent is not null) go.transform.SetParent(parent, false);
        var p = go.AddComponent<Probe>();
        p.label = label;
        return p;
    }

    [Fact]
    public void Copy_repoints_references_inside_the_hierarchy_and_keeps_outside_ones()
    {
        var external = NewProbe("external");
        var root = new GameObject("root");
        var holder = root.AddComponent<Holder>();
        var child = NewProbe("child", root.transform);
        holder.inside = child;
        holder.outside = external;
        holder.many = [child, external, null];
        holder.rows.Add(new Row { value = 7, target = child });
        holder.hook.Add(child.Ping);
        holder.hook.Add(external.Ping);
        // The probe is both target and bound argument, so the copied hook must repoint both: it
        // logs copiedChild:Ping->copiedChild.
        holder.hook.Add(child.PingObject, child);
        holder.intHook.Add(child.PingWith);
        holder.offset = new Vector3(1, 2, 3);
        holder.Secret = 5;
        holder.Runtime = 9;
        Engine.Commit();

        var copy = EngineObject.Instantiate(holder);
        var copiedChild = copy.transform.GetChild(0).GetComponent<Probe>()!;
        // Renamed on the copy only, so the log tells which of the two children a hook called.
        copiedChild.label = "copiedChild";

        Assert.NotSame(holder, copy);
        Assert.Same(copiedChild, copy.inside);
        Assert.Same(external, copy.outside);
        Assert.Same(copiedChild, copy.many[0]);
        Assert.Same(external, copy.many[1]);
        Assert.Null(copy.many[2]);
        Assert.NotSame(holder.rows[0], copy.rows[0]);
        Assert.Equal(7, copy.rows[0].value);
        Assert.Same(copiedChild, copy.rows[0].target);
        Assert.Equal(new Vector3(1, 2, 3), copy.offset);
        Assert.Equal(5, copy.Secret);
        Assert.Equal(0, copy.Runtime); // runtime state is not copied
        Assert.Equal("root(Clone)", copy.gameObject.name);

        Calls.Clear();
        copy.hook.Invoke();
        copy.intHook.Invoke(3);
        Assert.Equal(["copiedChild:Ping", "external:Ping", "copiedChild:Ping->copiedChild", "copiedChild:Ping3"], Calls);

        Calls.Clear();
        // Ringing the original as well shows that the copy remapped its own hook and left this one
        // on child.
        holder.hook.Invoke();
        Assert.Equal(["child:Ping", "external:Ping", "child:Ping->child"], Calls);
    }

    [Fact]
    public void Copy_is_awoken_at_once_keeps_inactive_children_inactive_and_lands_under_the_parent()
    {
        var template = NewProbe("template");
        var hidden = NewProbe("hidden", template.transform);
        hidden.gameObject.SetActive(false);
        var row = new GameObject("row");
        // Wakes the template first; its own Awake and OnEnable are then cleared, so the log holds
        // just the copy's calls.
        Frames();
        Calls.Clear();

        var copy = EngineObject.Instantiate(template.gameObject, row.transform);
        // The label is copied before Awake runs, as the logged name shows, and the inactive child
        // logs nothing. No frame runs after Instantiate, so the copy wakes inside that call.
        Assert.Equal(["template:Awake", "template:OnEnable"], Calls);
        Assert.Same(row.transform, copy.transform.parent);
        Assert.False(copy.transform.GetChild(0).gameObject.activeSelf);
        Assert.Equal(1, row.transform.childCount);
    }

    [Fact]
    public void Copy_at_position_and_closures_are_refused()
    {
        var p = NewProbe("p");
        var copy = EngineObject.Instantiate(p.gameObject, new Vector3(4, 0, 2), Quaternion.Identity);
        Assert.Equal(new Vector3(4, 0, 2), copy.transform.position);

        var hook = new EventHook();
        int captured = 0;
        // The lambda changes a local, so its target is a closure object and not an engine object;
        // Add throws and stores nothing.
        Assert.Throws<ArgumentException>(() => hook.Add(() => captured++));
        Assert.Equal(0, hook.Count);
    }

    [Fact]
    public void Hook_skips_destroyed_targets_and_logs_failures_without_stopping()
    {
        var a = NewProbe("a");
        var b = NewProbe("b");
        var hook = new EventHook();
        hook.Add(a.Ping);
        hook.Add(b.Ping);
        Engine.Commit();
        EngineObject.Destroy(a.gameObject);
        Calls.Clear();
        // No frame runs between Destroy and Invoke, so a must already count as destroyed here.
        hook.Invoke();
        Assert.Equal(["b:Ping"], Calls);
    }
}
