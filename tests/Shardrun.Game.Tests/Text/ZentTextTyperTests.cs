/*
 * Checks the typer frame by frame: speed, pauses, events, sounds, advancing and the reports for
 * bad text. Each Step is 1/60 second, so a frame adds charactersPerSecond / 60 characters and
 * fractions carry over. Events come from the bank named after the prompt plus "-properties", with
 * one string per box: c is the character position, s a new speed, b a pause in seconds, v a voice
 * clip, e a hook and ea its argument. Many tests use 600 characters a second, which fills a short
 * box in one frame.
 */
using Shardrun.Game.Tests.Support;
using Shardrun.Game.Text;

namespace Shardrun.Game.Tests.Text;

public class ZentTextTyperTests : DialogueFixture
{
    private static string Shown(ZentTextTyper t) => t.textField!.text;

    [Theory]
    [InlineData(6f, 10, 1)]   // one character every ten frames
    [InlineData(6f, 9, 0)]
    [InlineData(6f, 30, 3)]
    [InlineData(120f, 1, 2)]  // two characters a frame
    [InlineData(120f, 3, 6)]
    public void Characters_follow_the_speed_and_the_frame_time(float cps, int frames, int shown)
    {
        // At 6 characters a second a frame adds a tenth, so nine frames show nothing and the tenth
        // shows one letter. At 120 each frame adds two.
        Language("{talk:[\"abcdefghijklmnopqrstuvwxyz\"]}");
        var typer = Typer(cps: cps);
        Step(frames);
        Assert.Equal("abcdefghijklmnopqrstuvwxyz"[..shown], Shown(typer));
        Assert.Equal(shown, typer.charIndex);
    }

    [Fact]
    public void A_beat_at_the_first_character_pauses_after_it()
    {
        Language("{talk:[\"abc\"], \"talk-properties\":[\"{c:0, b:1}\"]}");
        var typer = Typer(cps: 60f);
        // The first frame types "a" and starts the one-second pause. The next 59 frames stay
        // inside it, and "b" follows within three more.
        Step();
        Assert.Equal("a", Shown(typer));
        Assert.True(Logged("Execute at position 0"));
        Step(59);
        Assert.Equal("a", Shown(typer));
        Step(3);
        Assert.Equal("ab", Shown(typer));
    }

    [Fact]
    public void A_speed_event_changes_the_rate_from_its_character_on_and_for_later_boxes()
    {
        Language("{talk:[\"abcdefgh\", \"xyz\"], \"talk-properties\":[\"{c:2, s:60}\"]}");
        var typer = Typer(cps: 6f);
        // At 6 characters a second each letter takes ten frames, so frame 30 types "c" at position
        // 2 and its event raises the speed to 60. Five more frames then type the remaining five
        // letters.
        Step(29);
        Assert.Equal("ab", Shown(typer));
        Step(1);
        Assert.Equal("abc", Shown(typer));
        Step(5);
        Assert.Equal("abcdefgh", Shown(typer));
        typer.AdvanceText();
        Step(2);
        Assert.Equal("xy", Shown(typer));
        Assert.Equal(60f, typer.charactersPerSecond);
    }

    /// <summary>
    /// Stands in for the audio device and notes the name of each one-shot clip; looping or streamed
    /// sources are ignored.
    /// </summary>
    private sealed class OneShotRecorder : IAudioOutput
    {
        public readonly List<string> clips = new();
        public void Update(IReadOnlyList<AudioSource> sources) { }
        public void PlayOneShot(AudioSource source, AudioClip clip, float volume) => clips.Add(clip.name);
    }

    [Fact]
    public void Typing_sounds_skip_blanks()
    {
        Language("{talk:[\"ab cd\"]}");
        var recorder = new OneShotRecorder();
        AudioSystem.Output = recorder;
        try
        {
            var typer = Typer(cps: 60f, setup: t =>
            {
                t.typerSound = t.gameObject.AddComponent<AudioSource>();
                t.typeSounds = [AudioClip.Silent("blip1", 0.1f), AudioClip.Silent("blip2", 0.1f)];
            });
            var perFrame = new List<int>();
            // One letter comes each frame: a, b, the blank, c, d, and then nothing because the box
            // is full. The counts are therefore 1, 1, 0, 1, 1, 0.
            for (int i = 0; i < 6; i++)
            {
                int before = recorder.clips.Count;
                Step();
                perFrame.Add(recorder.clips.Count - before);
            }
            Assert.Equal([1, 1, 0, 1, 1, 0], perFrame);
            // Either of the two sounds may be chosen, so only the shared start of their names is
            // checked.
            Assert.All(recorder.clips, c => Assert.StartsWith("blip", c));
        }
        finally { AudioSystem.Output = null; }
    }

    [Fact]
    public void Advancing_mid_box_completes_it_skips_its_events_and_the_next_advance_moves_on()
    {
        Language("{talk:[\"abcdef\", \"gh\"], \"talk-properties\":[\"{c:4, e:0, ea:7}\"]}");
        var hits = HitCounter.Create();
        var typer = Typer(cps: 6f, setup: t =>
        {
            var hook = new ZentTextTyper.intEvent();
            hook.Add(hits.HitWith);
            t.textEvents = [hook];
        });
        // Ten frames type one letter, so the event at position 4 is still ahead when the box is
        // completed. It must be dropped, not fired late, which the hundred frames further down
        // confirm.
        Step(10);
        Assert.Equal("a", Shown(typer));
        Assert.False(typer.clickIndicator);
        typer.AdvanceText();
        Step();
        Assert.Equal("abcdef", Shown(typer));
        Assert.True(typer.isDoneTyping());
        Step(100);
        Assert.Equal(0, hits.hits);

        typer.AdvanceText();
        Assert.Equal(1, typer.boxIndex);
        Assert.Equal(0, typer.charIndex);
        // A single frame at this speed adds only a tenth of a letter, so the new box is still
        // empty and the old text must be gone.
        Step();
        Assert.Equal("", Shown(typer));
    }

