namespace Shardrun.AssetGen.Audio;

public enum Wave { Square, Pulse25, Pulse12, Triangle, Saw, Sine, Noise }

/// <summary>Oscillators, envelopes and a mix buffer for the sound generators. Everything is sample-exact and seeded.</summary>
public static class Synth
{
    public const int SampleRate = 22050;

    public static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    public static double NoteHz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>One cycle of <paramref name="wave"/> at phase in [0, 1).</summary>
    public static double Osc(Wave wave, double phase, ref uint noise)
    {
        switch (wave)
        {
            case Wave.Square: return phase < 0.5 ? 1 : -1;
            case Wave.Pulse25: return phase < 0.25 ? 1 : -1;
            case Wave.Pulse12: return phase < 0.125 ? 1 : -1;
            case Wave.Triangle: return phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase;
            case Wave.Saw: return 2 * phase - 1;
            case Wave.Sine: return Math.Sin(2 * Math.PI * phase);
            default:
                noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
                return (noise & 0xFFFF) / 32767.5 - 1;
        }
    }

    /// <summary>Attack-decay-sustain-release level at time <paramref name="t"/> of a note held for <paramref name="hold"/> seconds.</summary>
    public static double Adsr(double t, double hold, double a, double d, double s, double r)
    {
        if (t < 0) return 0;
        double level;
        if (t < a) level = t / a;
        else if (t < a + d) level = 1 - (1 - s) * (t - a) / d;
        else level = s;
        if (t > hold)
        {
            var held = hold < a ? hold / a : hold < a + d ? 1 - (1 - s) * (hold - a) / d : s;
            level = held * Math.Max(0, 1 - (t - hold) / r);
        }
        return level;
    }

    /// <summary>Converts to 16-bit PCM with a soft clip, so loud mixes saturate instead of wrapping.</summary>
    public static short[] ToPcm(ReadOnlySpan<double> mix, double gain = 1.0)
    {
        var pcm = new short[mix.Length];
        for (var i = 0; i < mix.Length; i++)
            pcm[i] = (short)Math.Round(Math.Tanh(mix[i] * gain) * 32000);
        return pcm;
    }
}

/// <summary>A mono mix buffer. With <see cref="Wrap"/> set, writes past the end continue at the start, which makes music loops seamless.</summary>
public sealed class Mix(int length, bool wrap = false)
{
    public double[] Data { get; } = new double[length];
    public bool Wrap { get; } = wrap;
    public int Length => Data.Length;

    public void Add(int i, double v)
    {
        if (Wrap) Data[((i % Length) + Length) % Length] += v;
        else if (i >= 0 && i < Length) Data[i] += v;
    }

    /// <summary>
    /// Renders one voice: frequency and level are functions of the time since its start, so slides, vibrato and envelopes are all one call.
    /// </summary>
    public void Voice(double start, double duration, Wave wave, Func<double, double> hz, Func<double, double> level, uint seed = 1)
    {
        var s0 = Synth.Samples(start);
        var n = Synth.Samples(duration);
        var phase = 0.0;
        var noise = seed | 1;
        var held = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Synth.SampleRate;
            var f = hz(t);
            double v;
            if (wave == Wave.Noise)
            {
                // Noise is sample-and-hold at the given rate, so pitch still shapes its colour.
                phase += f / Synth.SampleRate;
                if (phase >= 1 || i == 0) { phase -= Math.Floor(phase); held = Synth.Osc(Wave.Noise, 0, ref noise); }
                v = held;
            }
            else
            {
                v = Synth.Osc(wave, phase, ref noise);
                phase += f / Synth.SampleRate;
                phase -= Math.Floor(phase);
            }
            Add(s0 + i, v * level(t));
        }
    }

    /// <summary>A note with a plain envelope.</summary>
    public void Note(double start, double hold, double midi, Wave wave, double volume, double attack = 0.005, double decay = 0.05, double sustain = 0.7, double release = 0.05, double vibrato = 0)
    {
        var hz = Synth.NoteHz(midi);
        Voice(start, hold + release, wave,
            t => vibrato == 0 ? hz : hz * (1 + vibrato * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(1, t / 0.25)),
            t => volume * Synth.Adsr(t, hold, attack, decay, sustain, release));
    }

    /// <summary>A one-pole low-pass over the whole buffer; <paramref name="amount"/> near 1 darkens more.</summary>
    public void LowPass(double amount)
    {
        var y = 0.0;
        // A looping buffer is filtered as if it had already played once, so the start picks up the state the end leaves.
        if (Wrap)
            for (var i = 0; i < Length; i++) y += (1 - amount) * (Data[i] - y);
        for (var i = 0; i < Length; i++) { y += (1 - amount) * (Data[i] - y); Data[i] = y; }
    }

    /// <summary>Feedback echo inside the buffer (wrapping when the buffer does).</summary>
    public void Echo(double delaySeconds, double feedback, int taps = 3)
    {
        var d = Synth.Samples(delaySeconds);
        var src = (double[])Data.Clone();
        var g = feedback;
        for (var k = 1; k <= taps; k++, g *= feedback)
            for (var i = 0; i < Length; i++)
                Add(i + d * k, src[i] * g);
    }

    public short[] ToPcm(double gain = 1.0) => Synth.ToPcm(Data, gain);
}
