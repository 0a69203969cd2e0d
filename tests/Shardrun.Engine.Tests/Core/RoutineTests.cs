/*
 * Checks when coroutines start, resume and end. Runner's routines add a line to its log at each
 * stage, and the tests step the engine with Frames and compare that log, so both the order and the
 * frame of a resume can be seen. Waits covers a single wait of a given kind, while Outer, Inner
 * and Inner2 cover routines that start or yield others. The timed tests choose frame counts just
 * short of or just past the wait.
 */
using System.Collections;

namespace Shardrun.Engine.Tests.Core;

public class RoutineTests : CoreFixture
{
    private sealed class Runner : Behaviour
    {
        public readonly List<string> log = new();

        /// <summary>
        /// Yields the given object once. The end line carries the frame number, so a test can tell
        /// in which frame the wait was over.
        /// </summary>
        public IEnumerator Waits(object wait, string tag)
        {
            log.Add(tag + ":begin");
            yield return wait;
            log.Add(tag + ":end@" + Time.frameCount);
        }

        public IEnumerator Outer()
        {
            log.Add("outer:begin");
            StartCoroutine(Inner()); // independent: the outer does not wait for it
            yield return null;
            log.Add("outer:after-null");
            yield return Inner2();   // nested: the outer waits for it
            log.Add("outer:end");
        }

        private IEnumerator Inner()
        {
            log.Add("inner:begin");
            yield return null;
            log.Add("inner:end");
        }

        private IEnumerator Inner2()
        {
            yield return new WaitForSeconds(0.1f);
            log.Add("inner2:end");
        }
    }

    private static Runner NewRunner()
    {
        var r = new GameObject("runner").AddComponent<Runner>();
        Engine.Commit();
        return r;
    }

    [Fact]
    public void Routine_runs_to_first_wait_at_once_and_resumes_next_frame()
    {
        var r = NewRunner();
        // A yielded null waits for the next frame, so the begin line is there before a frame has
        // run and the end line comes in frame 1.
        r.StartCoroutine(r.Waits(null!, "n"));
        Assert.Equal(["n:begin"], r.log);
        Frames();
        Assert.Equal("n:end@1", r.log[1]);
    }

    [Fact]
    public void Game_time_wait_stands_still_at_time_scale_zero_but_real_time_wait_does_not()
    {
        var r = NewRunner();
        r.StartCoroutine(r.Waits(new WaitForSeconds(0.5f), "game"));
        r.StartCoroutine(r.Waits(new WaitForSecondsRealtime(0.5f), "real"));
        Time.timeScale = 0f;
        // Sixty frames of 1/60 s are one real second, twice the wait, while game time does not
        // move.
        Frames(60, 1f / 60f);
        Assert.Contains(r.log, l => l.StartsWith("real:end"));
        Assert.DoesNotContain(r.log, l => l.StartsWith("game:end"));
        Time.timeScale = 1f;
        // Thirty frames make exactly 0.5 s; the one more leaves room for float rounding.
        Frames(31, 1f / 60f);
        Assert.Contains(r.log, l => l.StartsWith("game:end"));
    }

    [Fact]
    public void A_game_time_wait_started_after_a_pause_ends_after_its_game_seconds()
    {
        var r = NewRunner();
        // Two seconds of pause: real time runs two seconds ahead of game time from here on.
        Time.timeScale = 0f;
        Frames(120, 1f / 60f);
        Time.timeScale = 1f;
        Assert.True(Time.realtimeSinceStartup - Time.time > 1.9f);
        r.StartCoroutine(r.Waits(new WaitForSeconds(0.5f), "game"));
        // 28 frames are about 0.47 s of game time, just short of the wait, and the four below
        // bring it to about 0.53 s. An end time taken from the real clock would be about two
        // seconds off.
        Frames(28, 1f / 60f);
        Assert.DoesNotContain(r.log, l => l.StartsWith("game:end"));
        Frames(4, 1f / 60f);
        Assert.Contains(r.log, l => l.StartsWith("game:end"));
    }

    [Fact]
    public void End_of_frame_wait_resumes_in_the_same_frame()
    {
        var r = NewRunner();
        var starter = r.gameObject.AddComponent<EndOfFrameStarter>();
        starter.runner = r;
        Frames(2);
        Assert.Contains("eof:end@2", r.log);
    }

    private sealed class EndOfFrameStarter : Behaviour
    {
        public Runner? runner;
        private bool _done;
        public override void Update()
        {
            // Starts the routine once, in frame 2, so the expected "eof:end@2" means it resumed in
            // the frame that started it.
            if (_done || Time.frameCount < 2) return;
            _done = true;
            runner!.StartCoroutine(runner.Waits(WaitForEndOfFrame.Instance, "eof"));
        }
    }

    [Fact]
    public void Routine_started_inside_another_runs_independently_and_nested_yield_waits()
    {
        var r = NewRunner();
        r.StartCoroutine(r.Outer());
        Assert.Equal(["outer:begin", "inner:begin"], r.log);
        Frames();
        // The outer routine was started first and resumes first. Its after-null line comes before
        // inner:end, which shows that it did not wait for Inner.
        Assert.Equal(["outer:begin", "inner:begin", "outer:after-null", "inner:end"], r.log);
        Frames(10);
        Assert.Equal(["outer:begin", "inner:begin", "outer:after-null", "inner:end", "inner2:end", "outer:end"], r.log);
    }

    [Fact]
    public void Routines_end_when_object_is_deactivated_or_destroyed_and_stop_is_per_routine()
    {
        var r = NewRunner();
        var a = r.StartCoroutine(r.Waits(new WaitForSeconds(0.05f), "a"));
        r.StartCoroutine(r.Waits(new WaitForSeconds(0.05f), "b"));
        // Both routines have the same wait on the same object, so b still ending shows that the
        // stop reached only a.
        r.StopCoroutine(a);
        Frames(10);
        Assert.DoesNotContain(r.log, l => l.StartsWith("a:end"));
        Assert.Contains(r.log, l => l.StartsWith("b:end"));

        r.StartCoroutine(r.Waits(new WaitForSeconds(0.05f), "c"));
        r.gameObject.SetActive(false);
        // Switching the object on again does not bring the routine back; the deactivation ended it
        // for good.
        r.gameObject.SetActive(true);
        Frames(10);
        Assert.DoesNotContain(r.log, l => l.StartsWith("c:end"));

        r.StartCoroutine(r.Waits(new WaitForSeconds(0.05f), "d"));
        EngineObject.Destroy(r.gameObject);
        Frames(10);
        Assert.DoesNotContain(r.log, l => l.StartsWith("d:end"));
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_refused_with_a_warning()
    {
        var r = NewRunner();
        r.gameObject.SetActive(false);
        // The caller still gets a coroutine object, already done, and the body does not run even
        // to its first line.
        var co = r.StartCoroutine(r.Waits(null!, "x"));
        Assert.True(co.isDone);
        Assert.Empty(r.log);
        Assert.Contains(Debug.Capture.Entries, e => e.level == LogLevel.Warning);
    }
}