    [Fact]
    public void Two_advances_in_one_frame_count_once()
    {
        Language("{talk:[\"ab\", \"cd\", \"ef\"]}");
        var typer = Typer(cps: 600f);
        Step();
        typer.AdvanceText();
        // No frame has run since the first call, so this one is ignored, and box 2 is reached only
        // after the next step.
        typer.AdvanceText();
        Assert.Equal(1, typer.boxIndex);
        Step();
        typer.AdvanceText();
        Assert.Equal(2, typer.boxIndex);
    }

    [Fact]
    public void The_indicator_shows_while_waiting_and_the_last_advance_finishes_and_disables()
    {
        Language("{talk:[\"ab\", \"cd\"]}");
        var finished = HitCounter.Create("finished");
        var indicator = new GameObject("Indicator");
        var typer = Typer(cps: 600f, setup: t =>
        {
            t.clickIndicator = indicator;
            t.onBoxFinish.Add(finished.Hit);
        });
        Step();
        Assert.False(indicator.activeSelf); // the frame that completes the box still counts as typing
        Step();
        Assert.True(indicator.activeSelf);
        typer.AdvanceText();
        Step();
        Assert.Equal("cd", Shown(typer));
        typer.AdvanceText();
        Assert.Equal(1, finished.hits);
        Assert.False(typer.enabled);
        Step();
        // Frames run between these calls, so it is the finished state that keeps the end hook from
        // firing again, not the limit of one advance per frame.
        typer.AdvanceText();
        Step();
        typer.AdvanceText();
        Assert.Equal(1, finished.hits);
    }

    [Fact]
    public void Boxes_past_the_event_lists_type_without_events()
    {
        // Both boxes hold the same text but only the first has an event list, so position 1 is
        // typed twice and its event fires once, with the argument 3.
        Language("{talk:[\"ab\", \"ab\"], \"talk-properties\":[\"{c:1, e:0, ea:3}\"]}");
        var hits = HitCounter.Create();
        var typer = Typer(cps: 600f, setup: t =>
        {
            var hook = new ZentTextTyper.intEvent();
            hook.Add(hits.HitWith);
            t.textEvents = [hook];
        });
        Step();
        Assert.Equal([3], hits.arguments);
        typer.AdvanceText();
        // The first box has already logged this position, so the log must be emptied before
        // checking that the second box does not.
        Debug.Capture.Clear();
        Step(3);
        Assert.Equal("ab", Shown(typer));
        Assert.Single(hits.arguments);
        Assert.False(Logged("Execute at position 1"));
    }

    [Fact]
    public void Voice_events_play_their_clip_and_are_ignored_without_voices()
    {
        Clip("Audio/ENG/talk ENG-01");
        Clip("Audio/ENG/talk ENG-02");
        Language("{talk:[\"abc\"], \"talk-properties\":[\"{c:1, v:1}\"]}");
        var voices = Voices("talk");
        var typer = Typer(cps: 600f, setup: t => t.voices = voices);
        Step();
        Assert.True(voices.source!.isPlaying);
        // Clip numbers count from 0, so v:1 means the second loaded clip.
        Assert.Same(voices.loadedClips[1], voices.source.clip);

        // Starts a new world within the test; the text is registered again, and this typer gets no
        // voice manager, so its voice event must pass without stopping the text.
        Shardrun.Engine.Engine.Reset();
        Language("{talk:[\"abc\"], \"talk-properties\":[\"{c:1, v:1}\"]}");
        var silent = Typer(cps: 600f);
        Step();
        Assert.Equal("abc", Shown(silent));
    }

    [Fact]
    public void An_argument_without_an_event_is_logged_and_then_no_event_is_reported()
    {
        // The first event has an argument but no hook, the second names hook 9 where none exist,
        // and the third holds only values that count as absent. The first and third each log that
        // there is nothing to execute, which makes two; the second logs no such line.
        Language("{talk:[\"abc\"], \"talk-properties\":[\"{c:0, ea:5}, {c:1, e:9}, {c:2, e:false, b:null}\"]}");
        var typer = Typer(cps: 600f);
        Step();
        var lines = Debug.Capture.Messages(LogLevel.Info).ToList();
        // Other messages may come earlier, so the three expected lines are read from where the
        // first event begins.
        int at = lines.IndexOf("Execute at position 0");
        Assert.Equal(["Execute at position 0", "5", "No events to execute here"], lines.GetRange(at, 3));
        // An event number outside the hooks is ignored; "false" and null count as absent.
        Assert.Equal(2, lines.Count(l => l == "No events to execute here"));
        Assert.Equal(0f, typer.beat);
    }

    [Fact]
    public void Missing_text_and_broken_event_lists_are_reported_and_typing_goes_on()
    {
        // The escaped quote opens a string inside the event list that never closes. The language
        // file itself still parses, so the text is typed and only the list of box 0 is reported.
        Language("{talk:[\"abc\"], \"talk-properties\":[\"{c:0, b:\\\"1}\"]}");
        var typer = Typer(cps: 600f);
        Step();
        Assert.Equal("abc", Shown(typer));
        Assert.Contains(Debug.Capture.Messages(LogLevel.Error), m => m.Contains("event list of box 0"));

        Shardrun.Engine.Engine.Reset();
        // The file is valid but lacks the prompt's key, and the failure is logged twice over the
        // setup and two frames.
        Language("{}");
        Typer("nothing");
        Step(2);
        Assert.Equal(2, Debug.Capture.Messages(LogLevel.Info).Count(l => l == "Failed to load text"));
    }
}
