namespace Shardrun.Engine.Tests.Animations;

/// <summary>
/// A player with one state keeps its playback in the registry's table while it plays; the state object must read
/// and write the same playback wherever it lives, and the row must move with its player.
/// </summary>
public class ClipTableTests : PresentationFixture
{
    private static (Animated target, Animation anim) Player(AnimationClip clip, float speed)
    {
        var go = new GameObject("P");
        var target = go.AddComponent<Animated>();
        var anim = go.AddComponent<Animation>();
        anim.clip = clip;
        anim.playAutomatically = false;
        Engine.Commit();
        anim.Play();
        anim.SetSpeed(speed);
        return (target, anim);
    }

    [Fact]
    public void Playback_follows_its_player_through_holes_switching_off_time_scale_and_a_second_clip()
    {
        var clip = new AnimationClip("lin");
        clip.SetCurve("", typeof(Animated), "progress", AnimationCurve.Linear(0f, 0f, 10f, 10f));
        var (ta, a) = Player(clip, 1f);
        var (tb, b) = Player(clip, 2f);
        var (tc, c) = Player(clip, 3f);
        Run(2, 0.1f); // the first frame samples the start
        Assert.Equal([0.1f, 0.2f, 0.3f], [ta.progress, tb.progress, tc.progress], new RoundedComparer());

        // A hole before them, then the compaction that moves their rows down.
        a.gameObject.SetActive(false);
        Run(2, 0.1f);
        Assert.Equal(0.1f, ta.progress, 4);
        Assert.Equal([0.6f, 0.9f], [tb.progress, tc.progress], new RoundedComparer());
        Assert.Equal(0.6f, b["lin"]!.time, 4);
        Assert.Equal(3f, c["lin"]!.speed);

        // Switched off, the state keeps its playback and may be moved by hand; switched on, it goes on from there.
        var sb = b["lin"]!;
        b.enabled = false;
        Assert.Equal(0.6f, sb.time, 4);
        Assert.Equal(2f, sb.speed);
        sb.time = 0.3f;
        sb.speed = 4f;
        b.enabled = true;
        Run(1, 0.1f);
        Assert.Equal(0.3f, tb.progress, 4);
        Run(1, 0.1f);
        Assert.Equal(0.7f, tb.progress, 4);

        // Real time while the game is paused, set while the row holds the playback.
        c.ignoreTimeScale = true;
        Time.timeScale = 0f;
        Run(1, 0.1f);
        Time.timeScale = 1f;
        Assert.Equal(0.7f, tb.progress, 4);
        Assert.Equal(1.8f, tc.progress, 4);

        // A second clip takes the states back out of the table: the first keeps its time and goes on playing.
        var other = new AnimationClip("other");
        other.SetCurve("", typeof(Animated), "frame", AnimationCurve.Constant(0f, 1f, 7f));
        c.AddClip(other, "other");
        Assert.Equal(1.8f, c["lin"]!.time, 4);
        Run(1, 0.1f);
        Assert.Equal(2.1f, tc.progress, 4);
        c.RemoveClip("other");
        Run(1, 0.1f);
        Assert.Equal(2.4f, tc.progress, 4);
        Assert.True(c.IsPlaying("lin"));

        // A clip that plays once stops at its end and rewinds, as the state reports.
        c.SetSpeed(100f);
        Run(1, 0.1f);
        Assert.Equal(10f, tc.progress, 4);
        Assert.False(c.isPlaying);
        Assert.Equal(0f, c["lin"]!.time);
    }

