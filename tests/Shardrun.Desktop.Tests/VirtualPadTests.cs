/*
 * Plays a scripted pad session in the built game and checks the outcome from the child process's
 * console output. Each test writes a script into its own temporary folder, starts the game through
 * DesktopProcess.Run with --pad-script, and examines the result only after the process has ended.
 * In the long test the script's report commands produce lines that the Report pattern turns into
 * named fields, and the assertions look them up by label. Script frames, labels and assertions
 * therefore have to change together. The shorter test feeds in malformed scripts and reads the
 * error text instead.
 */
using System.Text.RegularExpressions;
using Shardrun.Desktop.Tests.Support;

namespace Shardrun.Desktop.Tests;

/// <summary>
/// A pad through the real device layer: the game attaches SDL's virtual joystick inside its own SDL and presses
/// its buttons and sticks frame by frame from a script, so everything a real pad goes through (SDL's controller
/// mapping and events, MonoGame's pad state, the desktop poll, the bindings) is on the way.
/// </summary>
public class VirtualPadTests(XDisplayFixture x) : IClassFixture<XDisplayFixture>
{
    /// <summary>
    /// Each line is a frame number, a command and its arguments, with # starting a remark. The
    /// steps build on each other: a tap moves on from whatever the earlier taps selected, so a
    /// changed menu order shifts every later step. Reports sit some frames after the input they
    /// check, such as the tap at 90 and its report at 100, which leaves the game time to react.
    /// </summary>
    private const string Script = """
        5 attach
        20 report title
        30 tap Down        # continue is off on a fresh save: replay
        40 tap Down        # files
        50 tap Down        # options
        60 report menu
        70 tap A
        90 tap Right       # d-pad right steps the window mode
        100 report stepped
        110 tap B          # staged: Back asks first
        120 report asks
        130 tap Left
        140 tap A          # discard
        150 report discarded
        160 tap Up
        170 tap Up
        180 tap Up
        190 report newgame
        200 tap A          # the intro dialogue
        300 report intro
        310 tap A          # completes the box
        320 report advanced
        330 tap A          # the next box
        340 report next
        350 press B        # held: the skip ring fills
        380 report holding
        420 release B      # skipped to the end: the first stage
        600 report stage
        610 stick 1 0
        670 stick 0 0
        680 report moved
        690 detach         # pulled out mid-stage: play pauses
        710 report unplugged
        730 attach         # plugged in again: it answers the pause menu and steers
        760 tap A
        780 report resumed
        790 stick 0 1
        850 stick 0 0
        860 report moved-again
        """;

    /// <summary>
    /// The lazy groups let a value hold spaces, because each one runs on until the next key:
    /// "selected=Window Mode caption=Full screen paused=" yields "Window Mode" and "Full screen". A
    /// caption may be empty, while selected and dialogue need at least one character or the line
    /// does not match.
    /// </summary>
    private static readonly Regex Report = new(@"Pad report (?<label>\S+): scene=(?<scene>\S+) selected=(?<selected>.+?) caption=(?<caption>.*?) paused=(?<paused>\S+) player=(?<player>\S+) dialogue=(?<dialogue>.+?) pads=(?<pads>\d+)");

