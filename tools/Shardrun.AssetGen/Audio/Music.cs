namespace Shardrun.AssetGen.Audio;

/// <summary>
/// The music loops: four chip channels (lead, arpeggio, triangle bass, noise drums) sequenced over a chord progression.
/// Each loop is an exact number of bars rendered into a wrapping buffer, so note tails from the last bar ring into the first
/// and the loop point is seamless.
/// </summary>
public static class Music
{
    private sealed record Song(
        string Name, double Bpm, int StepsPerBar, string[] Chords, string Melody,
        Wave Lead, double LeadVolume, Func<int, int[]> BassPattern, Func<int, string> DrumPattern, int ArpRate, double Swing = 0);

    public static void Generate(AssetSink sink)
    {
        // Calm exploration: A minor, 96 BPM, eight bars of eighth-note steps.
        Render(sink, new Song("calm", 96, 8,
            ["Am", "F", "C", "G", "Am", "F", "G", "E"],
            "A4:2 C5:2 E5:3 D5:1 | C5:4 A4:2 F4:2 | G4:2 C5:2 E5:2 G5:2 | D5:6 -:2 | " +
            "E5:2 A5:2 G5:2 E5:2 | F5:3 E5:1 C5:4 | D5:2 B4:2 G4:2 D5:2 | E5:4 G#4:2 B4:2",
            Wave.Pulse25, 0.16,
            _ => [0, -1, 12, -1, 7, -1, 12, 7],
            bar => "k.h.s.h.k.h.s.h.",
            ArpRate: 2));

        // Chase: D minor, 150 BPM, twelve bars of sixteenth steps, driving bass and a four-on-the-floor kick.
        Render(sink, new Song("chase", 150, 16,
            ["Dm", "Bb", "C", "A", "Dm", "Bb", "Gm", "A", "Dm", "Bb", "C", "A"],
            "D5:2 -:1 D5:1 F5:2 D5:2 A5:3 G5:1 F5:2 E5:2 | D5:2 -:1 D5:1 F5:2 D5:2 A#5:4 A5:4 | " +
            "G5:2 -:1 G5:1 E5:2 C5:2 G5:4 E5:4 | C#5:4 E5:4 A5:6 -:2 | " +
            "D5:2 -:1 D5:1 F5:2 D5:2 A5:3 G5:1 F5:2 E5:2 | D5:2 -:1 D5:1 F5:2 D5:2 A#5:4 A5:4 | " +
            "A#5:2 A5:2 G5:2 F5:2 G5:4 D5:4 | E5:2 F5:2 G5:2 A5:2 C#6:8 | " +
            "-:16 | D6:2 -:1 D6:1 C6:2 A#5:2 A5:4 F5:4 | G5:2 -:1 G5:1 A5:2 A#5:2 C6:4 E5:4 | A5:4 G5:4 F5:4 E5:4",
            Wave.Square, 0.13,
            _ => [0, 0, 12, 0, 0, 12, 0, 12, 0, 0, 12, 0, 7, 12, 7, 12],
            bar => bar % 4 == 3 ? "k.hhs.hhk.hhs.ss" : "k.hhs.hhk.hhs.hh",
            ArpRate: 1));

        // Title: C major, 120 BPM, eight bars of eighths; a bright, hopeful tune.
        Render(sink, new Song("title", 120, 8,
            ["C", "G", "Am", "F", "C", "G", "F", "G"],
            "C5:2 E5:2 G5:3 C6:1 | B5:4 G5:2 D5:2 | C6:2 B5:2 A5:2 E5:2 | F5:6 -:2 | " +
            "E5:2 G5:2 C6:2 E6:2 | D6:3 C6:1 B5:2 G5:2 | A5:2 C6:2 F5:2 A5:2 | G5:6 -:2",
            Wave.Square, 0.14,
            _ => [0, 12, 7, 12, 0, 12, 7, 12],
            bar => bar == 7 ? "k.s.k.ss" : "k.s.k.s.",
            ArpRate: 1));

        StageLoops(sink);
    }

