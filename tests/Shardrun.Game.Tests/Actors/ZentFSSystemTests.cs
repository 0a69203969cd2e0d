/*
 * Checks which footstep sound is played for the ground under the feet. Each test sets up the feet
 * and a ground box, commits them, calls checkSurface and reads from SoundLog which clip was asked
 * for. The clip's name carries the index of its surface entry, which is how Played tells the
 * entries apart.
 */
using Shardrun.Game.Actors;
using Shardrun.Game.Tests.Support;

namespace Shardrun.Game.Tests.Actors;
using Engine = Shardrun.Engine.Engine;

public class ZentFSSystemTests : EngineTest
{
    private const int GroundLayer = 10;
    private readonly SoundLog _sounds = new();

    public ZentFSSystemTests() => AudioSystem.Output = _sounds;

    /// <summary>
    /// The output is static and would outlive this test, so it is taken out again before the base
    /// class cleans up.
    /// </summary>
    public override void Dispose()
    {
        AudioSystem.Output = null;
        base.Dispose();
    }

    /// <summary>
    /// The feet hang 2 units above the ground's top face and look only at GroundLayer. Every
    /// surface entry gets two clips, named like step3a and step3b.
    /// </summary>
    private static ZentFSSystem Feet(int surfaces)
    {
        var go = new GameObject("Feet");
        go.transform.position = new Vector3(0f, 2f, 0f);
        var fs = go.AddComponent<ZentFSSystem>();
        fs.source = go.AddComponent<AudioSource>();
        fs.layerMask = 1 << GroundLayer;
        fs.m_surfaceTypes = Enumerable.Range(0, surfaces).Select(i => new ZentFSSystem.surfaceTypes
        {
            name = "surface " + i,
            soundEffects = [AudioClip.Silent($"step{i}a", 0.1f), AudioClip.Silent($"step{i}b", 0.1f)],
        }).ToArray();
        return fs;
    }

    private static void Ground(string name, int layer = GroundLayer)
    {
        var g = new GameObject(name) { layer = layer };
        g.transform.position = new Vector3(0f, -0.5f, 0f);
        g.AddComponent<BoxCollider>().size = new Vector3(10f, 1f, 10f);
    }

    private int Played()
    {
        var shot = _sounds.oneShots[^1];
        // Cuts off the four letters of "step" and the closing a or b: "step7b" has 6 characters,
        // so one is read from position 4, giving 7. At least one sound must have been played
        // before.
        return int.Parse(shot.AsSpan(4, shot.Length - 5));
    }

    /// <summary>
    /// The rows fit a number read from the last two characters: "07" gives 7 and " 5" gives 5. With
    /// eight entries, -2 and 42 fall outside the table and end at entry 0.
    /// </summary>
    [Theory]
    [InlineData("Floor_07", 7)]
    [InlineData("Grass", 0)]        // letters at the end: unidentified ground
    [InlineData("Metal 5", 5)]      // a blank before the digit still parses
    [InlineData("3", 0)]            // too short to carry a number
    [InlineData("Tile-2", 0)]       // negative: not in the table, sounds like unidentified ground
    [InlineData("Stone42", 0)]      // beyond the table: the same
    [InlineData("Wood03", 3)]
    public void Surface_number_from_the_ground_name(string groundName, int entry)
    {
        var fs = Feet(8);
        Ground(groundName);
        Engine.Commit();
        fs.checkSurface();
        Assert.Equal(entry, Played());
    }

    [Fact]
    public void No_ground_below_and_ground_on_other_layers_play_entry_zero()
    {
        var fs = Feet(8);
        // The box is there, but its layer is not in the mask, so the look downward finds nothing
        // and the 05 in its name has no effect.
        Ground("Floor_05", layer: 0);
        Engine.Commit();
        fs.checkSurface();
        Assert.Equal(0, Played());
    }

    [Fact]
    public void Each_step_picks_a_clip_of_the_set_at_random()
    {
        var fs = Feet(2);
        Ground("Floor01");
        Engine.Commit();
        var seen = new HashSet<string>();
        // With two clips picked evenly, the chance that 40 steps miss one of them is 2 in 2^40, so
        // the test is random but practically stable.
        for (int i = 0; i < 40; i++)
        {
            fs.checkSurface();
            seen.Add(_sounds.oneShots[^1]);
        }
        Assert.Equal(["step1a", "step1b"], seen.Order());
    }
}

/// <summary>An audio output that only writes down the one-shots it is asked to play.</summary>
internal sealed class SoundLog : IAudioOutput
{
    public readonly List<string> oneShots = new();

    public void Update(IReadOnlyList<AudioSource> sources) { }

    /// <summary>
    /// Writes down the clip's name only; source and volume are dropped.
    /// </summary>
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume) => oneShots.Add(clip.name);
}
