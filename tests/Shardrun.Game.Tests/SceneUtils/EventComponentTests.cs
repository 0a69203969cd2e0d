/*
 * Tests the small components that scenes use to fire hooks: delayed events, trigger volumes, click
 * counters, an animator relay, and an object that outlives a scene change. Most tests attach a
 * HitCounter to a component's hook, drive the component by calls or by simulated steps, and then
 * compare the number of hits. Nothing runs in real time: delays and trigger contacts move on only
 * when a test steps the world.
 */
using Shardrun.Game.Common;
using Shardrun.Game.SceneUtils;
using Shardrun.Game.Tests.Support;

namespace Shardrun.Game.Tests.SceneUtils;

public class EventComponentTests : EngineTest
{
    /// <summary>
    /// Builds a delayed event with its hook attached. The options are set before the commit, so a
    /// firing on activation already uses the given delay.
    /// </summary>
    private static (ZentDelayedEvent delayed, HitCounter hits) Delayed(bool unscaled = false, bool callOnAwake = false, float awakeDelay = 0f, bool active = true)
    {
        var hits = HitCounter.Create();
        var go = new GameObject("delayed");
        go.SetActive(active);
        var d = go.AddComponent<ZentDelayedEvent>();
        d.unscaled = unscaled;
        d.callOnAwake = callOnAwake;
        d.awakeDelay = awakeDelay;
        d.onEvent.Add(hits.Hit);
        Shardrun.Engine.Engine.Commit();
        return (d, hits);
    }

    /// <summary>
    /// The second call comes one second after the first and must neither replace nor extend it. The
    /// waits end at 2 and 3 seconds, so one hit is seen at 2.5 and two at 3.5.
    /// </summary>
    [Fact]
    public void Two_delays_both_fire_each_after_its_own_wait()
    {
        var (d, hits) = Delayed();
        d.delayTrigger(2f);
        StepSeconds(1f, 0.05f);
        d.delayTrigger(2f);
        StepSeconds(1.5f, 0.05f);
        Assert.Equal(1, hits.hits);
        StepSeconds(1f, 0.05f);
        Assert.Equal(2, hits.hits);
        Assert.Equal(2f, hits.times[0], 1);
        Assert.Equal(3f, hits.times[1], 1);
    }

    /// <summary>
    /// Even without a positive delay the hook is not called inside delayTrigger; it fires in the
    /// next step.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_delay_of_zero_or_less_waits_one_step(float delay)
    {
        var (d, hits) = Delayed();
        d.delayTrigger(delay);
        Assert.Equal(0, hits.hits);
        Step();
        Assert.Equal(1, hits.hits);
    }

    [Fact]
    public void Game_time_delays_stand_still_at_time_scale_zero_and_real_time_ones_run()
    {
        var (game, gameHits) = Delayed(unscaled: false);
        var (real, realHits) = Delayed(unscaled: true);
        // Time scale 0 stops game time only. The scaled delay keeps its full second and needs the
        // 1.1 seconds after the scale returns to 1.
        Time.timeScale = 0f;
        game.delayTrigger(1f);
        real.delayTrigger(1f);
        StepSeconds(5f);
        Assert.Equal(0, gameHits.hits);
        Assert.Equal(1, realHits.hits);
        Time.timeScale = 1f;
        StepSeconds(1.1f);
        Assert.Equal(1, gameHits.hits);
    }

    /// <summary>
    /// Game time stands still here, so the hit can come only from the real-time clock. Clearing
    /// unscaled after the call must not move a running wait to the other clock.
    /// </summary>
    [Fact]
    public void The_clock_is_chosen_when_the_wait_starts()
    {
        var (d, hits) = Delayed(unscaled: true);
        Time.timeScale = 0f;
        d.delayTrigger(0.5f);
        d.unscaled = false;
        StepSeconds(1f);
        Assert.Equal(1, hits.hits);
    }

    /// <summary>
    /// Switching the object off and on again starts a new wait, so the count goes from 1 to 2
    /// without a call to delayTrigger.
    /// </summary>
    [Fact]
    public void Call_on_awake_starts_a_firing_on_every_activation()
    {
        var (d, hits) = Delayed(callOnAwake: true, awakeDelay: 0.5f);
        StepSeconds(1f);
        Assert.Equal(1, hits.hits);
        d.gameObject.SetActive(false);
        d.gameObject.SetActive(true);
        StepSeconds(1f);
        Assert.Equal(2, hits.hits);
    }

    /// <summary>
    /// The wait is dropped with the deactivation. triggerImmediate does not depend on the object
    /// being active and calls the hook before it returns.
    /// </summary>
    [Fact]
    public void Deactivation_ends_a_waiting_delay_and_immediate_fires_in_the_call()
    {
        var (d, hits) = Delayed();
        d.delayTrigger(0.5f);
        d.gameObject.SetActive(false);
        StepSeconds(1f);
        Assert.Equal(0, hits.hits);
        d.triggerImmediate();
        Assert.Equal(1, hits.hits);
    }

