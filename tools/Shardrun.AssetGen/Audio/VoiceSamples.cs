/*
 * Renders two fixed lines of dialogue, one per speaker profile, and hands them to the sink as
 * clips 1 and 2 of one sequence, at paths such as Audio/ENG/sample ENG-01.
 */
namespace Shardrun.AssetGen.Audio;

/// <summary>Sample voice clips: a two-clip dialogue "sample" in the default voice language.</summary>
public static class VoiceSamples
{
    public const string Language = "ENG";

    public static void Generate(AssetSink sink)
    {
        sink.WriteWav(VoiceSynth.SequencePath("sample", Language, 1),
            VoiceSynth.Render("Hey! Tessil, is the east gate still watched? I have a delivery to make.", VoiceProfile.Vesper));
        sink.WriteWav(VoiceSynth.SequencePath("sample", Language, 2),
            VoiceSynth.Render("Oh, the wardens never sleep, friend. Keep to the shadows and mind the red light.", VoiceProfile.Tessil));
    }
}
