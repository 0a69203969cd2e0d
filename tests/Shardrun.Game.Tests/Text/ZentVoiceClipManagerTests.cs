/*
 * Checks how voice clips for a dialogue are found by name, kept in order and played. A test first
 * registers clips under the paths the manager is expected to try, then creates managers with
 * Voices, and only then calls Step. The loaded list and the log are read after that step, so a
 * clip must be registered before it.
 */
using Shardrun.Game.Text;

namespace Shardrun.Game.Tests.Text;

public class ZentVoiceClipManagerTests : DialogueFixture
{
    [Fact]
    public void A_sequence_loads_in_order_and_plays_by_number()
    {
        Clip("Audio/ENG/intro ENG-01");
        Clip("Audio/ENG/intro ENG-02");
        Clip("Audio/ENG/intro ENG-03");
        Clip("Audio/ENG/intro ENG"); // a single clip beside a sequence is not taken
        var voices = Voices("intro", "Intro Voices");
        Step();
        Assert.Equal(["intro ENG-01", "intro ENG-02", "intro ENG-03"], voices.loadedClips.Select(c => c.name));
        Assert.True(Logged("Intro Voices  VOICE: Sequence found!"));

        // Numbers given to playVoice are zero-based list positions, so 1 selects "intro ENG-02".
        voices.playVoice(1);
        Assert.Same(voices.loadedClips[1], voices.source!.clip);
        Assert.True(voices.source.isPlaying);

        // A number without a clip leaves the source alone.
        voices.playVoice(7);
        Assert.Same(voices.loadedClips[1], voices.source.clip);
    }

    [Fact]
    public void A_gap_ends_the_sequence()
    {
        // Number 03 is absent, so the search stops after 02 and the existing 04 is never reached.
        Clip("Audio/ENG/gap ENG-01");
        Clip("Audio/ENG/gap ENG-02");
        Clip("Audio/ENG/gap ENG-04");
        var voices = Voices("gap");
        Step();
        Assert.Equal(2, voices.loadedClips.Count);
    }

    [Fact]
    public void The_tenth_and_hundredth_clips_use_their_full_numbers()
    {
        // Numbers are padded to two digits at least: 9 gives "09", while 10 and 100 are written as
        // they are.
        for (int n = 1; n <= 100; n++) Clip(ZentVoiceClipManager.SequencePath("ENG", "long", n));
        var voices = Voices("long");
        Step();
        Assert.Equal(100, voices.loadedClips.Count);
        Assert.Equal("long ENG-10", voices.loadedClips[9].name);
        Assert.Equal("long ENG-100", voices.loadedClips[99].name);
        Assert.Equal("Audio/ENG/long ENG-09", ZentVoiceClipManager.SequencePath("ENG", "long", 9));
    }

    [Fact]
    public void A_single_clip_is_the_fallback_and_nothing_at_all_is_an_error()
    {
        Clip("Audio/ENG/alone ENG");
        var single = Voices("alone", "Single");
        var none = Voices("nobody", "Empty");
        Step();
        Assert.Equal(["alone ENG"], single.loadedClips.Select(c => c.name));
        Assert.True(Logged("Single  VOICE: No sequence. Attempting loading single audio clip."));
        Assert.Empty(none.loadedClips);
        Assert.True(Debug.Capture.Contains("Empty  VOICE: No clips available at path nobody", LogLevel.Error));

        single.playRandomVoice();
        Assert.True(single.source!.isPlaying);
        // With an empty list, a random pick must neither throw nor start the source.
        none.playRandomVoice();
        Assert.False(none.source!.isPlaying);
    }

    [Fact]
    public void The_language_code_picks_the_folder_when_a_manager_starts()
    {
        Clip("Audio/DEU/intro DEU-01");
        try
        {
            // The language is static, so it is set before the manager starts and restored in the
            // finally block, or later tests would look in the DEU folder.
            ZentVoiceClipManager.lang = "DEU";
            var voices = Voices("intro");
            Step();
            Assert.Equal(["intro DEU-01"], voices.loadedClips.Select(c => c.name));
        }
        finally { ZentVoiceClipManager.lang = "ENG"; }
    }
}