    /// <summary>Each later stage has a loop of its own: its own key, tempo, lead voice and groove.</summary>
    private static void StageLoops(AssetSink sink)
    {
        // Cold Storage: E minor, 84 BPM, a glassy sine lead over sparse hats.
        Render(sink, new Song("cold", 84, 8,
            ["Em", "C", "G", "D", "Em", "C", "Am", "B"],
            "E5:3 G5:1 B5:4 | C6:2 B5:2 G5:4 | D5:2 G5:2 B5:3 A5:1 | F#5:6 -:2 | " +
            "E5:2 B4:2 E5:2 G5:2 | A5:3 G5:1 E5:4 | C5:2 E5:2 A5:2 C6:2 | B5:4 D#5:2 F#5:2",
            Wave.Sine, 0.2,
            _ => [0, -1, -1, -1, 7, -1, 12, -1],
            bar => "k...s.h.",
            ArpRate: 1));

        // Signal Tower: G minor, 110 BPM, a clipped pulse lead and a busy bass.
        Render(sink, new Song("tower", 110, 8,
            ["Gm", "Eb", "Bb", "F", "Gm", "Eb", "Cm", "D"],
            "G4:1 A#4:1 D5:2 G5:2 D5:2 | D#5:3 D5:1 A#4:4 | F5:2 D5:2 A#4:2 F5:2 | C5:6 -:2 | " +
            "G5:2 F5:1 D#5:1 D5:2 A#4:2 | G4:2 A#4:2 D#5:4 | C5:2 D#5:2 G5:2 D#5:2 | F#5:4 D5:2 A4:2",
            Wave.Pulse25, 0.15,
            _ => [0, 0, 12, 0, 7, 0, 12, 7],
            bar => bar % 2 == 1 ? "k.hsk.hs" : "k.h.k.hs",
            ArpRate: 1));

        // Undercroft: D minor, 72 BPM, a hollow triangle lead and a slow heartbeat kick.
        Render(sink, new Song("crypt", 72, 8,
            ["Dm", "Bb", "Gm", "A", "Dm", "F", "Gm", "A"],
            "D5:4 F5:2 E5:2 | D5:3 A4:1 A#4:4 | G4:2 A#4:2 D5:3 C5:1 | C#5:6 -:2 | " +
            "D5:2 A5:2 G5:2 F5:2 | A5:3 G5:1 F5:2 C5:2 | A#4:2 D5:2 G5:2 F5:2 | E5:4 C#5:2 A4:2",
            Wave.Triangle, 0.3,
            _ => [0, -1, -1, -1, -1, -1, 7, -1],
            bar => "k.k.....",
            ArpRate: 2));

        // Archive: F major, 100 BPM, a soft thin pulse, hats like turning pages.
        Render(sink, new Song("archive", 100, 8,
            ["F", "Dm", "Bb", "C", "F", "Am", "Bb", "C"],
            "A4:2 C5:2 F5:3 E5:1 | D5:4 A4:2 F4:2 | A#4:2 D5:2 F5:2 D5:2 | E5:6 -:2 | " +
            "F5:2 A5:2 G5:2 F5:2 | E5:3 C5:1 A4:4 | D5:2 F5:2 A#5:2 A5:2 | G5:4 E5:2 C5:2",
            Wave.Pulse12, 0.18,
            _ => [0, -1, 7, -1, 12, -1, 7, -1],
            bar => "h.h.s.h.",
            ArpRate: 2));

        // Foundry: C minor, 132 BPM, sixteenth steps, a hammering square lead.
        Render(sink, new Song("foundry", 132, 16,
            ["Cm", "Cm", "Ab", "Bb", "Cm", "Fm", "G", "G"],
            "C5:2 -:1 C5:1 D#5:2 C5:2 G5:4 F5:2 D#5:2 | D5:2 -:1 D5:1 D#5:2 D5:2 C5:8 | " +
            "C5:2 D#5:2 G#5:4 G5:2 F5:2 D#5:4 | D5:4 F5:4 A#5:6 -:2 | " +
            "G5:2 -:1 G5:1 D#5:2 C5:2 G5:4 C6:4 | G#5:4 G5:2 F5:2 D#5:4 C5:4 | " +
            "B4:2 D5:2 F5:2 G5:2 B5:4 G5:4 | D5:4 F5:4 B4:6 -:2",
            Wave.Square, 0.12,
            _ => [0, 0, 0, 12, 0, 0, 0, 12, 0, 0, 0, 12, 7, 7, 12, 12],
            bar => "k..ks..kk..ks.hh",
            ArpRate: 2));

        // Skybridge: A major, 116 BPM, bright and open.
        Render(sink, new Song("skybridge", 116, 8,
            ["A", "E", "F#m", "D", "A", "C#m", "D", "E"],
            "E5:2 A5:2 C#6:3 B5:1 | B5:4 G#5:2 E5:2 | F#5:2 A5:2 C#6:2 A5:2 | D5:6 -:2 | " +
            "C#5:2 E5:2 A5:2 E5:2 | G#5:3 E5:1 C#5:4 | D5:2 F#5:2 A5:2 D6:2 | B5:4 G#5:2 E5:2",
            Wave.Pulse25, 0.15,
            _ => [0, 12, -1, 12, 7, 12, -1, 12],
            bar => "k.h.shh.",
            ArpRate: 1));

        // The Core: E, 140 BPM, sixteenth steps, a tense half-step between E and F.
        Render(sink, new Song("core", 140, 16,
            ["Em", "F", "Em", "F", "Am", "G", "F", "E"],
            "E5:2 -:1 E5:1 F5:2 E5:2 B5:4 A5:2 G5:2 | F5:2 -:1 F5:1 A5:2 F5:2 C6:4 B5:2 A5:2 | " +
            "E5:2 -:1 E5:1 G5:2 B5:2 E6:6 -:2 | F5:2 G5:2 A5:2 C6:2 B5:8 | " +
            "A5:2 -:1 A5:1 C6:2 A5:2 E5:4 C5:4 | G5:2 -:1 G5:1 B5:2 G5:2 D5:4 B4:4 | " +
            "A5:4 G5:4 F5:4 C6:4 | B5:4 G#5:4 E5:6 -:2",
            Wave.Square, 0.12,
            _ => [0, 0, 12, 0, 0, 12, 0, 12, 0, 0, 12, 0, 1, 12, 1, 12],
            bar => bar % 4 == 3 ? "k.hhs.hhk.hhs.ss" : "k.hhs.hhk.hhs.hh",
            ArpRate: 1));

        // The ending and the credits: C major, 88 BPM, the title's hope slowed down.
        Render(sink, new Song("ending", 88, 8,
            ["C", "Am", "F", "G", "C", "Em", "F", "G"],
            "E5:2 G5:2 C6:4 | A5:3 G5:1 E5:4 | F5:2 A5:2 C6:2 A5:2 | G5:6 -:2 | " +
            "E5:2 G5:2 C6:2 E6:2 | B5:3 G5:1 E5:4 | F5:2 A5:2 D6:2 C6:2 | B5:4 D5:2 G5:2",
            Wave.Pulse25, 0.15,
            _ => [0, -1, 7, -1, 12, -1, 7, -1],
            bar => "k...s...",
            ArpRate: 2));
    }

