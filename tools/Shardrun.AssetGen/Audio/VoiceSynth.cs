using System.Text;

namespace Shardrun.AssetGen.Audio;

/// <summary>
/// How a speaker's babble sounds. <paramref name="BasePitchHz"/> is the speaking pitch; <paramref name="PitchRangeSemitones"/> how far
/// syllables wander from it; <paramref name="FormantScale"/> shifts the vowel resonances (above 1 a smaller, brighter voice);
/// <paramref name="SyllablesPerSecond"/> the speed; <paramref name="Breathiness"/> mixes noise into the vowels.
/// </summary>
public sealed record VoiceProfile(
    double BasePitchHz, double PitchRangeSemitones, double FormantScale, double SyllablesPerSecond,
    double Breathiness = 0.05, double Volume = 0.6)
{
    /// <summary>The courier: light, quick, a little breathy.</summary>
    public static readonly VoiceProfile Vesper = new(235, 4.5, 1.15, 11.5, 0.08);

    /// <summary>The shopkeeper: low, warm, unhurried.</summary>
    public static readonly VoiceProfile Tessil = new(118, 3.0, 0.88, 8.5, 0.04);

    /// <summary>A warden over its speaker: flat and buzzing.</summary>
    public static readonly VoiceProfile Warden = new(95, 0.8, 1.0, 9.0, 0.0, 0.5);
}

/// <summary>
/// Turns text into syllable-like babble for dialogue voice clips. The result depends only on the text and the profile:
/// each syllable's pitch and length come from a hash of its letters, its vowel picks the resonances, and punctuation
/// shapes pauses and intonation (a question rises at its end, an exclamation is higher and louder).
/// </summary>
public static class VoiceSynth
{
    public static int SampleRate => Synth.SampleRate;

