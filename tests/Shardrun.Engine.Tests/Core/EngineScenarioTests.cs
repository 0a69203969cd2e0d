using System.Collections;

namespace Shardrun.Engine.Tests.Core;

/// <summary>The engine core working together the way a game scene uses it, over real frames.</summary>
public class EngineScenarioTests : CoreFixture
{
    /// <summary>Waits a second of game time, rings its hook, then loads the next scene behind a held async load.</summary>
    private sealed class Doorbell : Behaviour
    {
        public EventHook onRing = new();
        public AsyncOperation? load;
        public float rangAt = -1f;

        public override void Start() => StartCoroutine(Run());

        private IEnumerator Run()
        {
            yield return new WaitForSeconds(1f);
            rangAt = Time.time;
            onRing.Invoke();
            load = SceneManager.LoadSceneAsync("Street")!;
            load.allowSceneActivation = false;
            while (load.progress < 0.9f) yield return null;
            yield return new WaitForSecondsRealtime(0.05f);
            load.allowSceneActivation = true;
        }
    }

    [Fact]
    public void A_scene_runs_behaviours_waits_in_a_routine_copies_with_remapped_hooks_and_changes_scene()
    {
        SceneManager.Register("Hall", () =>
        {
            // A bell whose hook pings a probe inside the same object tree, and one outside it.
            var bell = new GameObject("Bell").AddComponent<Doorbell>();
            var inner = new GameObject("Inner").AddComponent<Probe>();
            inner.label = "inner";
            inner.transform.SetParent(bell.transform, false);
            var outer = new GameObject("Outer").AddComponent<Probe>();
            outer.label = "outer";
            bell.onRing.Add(inner.Ping);
            bell.onRing.Add(outer.Ping);
        });
        SceneManager.Register("Street", () => new GameObject("Street Probe").AddComponent<Probe>().label = "street");
        Assert.True(SceneManager.LoadScene("Hall"));

        var original = GameObject.Find("Bell")!.GetComponent<Doorbell>()!;
        var copy = EngineObject.Instantiate(original);
        copy.GetComponentInChildren<Probe>()!.label = "innerCopy";
        Frames();
        Assert.True(GameObject.Find("Outer")!.GetComponent<Probe>()!.counter > 0, "behaviours should run their updates");

        // Nothing rings before a second of game time; a paused clock holds the routine.
        Time.timeScale = 0f;
        Frames(90);
        Assert.DoesNotContain(Calls, c => c.EndsWith(":Ping", StringComparison.Ordinal));
        Time.timeScale = 1f;
        Frames(61);

        // The copy's hook now targets the copy's own child, while the outside target is shared.
        Assert.Equal(2, Calls.Count(c => c == "outer:Ping"));
        Assert.Equal(1, Calls.Count(c => c == "inner:Ping"));
        Assert.Equal(1, Calls.Count(c => c == "innerCopy:Ping"));
        Assert.Equal(1f, original.rangAt, 1);

        // The async load finishes in the background and the scene changes once it is allowed.
        for (int i = 0; i < 400 && SceneManager.GetActiveScene().name != "Street"; i++) { Thread.Sleep(1); Frames(); }
        Assert.Equal("Street", SceneManager.GetActiveScene().name);
        Assert.Null(GameObject.Find("Bell"));
        Frames();
        Assert.NotNull(GameObject.Find("Street Probe"));
    }
}