    private static void Render(AssetSink sink, Song song)
    {
        var stepSeconds = 240.0 / song.Bpm / song.StepsPerBar;
        var bars = song.Chords.Length;
        var total = Synth.Samples(stepSeconds * song.StepsPerBar * bars);
        var lead = new Mix(total, wrap: true);
        var backing = new Mix(total, wrap: true);
        var drums = new Mix(total, wrap: true);

        // Lead melody.
        var step = 0;
        foreach (var token in song.Melody.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|") continue;
            var parts = token.Split(':');
            var len = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            if (parts[0] != "-")
            {
                var hold = len * stepSeconds * 0.85;
                lead.Note(step * stepSeconds, hold, ParseNote(parts[0]), song.Lead, song.LeadVolume,
                    attack: 0.004, decay: 0.08, sustain: 0.6, release: 0.06, vibrato: hold > 0.35 ? 0.006 : 0);
            }
            step += len;
        }
        if (step != song.StepsPerBar * bars) throw new InvalidOperationException($"{song.Name}: melody has {step} steps, expected {song.StepsPerBar * bars}");
        // A quiet echo of the lead widens it without a second channel.
        lead.Echo(stepSeconds * 3, 0.25, 2);

        for (var bar = 0; bar < bars; bar++)
        {
            var (root, third, fifth) = Chord(song.Chords[bar]);
            var barStart = bar * song.StepsPerBar * stepSeconds;
            // Bass on the triangle, following the bar's root.
            var pattern = song.BassPattern(bar);
            for (var s = 0; s < song.StepsPerBar; s++)
            {
                var off = pattern[s % pattern.Length];
                if (off < 0) continue;
                backing.Note(barStart + s * stepSeconds, stepSeconds * 0.8, 36 + root + off, Wave.Triangle, 0.42, attack: 0.003, decay: 0.05, sustain: 0.8, release: 0.02);
            }
            // Arpeggio of chord tones on a thin pulse, an octave above the melody's floor.
            int[] tones = [root, third, fifth, root + 12];
            for (var s = 0; s < song.StepsPerBar; s += song.ArpRate)
            {
                var n = 60 + tones[(s / song.ArpRate) % tones.Length];
                backing.Note(barStart + s * stepSeconds, stepSeconds * song.ArpRate * 0.5, n, Wave.Pulse12, 0.05, attack: 0.002, decay: 0.04, sustain: 0.5, release: 0.03);
            }
            // Drums: k kick, s snare, h hat.
            var drum = song.DrumPattern(bar);
            for (var s = 0; s < song.StepsPerBar; s++)
            {
                var at = barStart + s * stepSeconds;
                var seed = (uint)(bar * 97 + s * 13 + 7);
                switch (drum[s % drum.Length])
                {
                    case 'k':
                        drums.Voice(at, 0.14, Wave.Sine, t => 45 + 120 * Math.Exp(-t * 35), t => 0.7 * Math.Exp(-t * 18));
                        break;
                    case 's':
                        drums.Voice(at, 0.14, Wave.Noise, _ => 9000, t => 0.28 * Math.Exp(-t * 22), seed);
                        drums.Voice(at, 0.06, Wave.Triangle, t => 220 - 600 * t, t => 0.2 * Math.Exp(-t * 40));
                        break;
                    case 'h':
                        drums.Voice(at, 0.03, Wave.Noise, _ => 20000, t => 0.08 * (1 - t / 0.03), seed);
                        break;
                }
            }
        }

        var mix = new Mix(total, wrap: true);
        for (var i = 0; i < total; i++) mix.Data[i] = lead.Data[i] + backing.Data[i] + drums.Data[i] * 0.8;
        sink.WriteWav("Audio/Music/" + song.Name, mix.ToPcm(0.9));
    }

    /// <summary>Root (semitones above C), third and fifth of a chord name such as "Am", "Bb", "F#", "E".</summary>
    public static (int Root, int Third, int Fifth) Chord(string name)
    {
        var minor = name.EndsWith('m');
        var rootName = minor ? name[..^1] : name;
        var root = PitchClass(rootName);
        return (root, root + (minor ? 3 : 4), root + 7);
    }

    private static int PitchClass(string s)
    {
        int[] natural = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G
        var pc = natural[s[0] - 'A'];
        if (s.Length > 1) pc += s[1] == '#' ? 1 : s[1] == 'b' ? -1 : 0;
        return ((pc % 12) + 12) % 12;
    }

    /// <summary>MIDI number of a note such as "C#5" or "A4" (A4 = 69).</summary>
    public static int ParseNote(string s)
    {
        var pc = PitchClass(s[..(s.Length > 2 && s[1] is '#' or 'b' ? 2 : 1)]);
        var octave = s[^1] - '0';
        return 12 * (octave + 1) + pc;
    }
}
