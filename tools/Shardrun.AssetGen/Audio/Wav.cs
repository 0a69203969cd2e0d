/*
 * Builds a whole WAV file in memory, a 44-byte header followed by the little-endian samples, which
 * can be returned or written to disk.
 */
using System.Buffers.Binary;

namespace Shardrun.AssetGen.Audio;

/// <summary>Writes RIFF/WAVE files: PCM, 16-bit, mono.</summary>
public static class Wav
{
    public static byte[] Encode(ReadOnlySpan<short> samples, int sampleRate)
    {
        var data = samples.Length * 2;
        var bytes = new byte[44 + data];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // Leaves out the 8 bytes of the tag and this field: 3 samples give data 6, size 42, file
        // length 50.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        // Bytes per second; this, the 2 and the 16 below must change together with the sample
        // width.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], samples[i]);
        return bytes;
    }

    /// <summary>
    /// Overwrites an existing file; the directory must already exist.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<short> samples, int sampleRate) =>
        File.WriteAllBytes(path, Encode(samples, sampleRate));
}
