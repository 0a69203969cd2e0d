/*
 * Builds small animator controllers in code, steps them with the inherited Run and checks the
 * current state, its normalized time and the value a clip writes to a component. A test first adds
 * its states and transitions, then passes the controller to Rig, and from there alternates between
 * changing parameters and running frames. Parameter changes show in the current state only after a
 * Run, so the order of those calls matters. No starting state is named anywhere: the tests rely on
 * the first state added being the one entered.
 */
namespace Shardrun.Engine.Tests.Animations;

public class AnimatorTests : PresentationFixture
{
    /// <summary>
    /// The curve has the same value over the whole clip, so the target's progress tells which clip
    /// was applied, whatever the time at which it was sampled.
    /// </summary>
    private static AnimationClip Hold(string name, float value, float length = 1f, bool loop = false)
    {
        var c = new AnimationClip(name) { loop = loop, length = length };
        c.SetCurve("", typeof(Animated), "progress", AnimationCurve.Constant(0f, length, value));
        return c;
    }

    /// <summary>
    /// Animated sits on the same object as the animator, where the clips from Hold find it. Commit
    /// runs no frame, so a caller can still set parameters before the animator's first update.
    /// </summary>
    private static (Animator animator, Animated target) Rig(AnimatorController controller)
    {
        var go = new GameObject("Tablet");
        var target = go.AddComponent<Animated>();
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        Engine.Commit();
        return (animator, target);
    }

    [Fact]
    public void Bool_parameter_opens_and_closes_and_the_state_clip_is_applied()
    {
        var c = new AnimatorController("tablet");
        c.AddParameter("Open", AnimatorParameterType.Bool);
        var closed = c.AddState("Closed", Hold("closed", 0f));
        var open = c.AddState("Opened", Hold("opened", 1f));
        // The two transitions test the same bool in opposite ways, so its value alone decides the
        // state and the pair cannot flip back and forth while it stays unchanged.
        closed.AddTransition(open).AddCondition(AnimatorConditionMode.If, 0, "Open");
        open.AddTransition(closed).AddCondition(AnimatorConditionMode.IfNot, 0, "Open");
        var (animator, target) = Rig(c);

        Run();
        Assert.Equal("Closed", animator.currentStateName);
        Assert.Equal(0f, target.progress);
        animator.SetBool("Open", true);
        Run();
        Assert.Equal("Opened", animator.currentStateName);
        Assert.Equal(1f, target.progress);
        Run(3);
        Assert.Equal("Opened", animator.currentStateName); // the bool stays, nothing is consumed
        animator.SetBool("Open", false);
        Run();
        Assert.Equal("Closed", animator.currentStateName);
    }

    [Fact]
    public void A_trigger_fires_one_transition_and_is_consumed_while_an_unused_trigger_waits()
    {
        var c = new AnimatorController("alert");
        // Idle has no clip and no AddParameter call declares the trigger; the matching name in the
        // condition and in SetTrigger is enough.
        var idle = c.AddState("Idle");
        var hit = c.AddState("Hit", Hold("hit", 5f, 0.5f));
        idle.AddTransition(hit).AddCondition(AnimatorConditionMode.If, 0, "Hit");
        // Exit time is measured in clip lengths, not seconds. The clip lasts 0.5 s, so one step of
        // 0.25 s brings it to 0.5 and the second to 1, where the transition may fire.
        hit.AddTransition(idle, hasExitTime: true).exitTime = 1f;
        var (animator, target) = Rig(c);
        Run();

        animator.SetTrigger("Hit");
        Run();
        Assert.Equal("Hit", animator.currentStateName);
        Assert.False(animator.GetTrigger("Hit"));
        Assert.Equal(5f, target.progress);

        Run(1, 0.25f);
        Assert.Equal("Hit", animator.currentStateName); // half way
        Run(1, 0.25f);
        Assert.Equal("Idle", animator.currentStateName); // exit time reached

        // Set while the transition cannot fire: it stays set until it can.
        animator.SetTrigger("Hit");
        // A disabled animator evaluates no transitions, so two frames pass without using up the
        // trigger, and the first frame after enabling it fires.
        animator.enabled = false;
        Run(2);
        Assert.True(animator.GetTrigger("Hit"));
        animator.enabled = true;
        Run();
        Assert.Equal("Hit", animator.currentStateName);
    }

