/*
 * Runs the stage checking command in-process through its Run method, with string writers in place
 * of the console, and compares exit code and text. The codes expected are 0 when the checked
 * stages pass, 1 for a stage that has errors or does not exist, and 2 for an unknown option.
 * Damaged stages are written to a temporary folder, so the shipped ones stay untouched.
 */
using StageCheckTool = Shardrun.StageCheck.Program;

namespace Shardrun.Content.Tests.Stages;

public class StageCheckToolTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so tests cannot meet each other's files;
    /// Dispose deletes it with its contents.
    /// </summary>
    private readonly string _dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "shardrun-stagecheck-" + Guid.NewGuid().ToString("N"))).FullName;

    public StageCheckToolTests() => Debug.SetConsole(false);

    public void Dispose()
    {
        Shardrun.Engine.Engine.Reset();
        Directory.Delete(_dir, true);
    }

    private static (int code, string output, string errors) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = StageCheckTool.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void Without_arguments_every_shipped_stage_is_checked_and_passes()
    {
        var (code, output, _) = Run();
        Assert.Equal(0, code);
        Assert.Contains("Depot: ok", output);
        Assert.Contains("0 error(s)", output);
    }

    [Fact]
    public void A_stage_file_with_an_error_fails_and_prints_it_once_with_its_line()
    {
        var depot = File.ReadAllText(Path.Combine(Resources.Root, "Stages", "Depot.stage"));
        var file = Path.Combine(_dir, "Broken.stage");
        File.WriteAllText(file, depot.Replace("text=mission-exit", "text=mission-gone"));

        // One argument is a file path and the other a bare stage name. Depot must still be
        // reported as ok after the broken file, so an error does not end the run early.
        var (code, output, _) = Run(file, "Depot");

        Assert.Equal(1, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Single(lines, l => l.StartsWith("error: Broken.stage:", StringComparison.Ordinal) && l.Contains("\"mission-gone\", which Zent English.json lacks"));
        Assert.Contains("Depot: ok", lines);
        Assert.Contains("checked 2 stage(s): 2 error(s), 0 warning(s)", lines);
    }

    [Theory]
    [InlineData(new[] { "--fast" }, 2, "unknown option '--fast'")]
    [InlineData(new[] { "Nowhere" }, 1, "there is no stage \"Nowhere\"")]
    [InlineData(new[] { "missing/Gone.stage" }, 1, "the file does not exist")]
    public void Bad_usage_and_missing_stages_end_with_their_exit_codes(string[] args, int expected, string message)
    {
        var (code, output, errors) = Run(args);
        Assert.Equal(expected, code);
        // Both streams are joined because the rows fix only the message and the exit code, not
        // which stream carries the message.
        Assert.Contains(message, output + errors);
    }
}