    /// <summary>
    /// The box is centred on the origin and reaches one unit to each side, well away from the
    /// movers' starting point at x = 10.
    /// </summary>
    private static ZentTriggerEvent TriggerVolume(int mask, HitCounter enter, HitCounter exit)
    {
        var go = new GameObject("volume");
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(2f, 2f, 2f);
        var trigger = go.AddComponent<ZentTriggerEvent>();
        trigger.layerMask = mask;
        trigger.enterEvent.Add(enter.Hit);
        trigger.exitEvent.Add(exit.Hit);
        return trigger;
    }

    /// <summary>
    /// The body is kinematic, so the mover stays where the test puts it and is moved only by
    /// setting its position.
    /// </summary>
    private static GameObject Mover(int layer, Vector3 at)
    {
        var go = new GameObject("mover") { layer = layer };
        go.transform.position = at;
        go.AddComponent<SphereCollider>().radius = 0.25f;
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        return go;
    }

    /// <summary>
    /// Bit n of the mask stands for layer n. Two movers enter and leave, so a match gives 2 and not
    /// 1. Layer 31 uses the sign bit, which makes the mask negative: the check has to be for a
    /// non-zero result, not a positive one.
    /// </summary>
    [Theory]
    [InlineData(1 << 8, 8, 2)]
    [InlineData(~(1 << 8), 8, 0)]
    [InlineData(1 << 31, 31, 2)]
    [InlineData(1 << 0, 0, 2)]
    [InlineData(0, 0, 0)]
    public void Only_colliders_on_masked_layers_fire_and_each_one_counts(int mask, int layer, int expected)
    {
        var enter = HitCounter.Create("enter");
        var exit = HitCounter.Create("exit");
        TriggerVolume(mask, enter, exit);
        var far = new Vector3(10f, 0f, 0f);
        var a = Mover(layer, far);
        var b = Mover(layer, far);
        // This step runs with both movers outside, so that the later move counts as entering.
        Step();
        a.transform.position = Vector3.Zero;
        b.transform.position = new Vector3(0.2f, 0f, 0f);
        Step(2);
        Assert.Equal(expected, enter.hits);
        Assert.Equal(0, exit.hits);
        a.transform.position = far;
        b.transform.position = far;
        Step(2);
        Assert.Equal(expected, exit.hits);
    }

    /// <summary>
    /// x counts the clicks and y is the number required. With 3 required, clicks three, four and
    /// five each fire, which gives the running totals 0, 0, 1, 2, 3. A click while disabled neither
    /// counts nor fires.
    /// </summary>
    [Fact]
    public void The_counter_fires_from_the_requirement_on_and_ignores_clicks_while_disabled()
    {
        var hits = HitCounter.Create();
        var counter = new GameObject("counter").AddComponent<ZentCounterEvent>();
        counter.clicks = new Vector2Int(0, 3);
        counter.onClickComplete.Add(hits.Hit);
        Shardrun.Engine.Engine.Commit();
        var fired = new List<int>();
        for (int i = 1; i <= 5; i++)
        {
            counter.click();
            fired.Add(hits.hits);
        }
        Assert.Equal([0, 0, 1, 2, 3], fired);
        counter.enabled = false;
        counter.click();
        Assert.Equal(5, counter.clicks.x);
        Assert.Equal(3, hits.hits);
    }

    /// <summary>
    /// The first click raises the count to 1, which already reaches a requirement of 0 or -2.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void A_requirement_of_zero_or_less_fires_on_the_first_click(int required)
    {
        var hits = HitCounter.Create();
        var counter = new GameObject("counter").AddComponent<ZentCounterEvent>();
        counter.clicks = new Vector2Int(0, required);
        counter.onClickComplete.Add(hits.Hit);
        counter.click();
        Assert.Equal(1, hits.hits);
    }

    [Fact]
    public void The_animator_relay_sets_the_named_parameter()
    {
        var go = new GameObject("anim");
        var animator = go.AddComponent<Animator>();
        var relay = go.AddComponent<ZentAnimatorParam>();
        relay.m_animator = animator;
        relay.targetParameter = "Open";
        relay.setBool(true);
        relay.setFloat(0.75f);
        relay.setInt(4);
        Assert.True(animator.GetBool("Open"));
        Assert.Equal(0.75f, animator.GetFloat("Open"));
        Assert.Equal(4, animator.GetInteger("Open"));

        // The hook carries the fixed argument false, so a plain Invoke reaches setBool with that
        // value and undoes the true set above.
        var hook = new EventHook();
        hook.Add(relay.setBool, false);
        hook.Invoke();
        Assert.False(animator.GetBool("Open"));

        relay.m_animator = null;
        relay.setBool(true); // no controller: nothing to set, no error
    }

    /// <summary>
    /// Loading B clears away the objects of A. The plain object proves that this happened, so
    /// finding the other one shows that SceneKeeper held it back.
    /// </summary>
    [Fact]
    public void A_scene_keeper_survives_the_scene_change()
    {
        SceneManager.Register("A", () =>
        {
            new GameObject("kept").AddComponent<SceneKeeper>();
            new GameObject("plain");
        });
        SceneManager.Register("B", static () => { });
        SceneManager.LoadScene("A");
        SceneManager.LoadScene("B");
        Assert.NotNull(GameObject.Find("kept"));
        Assert.Null(GameObject.Find("plain"));
    }
}