    [SkippableFact]
    public void A_virtual_pad_drives_the_title_the_options_a_dialogue_and_a_stage_and_is_plugged_in_and_out()
    {
        // Skipping comes before the folder is made, so a machine without a display leaves nothing
        // behind.
        Skip.If(x.Display is null, x.Reason);
        var dir = Directory.CreateTempSubdirectory("shardrun-pad-");
        // The cleanup in finally swallows IOException, so a file that cannot be deleted yet does
        // not replace the assertion that failed.
        try
        {
            var script = Path.Combine(dir.FullName, "pad.txt");
            File.WriteAllText(script, Script);
            // The 880 frames must outlast the last report at frame 860. The data folder lies
            // inside the new temporary one, so there is no save, which the script's menu steps
            // count on.
            var run = DesktopProcess.Run(["--scene", "Title", "--frames", "880", "--pad-script", script], x.Display, Path.Combine(dir.FullName, "data"), TimeSpan.FromMinutes(6));
            // A run that hits the timeout returns exit code -1, so this check catches it too and
            // prints both streams.
            Assert.True(run.exitCode == 0, $"exit {run.exitCode}\n{run.stdout}\n{run.stderr}");
            Assert.DoesNotContain("virtual joystick is not available", run.stderr);
            // ToDictionary throws on a repeated key, so each label may be used only once in the
            // script.
            var r = Report.Matches(run.stdout).ToDictionary(m => m.Groups["label"].Value, m => m.Groups);
            // This must equal the number of report commands in Script; a lower count means a line
            // was not printed or did not fit the pattern.
            Assert.True(r.Count == 15, $"{r.Count} reports:\n{run.stdout}");
            string Of(string label, string what) => r[label][what].Value;

            Assert.Equal(("Title", "newGame", "1"), (Of("title", "scene"), Of("title", "selected"), Of("title", "pads")));
            Assert.Equal("options", Of("menu", "selected"));
            Assert.Equal(("Window Mode", "Full screen"), (Of("stepped", "selected"), Of("stepped", "caption")));
            Assert.Equal("Keep Editing", Of("asks", "selected"));
            Assert.Equal("options", Of("discarded", "selected"));
            Assert.Equal("newGame", Of("newgame", "selected"));

            Assert.Equal("Intro", Of("intro", "scene"));
            Assert.StartsWith("0:", Of("advanced", "dialogue"));
            Assert.StartsWith("1:", Of("next", "dialogue"));
            // The report comes 30 frames after B goes down and 40 before it is released, so the
            // ring has to be caught part way, neither empty nor full.
            var hold = float.Parse(Regex.Match(Of("holding", "dialogue"), @"hold=([0-9.]+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(hold, 0.3f, 0.7f);

            Assert.Equal(("Depot", "False"), (Of("stage", "scene"), Of("stage", "paused")));
            // The player field is comma-separated, with x first and z second. It is parsed
            // culture-independently, so a decimal comma in the system's settings cannot change the
            // numbers.
            float X(string label) => float.Parse(Of(label, "player").Split(',')[0], System.Globalization.CultureInfo.InvariantCulture);
            float Z(string label) => float.Parse(Of(label, "player").Split(',')[1], System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(X("moved") > X("stage") + 1f, $"the stick did not move the player: {Of("stage", "player")} -> {Of("moved", "player")}");
            // Unplugging must do three things at once: pause play, drop the pad count to 0 and
            // select Resume, which the tap at frame 760 then confirms with the new pad.
            Assert.Equal(("True", "0", "Resume"), (Of("unplugged", "paused"), Of("unplugged", "pads"), Of("unplugged", "selected")));
            Assert.Contains("A pad was disconnected: play is paused.", run.stdout);
            Assert.Equal(("False", "1"), (Of("resumed", "paused"), Of("resumed", "pads")));
            Assert.True(Z("moved-again") > Z("resumed") + 1f, $"the new pad did not steer: {Of("resumed", "player")} -> {Of("moved-again", "player")}");
        }
        finally { try { dir.Delete(recursive: true); } catch (IOException) { } }
    }

    /// <summary>
    /// There is no skip here: without a display the game is started all the same, and the script
    /// error still has to reach stderr. The first case lacks a frame number; the other two have one
    /// but name a button or a stick value that is refused.
    /// </summary>
    [Theory]
    [InlineData("x attach", "expected \"FRAME COMMAND")]
    [InlineData("5 press Q", "cannot read \"5 press Q\"")]
    [InlineData("5 stick 2 0", "cannot read \"5 stick 2 0\"")]
    public void A_bad_pad_script_stops_the_start_with_its_line(string line, string message)
    {
        var dir = Directory.CreateTempSubdirectory("shardrun-padbad-");
        try
        {
            var script = Path.Combine(dir.FullName, "pad.txt");
            // The leading remark puts the bad line second, which is why the error must say
            // pad.txt:2: remark lines count in the numbering.
            File.WriteAllText(script, "# a test script\n" + line + "\n");
            var run = DesktopProcess.Run(["--scene", "Title", "--frames", "5", "--pad-script", script], x.Display, Path.Combine(dir.FullName, "data"), TimeSpan.FromMinutes(1));
            Assert.NotEqual(0, run.exitCode);
            Assert.Contains("pad.txt:2", run.stderr);
            Assert.Contains(message, run.stderr);
        }
        finally { try { dir.Delete(recursive: true); } catch (IOException) { } }
    }
}
