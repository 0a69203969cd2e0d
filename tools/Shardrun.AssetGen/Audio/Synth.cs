namespace Shardrun.AssetGen.Audio;

/// <summary>Shared constants and conversions of the sound generators.</summary>
public static class Synth
{
    public const int SampleRate = 22050;

    public static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    public static double NoteHz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>Converts to 16-bit PCM with a soft clip, so loud mixes saturate instead of wrapping.</summary>
    public static short[] ToPcm(ReadOnlySpan<double> mix, double gain = 1.0)
    {
        var pcm = new short[mix.Length];
        for (var i = 0; i < mix.Length; i++)
        {
            var v = Math.Tanh(mix[i] * gain);
            pcm[i] = (short)Math.Round(v * 32000);
        }
        return pcm;
    }
}
