using Shardrun.Authoring;
using Shardrun.Content.Stages;

namespace Shardrun.StageCheck;

/// <summary>Checks stage files before they ship: prints what the stage checker finds and fails on errors.</summary>
public static class Program
{
    private const string Usage =
        """
        usage: shardrun-stagecheck [STAGE...]
          STAGE is a shipped stage's name (Depot) or the path of a .stage file; with none, every shipped stage
          is checked. A file inside a Resources/Stages folder is checked against that Resources folder.
          Exit status: 0 without errors, 1 with errors, 2 on bad usage.
        """;

    public static int Main(string[] args)
    {
        Debug.SetConsole(false);
        try
        {
            return Run(args, Console.Out, Console.Error);
        }
        catch (Exception e)
        {
            // Anything unforeseen still ends with one readable line, never a stack trace.
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Any(a => a is "-h" or "--help"))
        {
            stdout.WriteLine(Usage);
            return 0;
        }
        if (args.FirstOrDefault(a => a.StartsWith('-')) is { } option)
        {
            stderr.WriteLine($"error: unknown option '{option}'");
            stderr.WriteLine(Usage);
            return 2;
        }
        var stages = args.Length > 0 ? args : ShippedStages();
        if (stages.Length == 0)
        {
            stderr.WriteLine($"error: no stages in {Path.Combine(Resources.Root, "Stages")}");
            return 1;
        }

        int errors = 0, warnings = 0;
        // Language-file findings come up for every stage; each is printed once.
        var printed = new HashSet<(FindingSeverity, string)>();
        foreach (var stage in stages)
        {
            Shardrun.Engine.Engine.Reset();
            var findings = CheckOne(stage);
            foreach (var f in findings.Where(f => printed.Add((f.severity, f.ToString()))))
            {
                stdout.WriteLine((f.isError ? "error: " : "warning: ") + f);
                if (f.isError) errors++; else warnings++;
            }
            if (findings.Count == 0) stdout.WriteLine($"{stage}: ok");
        }
        Shardrun.Engine.Engine.Reset();
        stdout.WriteLine($"checked {stages.Length} stage(s): {errors} error(s), {warnings} warning(s)");
        return errors > 0 ? 1 : 0;
    }

    private static string[] ShippedStages()
    {
        var dir = Path.Combine(Resources.Root, "Stages");
        return Directory.Exists(dir)
            ? Directory.GetFiles(dir, "*.stage").Select(Path.GetFileNameWithoutExtension).OfType<string>().Order(StringComparer.Ordinal).ToArray()
            : [];
    }

    /// <summary>A name is looked up among the shipped stages; anything that looks like a file is read from disk.</summary>
    private static List<StageFinding> CheckOne(string stage)
    {
        bool isPath = stage.EndsWith(".stage", StringComparison.OrdinalIgnoreCase) || stage.Contains('/') || stage.Contains(Path.DirectorySeparatorChar);
        if (!isPath) return StageChecker.Check(stage);

        var name = Path.GetFileNameWithoutExtension(stage);
        string text;
        try
        {
            // A character is at most four bytes, so a file this long has more characters than a stage may.
            long length = new FileInfo(stage).Length;
            if (length > 4L * StageMap.MaxFileChars)
                return [new StageFinding(FindingSeverity.Error, stage, 0, $"the file has {length} bytes; a stage may have at most {StageMap.MaxFileChars} characters")];
            text = File.ReadAllText(stage);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return [new StageFinding(FindingSeverity.Error, stage, 0, "the file does not exist")];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return [new StageFinding(FindingSeverity.Error, stage, 0, $"the file cannot be read: {e.Message}")];
        }
        // A stage being edited in the source tree is checked against the sheets and texts beside it.
        var stagesDir = Path.GetDirectoryName(Path.GetFullPath(stage));
        var root = stagesDir is not null && Path.GetFileName(stagesDir) == "Stages" ? Path.GetDirectoryName(stagesDir) : null;
        // What the stage names outside itself must be in the resources or beside the file, as the game asks.
        var map = StageMap.Parse(name, text);
        var refused = StageResources.Resolve(map, stagesDir).Select(p => new StageFinding(FindingSeverity.Error, name + ".stage", p.line, p.message));
        return refused.Concat(StageChecker.Check(map, root)).OrderBy(f => f.file != name + ".stage").ThenBy(f => f.line).ToList();
    }
}
