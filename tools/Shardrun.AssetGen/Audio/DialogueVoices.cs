namespace Shardrun.AssetGen.Audio;

/// <summary>
/// The voice clips of the game's dialogues, one per text box, babbled from the English lines in each speaker's
/// voice. The lines here are the boxes of the language file's "dialogue-NAME" banks, in order.
/// </summary>
public static class DialogueVoices
{
    public const string Language = "ENG";

    public static readonly (string name, (VoiceProfile speaker, string line)[] boxes)[] Dialogues =
    [
        ("intro",
        [
            (VoiceProfile.Vesper, "Tessil? Tessil, can you hear me? The wardens have locked the whole depot down."),
            (VoiceProfile.Tessil, "Loud and clear. Listen... every shard you pick up keeps the grid alive. Keep the streak going and it lends you extra lives."),
            (VoiceProfile.Vesper, "And the wardens? Last time they nearly had me."),
            (VoiceProfile.Tessil, "Stay out of their light. If one spots you, break the line of sight and wait until it loses you."),
            (VoiceProfile.Vesper, "Shards, shadows, no heroics. Got it!"),
            (VoiceProfile.Tessil, "Good luck, Vesper. I'll be watching the cameras."),
        ]),
        ("tessil",
        [
            (VoiceProfile.Tessil, "Vesper! Over here. Four data cores, four rooms: open the tablet with Tab and they show up on the map."),
            (VoiceProfile.Tessil, "See the gold shards? They hop to a new hiding place every thirty seconds, and they blink just before they go."),
            (VoiceProfile.Tessil, "And those folders lying about are secret files. Bring them along. Nobody checks a courier's bag."),
        ]),
    ];

    public static void Generate(AssetSink sink)
    {
        foreach (var (name, boxes) in Dialogues)
            for (int i = 0; i < boxes.Length; i++)
                sink.WriteWav(VoiceSynth.SequencePath(name, Language, i + 1), VoiceSynth.Render(boxes[i].line, boxes[i].speaker));
    }
}