    /// <summary>
    /// Columns are mode, threshold, parameter value and whether the state changes. Greater and Less
    /// are strict, so a value equal to the threshold does not move.
    /// </summary>
    public static TheoryData<AnimatorConditionMode, float, float, bool> Comparisons => new()
    {
        { AnimatorConditionMode.Greater, 0.5f, 0.6f, true },
        { AnimatorConditionMode.Greater, 0.5f, 0.5f, false },
        { AnimatorConditionMode.Less, 0.5f, 0.4f, true },
        { AnimatorConditionMode.Less, 0.5f, 0.5f, false },
        { AnimatorConditionMode.Equals, 2f, 2f, true },
        { AnimatorConditionMode.Equals, 2f, 3f, false },
        { AnimatorConditionMode.NotEqual, 2f, 3f, true },
        { AnimatorConditionMode.NotEqual, 2f, 2f, false },
    };

    [Theory]
    [MemberData(nameof(Comparisons))]
    public void Number_conditions_compare_floats_and_ints(AnimatorConditionMode mode, float threshold, float value, bool moves)
    {
        foreach (bool asInt in new[] { false, true })
        {
            // Fractional values run as floats only, since the cast would change them: 0.6 would
            // become 0 and no longer exceed 0.5. The rows with 2 and 3 run both ways.
            if (asInt && value != MathF.Floor(value)) continue;
            // Clears the world so that the integer pass does not run beside the object left by the
            // float pass.
            Engine.Reset();
            var c = new AnimatorController("n");
            var a = c.AddState("A");
            var b = c.AddState("B");
            a.AddTransition(b).AddCondition(mode, threshold, "p");
            var (animator, _) = Rig(c);
            if (asInt) animator.SetInteger("p", (int)value); else animator.SetFloat("p", value);
            Run();
            Assert.Equal(moves ? "B" : "A", animator.currentStateName);
        }
    }

    [Fact]
    public void State_speed_animator_speed_play_and_any_state()
    {
        var c = new AnimatorController("m");
        var run = c.AddState("Run", new AnimationClip("run") { length = 1f, loop = true }, speed: 2f);
        var down = c.AddState("Down", new AnimationClip("down") { length = 1f });
        c.AddAnyStateTransition(down).AddCondition(AnimatorConditionMode.If, 0, "Fall");
        var (animator, _) = Rig(c);
        Run(1, 0.1f);
        Run(1, 0.1f);
        // The first frame only enters the state at time 0. The second adds 0.1 s at state speed 2,
        // which is 0.2 of the 1 s clip.
        Assert.Equal(0.2f, animator.currentStateNormalizedTime, 3);
        animator.speed = 0.5f;
        Run(1, 0.1f);
        // Both speeds multiply: 0.1 s × 2 × 0.5 adds 0.1 to the earlier 0.2.
        Assert.Equal(0.3f, animator.currentStateNormalizedTime, 3);
        // With time scale 0 the frames still run but add no time, so the state stays at 0.3.
        Time.timeScale = 0f;
        Run(3, 0.1f);
        Assert.Equal(0.3f, animator.currentStateNormalizedTime, 3);
        Time.timeScale = 1f;

        animator.SetTrigger("Fall");
        Run();
        Assert.Equal("Down", animator.currentStateName);
        Run(2);
        Assert.Equal("Down", animator.currentStateName); // not re-entered from any state

        // No transition leads from Down to Run, so only Play can bring the animator back.
        animator.Play("Run");
        Run();
        Assert.Equal("Run", animator.currentStateName);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        // An unknown state name must leave the current state alone and log a warning that contains
        // the name.
        animator.Play("Nowhere");
        Run();
        Assert.Equal("Run", animator.currentStateName);
        Assert.Contains(Debug.Capture.Messages(LogLevel.Warning), m => m.Contains("Nowhere"));
    }

    [Fact]
    public void Declared_defaults_apply_without_overwriting_values_set_before_the_first_frame()
    {
        var c = new AnimatorController("d");
        c.AddParameter("Speed", AnimatorParameterType.Float).defaultFloat = 3f;
        c.AddParameter("Open", AnimatorParameterType.Bool).defaultBool = true;
        c.AddState("A");
        var (animator, _) = Rig(c);
        // Set after Rig but before the first frame, this false must survive the declared default
        // of true, while Speed, which nobody sets, takes its default of 3.
        animator.SetBool("Open", false);
        Run();
        Assert.Equal(3f, animator.GetFloat("Speed"));
        Assert.False(animator.GetBool("Open"));
    }
}
