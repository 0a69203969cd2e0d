/*
 * Plays clips through an Animation component and checks the fields, sprites, events and active
 * flags they drive. A test builds its objects, calls Engine.Commit so that the components come
 * alive, then steps time with Run, which ticks the engine by a fixed amount per frame. The first
 * frame of a playing clip samples time zero, so after n frames of length dt a clip at speed one
 * stands at (n - 1) * dt, and the expected values follow from that. Most cases rely on the default
 * clip starting by itself; Play is called by name where the choice of clip matters.
 */
namespace Shardrun.Engine.Tests.Animations;

public class ClipTests : PresentationFixture
{
    /// <summary>
    /// The Animation sits on the root in both layouts. With child set, the Animated goes on an
    /// object named "Body", so curves must use that path instead of "". The clip is assigned before
    /// Commit, and no Play call follows: the clip starts by itself.
    /// </summary>
    private static (GameObject go, Animated target, Animation anim) Rig(AnimationClip clip, bool child = false)
    {
        var go = new GameObject("Rig");
        var holder = go;
        if (child)
        {
            holder = new GameObject("Body");
            holder.transform.SetParent(go.transform, false);
        }
        var target = holder.AddComponent<Animated>();
        var anim = go.AddComponent<Animation>();
        anim.clip = clip;
        Engine.Commit();
        return (go, target, anim);
    }