    /// <summary>Renders <paramref name="text"/> as 16-bit mono PCM at <see cref="SampleRate"/>.</summary>
    public static short[] Render(string text, VoiceProfile profile)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(profile);
        var syllables = Split(text);
        var unit = 1.0 / profile.SyllablesPerSecond;
        var length = 0.1;
        foreach (var s in syllables) length += s.Pause + unit * s.LengthFactor;
        var mix = new double[Synth.Samples(length) + 1];
        var t = 0.05;
        for (var i = 0; i < syllables.Count; i++)
        {
            var s = syllables[i];
            t += s.Pause;
            if (s.Letters.Length == 0) continue;
            var dur = unit * s.LengthFactor;
            // Declination: a phrase drifts down in pitch as it goes on.
            var phrasePos = syllables.Count > 1 ? i / (double)(syllables.Count - 1) : 0;
            RenderSyllable(mix, t, dur, s, profile, phrasePos);
            t += dur;
        }
        Normalise(mix, profile.Volume);
        return Synth.ToPcm(mix);
    }

    /// <summary>Renders and wraps the clip as a WAV file.</summary>
    public static byte[] RenderWav(string text, VoiceProfile profile) => Wav.Encode(Render(text, profile), SampleRate);

    /// <summary>Resource path (no extension) of a dialogue's single voice clip: Audio/LANG/NAME LANG.</summary>
    public static string ClipPath(string name, string language) => $"Audio/{language}/{name} {language}";

    /// <summary>Resource path of clip <paramref name="number"/> (from 1) of a dialogue's numbered sequence: Audio/LANG/NAME LANG-01.</summary>
    public static string SequencePath(string name, string language, int number) =>
        $"{ClipPath(name, language)}-{number.ToString("00", System.Globalization.CultureInfo.InvariantCulture)}";

    private sealed record Syllable(string Letters, double Pause, double LengthFactor, double Rise, double Lift);

    private static List<Syllable> Split(string text)
    {
        var result = new List<Syllable>();
        var sb = new StringBuilder();
        var pause = 0.0;
        var lower = text.ToLowerInvariant();
        for (var i = 0; i < lower.Length; i++)
        {
            var ch = lower[i];
            if (char.IsLetter(ch))
            {
                sb.Append(ch);
                // A syllable ends after its vowels, before the next consonant.
                var next = i + 1 < lower.Length ? lower[i + 1] : ' ';
                if (IsVowel(ch) && !IsVowel(next))
                {
                    var nextNext = i + 2 < lower.Length ? lower[i + 2] : ' ';
                    // Keep a final consonant of a word with its syllable ("cat", not "ca" + "t").
                    if (char.IsLetter(next) && !char.IsLetter(nextNext)) { sb.Append(next); i++; }
                    Flush();
                }
            }
            else
            {
                if (sb.Length > 0) Flush();
                switch (ch)
                {
                    case ' ': pause += 0.04; break;
                    case ',' or ';' or ':': pause += 0.14; break;
                    case '.' or '!' or '?': pause += 0.22; Mark(ch); break;
                    case '\n': pause += 0.18; break;
                    default: if (char.IsDigit(ch)) { sb.Append("na"); Flush(); } break;
                }
            }
        }
        if (sb.Length > 0) Flush();
        return result;

        void Flush()
        {
            var letters = sb.ToString();
            sb.Clear();
            if (!letters.Any(IsVowel)) letters += "e";
            var h = Hash(letters);
            result.Add(new Syllable(letters, pause, 0.75 + 0.45 * ((h >> 8) & 255) / 255.0 + 0.06 * Math.Min(letters.Length, 4), 0, 0));
            pause = 0;
        }

        void Mark(char ch)
        {
            // Shape the last one or two syllables of the sentence.
            for (var k = result.Count - 1; k >= 0 && k >= result.Count - 2; k--)
            {
                var s = result[k];
                result[k] = ch switch
                {
                    '?' => s with { Rise = k == result.Count - 1 ? 5 : 2 },
                    '!' => s with { Lift = 2.5 },
                    _ => s with { Rise = k == result.Count - 1 ? -2 : 0, LengthFactor = s.LengthFactor * (k == result.Count - 1 ? 1.2 : 1) },
                };
            }
        }
    }

    private static bool IsVowel(char c) => c is 'a' or 'e' or 'i' or 'o' or 'u' or 'y' || (c > 127 && char.IsLetter(c) && "àáâäèéêëìíîïòóôöùúûüåæøœ".Contains(c));

    private static uint Hash(string s)
    {
        var h = 2166136261u;
        foreach (var c in s) { h ^= c; h *= 16777619u; }
        return h;
    }

    private static (double F1, double F2) Formants(char vowel) => vowel switch
    {
        'a' or 'à' or 'á' or 'â' or 'ä' or 'å' or 'æ' => (800, 1250),
        'e' or 'è' or 'é' or 'ê' or 'ë' => (480, 1900),
        'i' or 'ì' or 'í' or 'î' or 'ï' or 'y' => (320, 2300),
        'o' or 'ò' or 'ó' or 'ô' or 'ö' or 'ø' or 'œ' => (520, 900),
        _ => (360, 780),
    };

    private static void RenderSyllable(double[] mix, double start, double dur, Syllable s, VoiceProfile p, double phrasePos)
    {
        var h = Hash(s.Letters);
        var vowel = s.Letters.First(IsVowel);
        var onset = s.Letters[0];
        var (f1, f2) = Formants(vowel);
        f1 *= p.FormantScale;
        f2 *= p.FormantScale;
        var semis = ((h & 255) / 255.0 * 2 - 1) * p.PitchRangeSemitones + s.Lift - 1.5 * phrasePos;
        var f0 = p.BasePitchHz * Math.Pow(2, semis / 12);
        var noiseState = h | 1;

        var consonant = !IsVowel(onset);
        var fricative = onset is 's' or 'f' or 'h' or 'z' or 'x' or 'c' or 'j' or 'v';
        var plosive = onset is 'p' or 't' or 'k' or 'b' or 'd' or 'g' or 'q';
        var nasal = onset is 'm' or 'n' or 'l' or 'r' or 'w';
        var consonantDur = fricative ? Math.Min(0.06, dur * 0.35) : plosive ? 0.015 : nasal ? Math.Min(0.05, dur * 0.3) : 0;
        if (!consonant) consonantDur = 0;

        var r1 = new Resonator(f1, 90 * p.FormantScale);
        var r2 = new Resonator(f2, 140 * p.FormantScale);
        var hiss = new Resonator(fricative && onset is 's' or 'z' or 'c' or 'x' ? 6000 : 2500, 2500);
        var s0 = Synth.Samples(start);
        var n = Synth.Samples(dur);
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Synth.SampleRate;
            var u = t / dur;
            var noise = Synth.Osc(Wave.Noise, 0, ref noiseState);
            double v = 0;
            if (t < consonantDur)
            {
                if (fricative || plosive) v += hiss.Step(noise) * (plosive ? 1.2 : 0.6) * (1 - t / consonantDur);
                if (nasal)
                {
                    // Nasals and liquids: a low voiced hum before the vowel opens.
                    phase += f0 / Synth.SampleRate; phase -= Math.Floor(phase);
                    v += Math.Sin(2 * Math.PI * phase) * 0.35;
                }
                if (plosive) { r1.Step(0); r2.Step(0); }
            }
            else
            {
                // Pitch glides a little down within a syllable, plus the sentence's rise or fall at its end.
                var f = f0 * Math.Pow(2, (s.Rise * u - 0.6 * u) / 12);
                phase += f / Synth.SampleRate;
                phase -= Math.Floor(phase);
                // Glottal source: a saw softened toward its reset, with a breath of noise.
                var src = (1 - 2 * phase) * (1 - Math.Exp(-phase * 12)) + p.Breathiness * noise;
                var vt = (t - consonantDur) / Math.Max(1e-4, dur - consonantDur);
                var env = Math.Min(1, vt / 0.08) * Math.Min(1, (1 - vt) / 0.25);
                v += (r1.Step(src) * 1.0 + r2.Step(src) * 0.6 + src * 0.05) * env;
            }
            var idx = s0 + i;
            if (idx < mix.Length) mix[idx] += v;
        }
    }

    private static void Normalise(double[] mix, double peak)
    {
        var max = 0.0;
        foreach (var v in mix) max = Math.Max(max, Math.Abs(v));
        if (max == 0) return;
        var g = peak / max;
        for (var i = 0; i < mix.Length; i++) mix[i] *= g;
    }

    /// <summary>A two-pole band-pass with unity gain at its centre (a vowel formant).</summary>
    private sealed class Resonator
    {
        private readonly double _b0, _b2, _a1, _a2;
        private double _x1, _x2, _y1, _y2;

        public Resonator(double centre, double bandwidth)
        {
            var w = 2 * Math.PI * Math.Min(centre, Synth.SampleRate * 0.45) / Synth.SampleRate;
            var q = centre / bandwidth;
            var alpha = Math.Sin(w) / (2 * q);
            var a0 = 1 + alpha;
            _b0 = alpha / a0;
            _b2 = -alpha / a0;
            _a1 = -2 * Math.Cos(w) / a0;
            _a2 = (1 - alpha) / a0;
        }

        public double Step(double x)
        {
            var y = _b0 * x + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
            return y;
        }
    }
}
