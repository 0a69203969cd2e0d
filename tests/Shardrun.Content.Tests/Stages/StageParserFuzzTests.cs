/*
 * Damages shipped stage texts at random and feeds them to StageMap.Parse; an exception anywhere
 * fails the test. Mutate makes the damage, LoadRefusal splits the maps into refused and loadable,
 * and a few loadable ones go on through StageChecker. One seeded random generator drives both the
 * damage and the choice of maps to check, so adding or removing a draw changes the runs that
 * follow.
 */
using Stopwatch = System.Diagnostics.Stopwatch;
using Shardrun.Authoring;
using Shardrun.Content.Stages;

namespace Shardrun.Content.Tests.Stages;

/// <summary>
/// Damaged stage files, from a fixed seed for a fixed time: reading never throws, what the reader lets through is
/// within its limits, and the checker reports instead of failing on whatever loads.
/// </summary>
public class StageParserFuzzTests : IDisposable
{
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(3);
    private const int Seed = 1516;

    private readonly Xunit.Abstractions.ITestOutputHelper output;

    public StageParserFuzzTests(Xunit.Abstractions.ITestOutputHelper output)
    {
        this.output = output;
        Debug.SetConsole(false);
        Shardrun.Engine.Engine.Reset();
    }

    public void Dispose() => Shardrun.Engine.Engine.Reset();

    [Fact]
    public void Any_damaged_stage_is_read_without_throwing_and_what_loads_is_within_the_limits()
    {
        // Sorted because the generator picks a stage by index: in another file order, the same
        // seed would damage different stages.
        var stages = Directory.GetFiles(Path.Combine(Resources.Root, "Stages"), "*.stage").Order(StringComparer.Ordinal)
            .Select(File.ReadAllText).ToArray();
        var rng = new System.Random(Seed);
        var clock = Stopwatch.StartNew();
        int runs = 0, built = 0;
        // Runs until the time is up and at least 200 texts were read, so a slow machine exceeds
        // the budget rather than testing less.
        while (clock.Elapsed < Budget || runs < 200)
        {
            var text = Mutate(rng, stages[rng.Next(stages.Length)]);
            var map = StageMap.Parse("Fuzz", text);
            var refusal = map.LoadRefusal();
            // Holds for refused maps too: even when a grid is too big, the stored size must stay
            // within the limit.
            Assert.True(map.width <= StageMap.MaxGridSide && map.height <= StageMap.MaxGridSide, $"seed {Seed}, run {runs}");
            if (refusal is null)
            {
                Assert.False(map.tooBig);
                Assert.Single(map.Objects("spawn"));
                // Building is the slow part: a few of the stages that load go all the way through the checker.
                if (built < 12 && rng.Next(8) == 0)
                {
                    var findings = StageChecker.Check(map);
                    Assert.All(findings, f => Assert.False(string.IsNullOrWhiteSpace(f.message)));
                    // The check builds the stage in the global engine, so its objects are cleared
                    // before the next run.
                    Shardrun.Engine.Engine.Reset();
                    built++;
                }
            }
            else Assert.StartsWith("Fuzz.stage", refusal);
            runs++;
        }
        output.WriteLine($"{runs} damaged stages read, {built} of them checked, in {clock.Elapsed.TotalSeconds:0.0} s (seed {Seed})");
        Assert.True(runs >= 200);
    }

    private static readonly string[] Absurd =
        ["NaN", "-1", "1e30", "-1e30", "Infinity", "99999999999", "0", "", "1,2,3", ";;;", "\"", "x", "2147483648", "-0"];

    private static string Mutate(System.Random rng, string stage)
    {
        var lines = stage.Replace("\r\n", "\n").Split('\n').ToList();
        // Makes one to four edits, since the upper bound of Next is exclusive. Later edits work on
        // lines already damaged.
        for (int n = rng.Next(1, 5); n > 0; n--)
        {
            int at = rng.Next(lines.Count);
            switch (rng.Next(7))
            {
                case 0: lines.RemoveAt(at); break;
                case 1: lines.Insert(at, lines[rng.Next(lines.Count)]); break;
                case 2: // a number or a position replaced by something absurd
                {
                    var line = lines[at];
                    int eq = line.IndexOfAny(['=', ':']);
                    if (eq < 0) break;
                    int end = line.IndexOf(' ', eq);
                    // Only the first value on the line is hit, up to the next space: "exit
                    // at=5.5,2.5" can become "exit at=NaN". In "index: 1" the space follows the
                    // colon directly, so the new text goes in front of the old value: "index:NaN
                    // 1".
                    lines[at] = line[..(eq + 1)] + Absurd[rng.Next(Absurd.Length)] + (end < 0 ? "" : line[end..]);
                    break;
                }
                case 3: // characters changed
                {
                    var c = lines[at].ToCharArray();
                    // Changes up to three characters to printable ASCII. An empty line skips the
                    // loop, so no index is drawn for an empty array.
                    for (int i = 0; i < c.Length && i < 3; i++) c[rng.Next(c.Length)] = (char)rng.Next(32, 127);
                    lines[at] = new string(c);
                    break;
                }
                // Repeats the line's first character up to 699 times, enough to push a grid row
                // past 512 cells.
                case 4: lines[at] = lines[at] + new string(lines[at].FirstOrDefault('.'), rng.Next(0, 700)); break;
                case 5: lines.Insert(at, "shards from=1.5,1.5 to=2.5,2.5 count=" + rng.Next(1, int.MaxValue)); break;
                default: lines = lines.Take(at).ToList(); break; // cut off
            }
            // Removing the last line or cutting at 0 can empty the list, and a further edit would
            // then index into nothing. The empty text is still returned and parsed.
            if (lines.Count == 0) break;
        }
        return string.Join('\n', lines);
    }
}