    [Fact]
    public void Sprite_frames_without_events_step_from_the_table_like_any_other_clip()
    {
        var frames = Enumerable.Range(0, 4).Select(i => new Sprite($"f{i}", new Texture2D("t", 1, 1, new byte[4]), new RectInt(0, 0, 1, 1), new(0.5f, 0.5f), 32f)).ToArray();
        var clip = new AnimationClip("spin") { loop = true };
        clip.SetSpriteFrames("", frames, 8f);
        clip.SetCurve("", typeof(Animated), "progress", AnimationCurve.Linear(0f, 0f, 0.5f, 1f));
        var go = new GameObject("Shard");
        var sr = go.AddComponent<SpriteRenderer>();
        var probe = go.AddComponent<Animated>();
        go.AddComponent<Animation>().clip = clip;
        Engine.Commit();

        var shown = new List<string>();
        for (int i = 0; i < 6; i++) { Run(1, 0.125f); shown.Add(sr.sprite!.name); }
        Assert.Equal(["f0", "f1", "f2", "f3", "f0", "f1"], shown);
        Assert.Equal(0.25f, probe.progress, 4);
    }

    [Fact]
    public void Players_at_the_same_time_on_one_curve_see_it_as_it_stands_when_each_steps()
    {
        var curve = AnimationCurve.Linear(0f, 0f, 10f, 10f);
        var shared = new AnimationClip("shared");
        shared.SetCurve("", typeof(Animated), "progress", curve);
        var bend = new AnimationClip("bend") { length = 10f };
        bend.SetCurve("", typeof(Animated), "frame", AnimationCurve.Constant(0f, 10f, 1f));
        bend.AddEvent(new AnimationEvent { time = 0.05f, functionName = nameof(CurveBender.Bend) });
        var (first, _) = Player(shared, 1f);
        var (_, between) = Player(bend, 1f);
        between.gameObject.AddComponent<CurveBender>().curve = curve;
        var (second, _) = Player(shared, 1f);
        var (third, _) = Player(shared, 1f);
        Run(1, 0.1f);
        Run(1, 0.1f);
        // The player between them changed the curve in its own step: those after it read the new one.
        Assert.Equal(0.1f, first.progress, 4);
        Assert.Equal(curve.Evaluate(0.1f), second.progress);
        Assert.Equal(second.progress, third.progress);
        Assert.NotEqual(first.progress, second.progress, 2);
    }

    private sealed class CurveBender : Behaviour
    {
        public AnimationCurve? curve;
        public void Bend() => curve!.AddKey(0.05f, 5f);
    }

    [Theory]
    [InlineData("a state's speed set by hand")]
    [InlineData("the clip list swapped")]
    [InlineData("the default clip swapped")]
    [InlineData("a clip added")]
    [InlineData("switched off and on")]
    [InlineData("the mark moved to another player")]
    public void A_marked_speed_is_set_again_after_anything_that_changes_speeds_or_states(string change)
    {
        var a = new AnimationClip("a") { loop = true };
        a.SetCurve("", typeof(Animated), "progress", AnimationCurve.Linear(0f, 0f, 10f, 10f));
        var b = new AnimationClip("b") { loop = true };
        b.SetCurve("", typeof(Animated), "frame", AnimationCurve.Constant(0f, 1f, 3f));
        var (_, anim) = Player(a, 1f);
        var (_, other) = Player(a, 1f);
        var mark = new Animation.SpeedMark();
        anim.SetSpeed(2f, ref mark);
        Run();
        anim.SetSpeed(2f, ref mark);
        Assert.Equal(2f, anim["a"]!.speed);

        var target = anim;
        switch (change)
        {
            case "a state's speed set by hand": anim["a"]!.speed = 5f; break;
            case "the clip list swapped": anim.clips = [a, b]; break;
            case "the default clip swapped": anim.clip = b; break;
            case "a clip added": anim.AddClip(b, "b"); break;
            case "switched off and on": anim.enabled = false; anim["a"]!.speed = 7f; anim.enabled = true; break;
            case "the mark moved to another player": target = other; break;
        }
        Run();
        target.SetSpeed(2f, ref mark);
        Assert.NotEmpty(target.states);
        Assert.All(target.states, st => Assert.Equal(2f, st.speed));
        Assert.Equal(change is "the clip list swapped" or "a clip added" ? 2 : 1, target.states.Count);
    }

    private sealed class RoundedComparer : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) < 1e-4f;
        public int GetHashCode(float obj) => 0;
    }
}