    [Fact]
    public void A_clip_drives_a_field_on_a_child_frame_by_frame_and_stops_at_its_end()
    {
        var clip = new AnimationClip("rise");
        clip.SetCurve("Body", typeof(Animated), "progress", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        clip.SetCurve("Body", typeof(Animated), "offset.y", AnimationCurve.Linear(0f, 0f, 1f, 2f));
        clip.SetCurve("Body", typeof(Animated), "Level", AnimationCurve.Linear(0f, 0f, 1f, 10f));
        var (_, target, anim) = Rig(clip, child: true);

        Run(1, 0.25f); // first frame samples the start
        Assert.Equal(0f, target.progress, 3);
        Assert.True(anim.isPlaying);
        // The second frame stands at 0.25 s, so the three curves give 0.25 * 1, 0.25 * 2 and 0.25
        // * 10.
        Run(1, 0.25f);
        Assert.Equal(0.25f, target.progress, 3);
        Assert.Equal(0.5f, target.offset.Y, 3);
        Assert.Equal(2.5f, target.Level, 3);
        // These frames pass 0.5, 0.75 and 1 s, enough to reach the end. The target keeps the last
        // value although the state's time goes back to zero.
        Run(4, 0.25f);
        Assert.Equal(1f, target.progress, 3);
        Assert.False(anim.isPlaying);
        Assert.Equal(0f, anim["rise"]!.time);
    }

    [Fact]
    public void A_clip_switches_an_object_off_and_on_again_when_reactivated()
    {
        var clip = new AnimationClip("notice");
        // The path is relative to the root that holds the Animation, so the clip goes on running
        // while the box itself is off.
        clip.SetActiveCurve("Box", (0f, true), (0.5f, false));
        // The length reaches past the last key, so the frame at 0.6 s both crosses the key at 0.5
        // and ends the clip.
        clip.length = 0.6f;
        var root = new GameObject("Message");
        var box = new GameObject("Box");
        box.transform.SetParent(root.transform, false);
        var anim = root.AddComponent<Animation>();
        anim.clip = clip;
        Engine.Commit();

        Run(3, 0.2f); // 0, 0.2, 0.4
        Assert.True(box.activeSelf);
        Run(1, 0.2f); // 0.6
        Assert.False(box.activeSelf);

        // Deactivating and activating the holder plays the clip again from the start.
        root.SetActive(false);
        root.SetActive(true);
        // One frame samples time zero, where the key says active. Had the clip not restarted, the
        // box would still be off from the first run.
        Run(1, 0.2f);
        Assert.True(box.activeSelf);
    }

    [Fact]
    public void Speed_eight_races_to_the_end_and_a_pause_freezes_the_clip()
    {
        var clip = new AnimationClip("panel");
        clip.SetCurve("", typeof(Animated), "progress", AnimationCurve.Linear(0f, 0f, 4f, 4f));
        var (_, target, anim) = Rig(clip);
        Run(2, 0.1f);
        Assert.Equal(0.1f, target.progress, 3);

        // Five frames at time scale zero add nothing to the clip's time, yet the clip still counts
        // as playing.
        Time.timeScale = 0f;
        Run(5, 0.1f);
        Assert.Equal(0.1f, target.progress, 3);
        Assert.True(anim.isPlaying);
        Time.timeScale = 1f;

        // Speed belongs to the state, not the clip. One frame now adds 0.1 * 8 = 0.8 to the 0.1
        // already played, giving 0.9; four more would reach 4.1, so the value is held at the
        // clip's end, 4.
        foreach (var state in anim.states) state.speed = 8f;
        Run(1, 0.1f);
        Assert.Equal(0.9f, target.progress, 3);
        Run(4, 0.1f);
        Assert.Equal(4f, target.progress, 3);
        Assert.False(anim.isPlaying);
    }

    [Fact]
    public void Looping_frames_and_events_follow_the_loop()
    {
        var frames = Enumerable.Range(0, 4).Select(i => new Sprite($"f{i}", new Texture2D("t", 1, 1, new byte[4]), new RectInt(0, 0, 1, 1), new(0.5f, 0.5f), 32f)).ToArray();
        var clip = new AnimationClip("walk") { loop = true };
        clip.SetSpriteFrames("", frames, 8f); // 0.5 s per loop
        clip.AddEvent(new AnimationEvent { time = 0.125f, functionName = "Step" });
        clip.AddEvent(new AnimationEvent { time = 0.375f, functionName = "StepAt", floatParameter = 3f });
        var go = new GameObject("Walker");
        var sr = go.AddComponent<SpriteRenderer>();
        var probe = go.AddComponent<Animated>();
        var anim = go.AddComponent<Animation>();
        anim.clip = clip;
        Engine.Commit();

        var shown = new List<string>();
        // The step equals one sprite frame, and 0.125 is exact in binary, so the samples fall on
        // frame borders without drift. The fifth sample, at 0.5 s, wraps to f0.
        for (int i = 0; i < 6; i++) { Run(1, 0.125f); shown.Add(sr.sprite!.name); }
        Assert.Equal(["f0", "f1", "f2", "f3", "f0", "f1"], shown);
        // Step fires at 0.125 s and again at 0.625 s in the second loop; "Step3" is StepAt
        // receiving the event's floatParameter.
        Assert.Equal(["Step", "Step3", "Step"], probe.events);
        Assert.True(anim.isPlaying);
    }

    [Fact]
    public void Play_by_name_stops_the_others_and_unknown_names_are_reported()
    {
        var a = new AnimationClip("a");
        a.SetCurve("", typeof(Animated), "progress", AnimationCurve.Constant(0f, 1f, 1f));
        var b = new AnimationClip("b");
        b.SetCurve("", typeof(Animated), "progress", AnimationCurve.Constant(0f, 1f, 2f));
        var go = new GameObject("X");
        var target = go.AddComponent<Animated>();
        var anim = go.AddComponent<Animation>();
        anim.clips = [a, b];
        // With automatic play off, nothing runs until Play is called by name.
        anim.playAutomatically = false;
        Engine.Commit();

        Assert.True(anim.Play("b"));
        Run();
        Assert.Equal(2f, target.progress);
        Assert.True(anim.IsPlaying("b"));
        Assert.True(anim.Play("a"));
        Assert.False(anim.IsPlaying("b"));
        // An unknown name makes Play return false and log a message holding that name; it does not
        // throw.
        Assert.False(anim.Play("missing"));
        Assert.Contains(Debug.Capture.Entries, e => e.message.Contains("missing"));
        anim.Stop();
        Assert.False(anim.isPlaying);
    }

    [Fact]
    public void Clips_added_and_removed_while_playing_are_the_ones_stepped_and_sped_up()
    {
        // Looping keeps a clip from ending by itself, and a different constant per clip shows in
        // progress which one was stepped.
        AnimationClip Constant(string name, float value)
        {
            var c = new AnimationClip(name) { loop = true };
            c.SetCurve("", typeof(Animated), "progress", AnimationCurve.Constant(0f, 1f, value));
            return c;
        }
        var (_, target, anim) = Rig(Constant("a", 1f));
        Run();
        Assert.Equal(1f, target.progress);

        anim.AddClip(Constant("b", 2f), "b");
        // SetSpeed without a mark must reach the state of the clip just added as well as the first
        // one.
        anim.SetSpeed(3f);
        Assert.All(anim.states, s => Assert.Equal(3f, s.speed));
        Assert.True(anim.Play("b"));
        Run();
        Assert.Equal(2f, target.progress);

        anim.RemoveClip("b");
        Assert.True(anim.Play("a"));
        Run();
        Assert.Equal(1f, target.progress);

        anim.RemoveClip("a");
        // A value that neither clip writes: if a removed state were still stepped, the next frame
        // would overwrite the 5.
        target.progress = 5f;
        Run();
        Assert.Equal(5f, target.progress);
        Assert.False(anim.isPlaying);
    }

    [Fact]
    public void A_bad_member_name_fails_when_the_curve_is_set()
    {
        var clip = new AnimationClip("bad");
        Assert.Throws<ArgumentException>(() => clip.SetCurve("", typeof(Animated), "nope", AnimationCurve.Constant(0, 1, 1)));
        // "events" does exist on Animated, but it is a list, which a float curve cannot drive.
        Assert.Throws<ArgumentException>(() => clip.SetCurve("", typeof(Animated), "events", AnimationCurve.Constant(0, 1, 1)));
    }
}
