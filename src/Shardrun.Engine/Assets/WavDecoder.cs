/*
 * Turns the bytes of a RIFF WAVE file into an AudioClip of float samples. Decode first walks the
 * chunks, noting the format fields and the data slice, and skips other chunks. Only after the walk
 * does it check those values and convert the samples, so the two chunks may come in either order.
 * It shares no state between calls.
 */
using System.Buffers.Binary;

namespace Shardrun.Engine;

/// <summary>RIFF WAVE files with 8- or 16-bit PCM (also 24/32-bit PCM and 32-bit float), mono or stereo, into <see cref="AudioClip"/>.</summary>
public static class WavDecoder
{
    public static AudioClip Load(string file) => Decode(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file));

    /// <summary>Decodes a whole file. Throws <see cref="InvalidDataException"/> with the reason for anything it cannot play.</summary>
    public static AudioClip Decode(string name, ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF WAVE file");

        int format = 0, channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        ReadOnlySpan<byte> pcm = default;
        bool havePcm = false;
        int pos = 12;
        // Needs a full 8-byte chunk header; fewer bytes left over at the end are ignored.
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            // A truncated last chunk (common for files cut short) keeps what is there.
            int len = (int)Math.Min(size, (uint)(data.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (len < 16) throw new InvalidDataException("format chunk too short");
                var f = data.Slice(body, len);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(f[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // The sub-format takes bytes 24 and 25 of the chunk, hence the minimum of 26.
                if (format == 0xFFFE && len >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]); // extensible: the sub-format
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A slice of the input, not a copy. If there are several data chunks, the last one
                // is used.
                pcm = data.Slice(body, len);
                havePcm = true;
            }
            // Chunks are padded to an even length: a size of 5 advances 6. The cap keeps pos
            // within the data, and since body is already 8 past the header start, the loop must
            // end.
            pos = body + (int)Math.Min(size + (size & 1), (uint)(data.Length - body));
        }
        if (!haveFormat) throw new InvalidDataException("no format chunk");
        if (!havePcm) throw new InvalidDataException("no data chunk");
        // Must come before the division by channels at the end.
        if (channels is < 1 or > 8) throw new InvalidDataException($"{channels} channels");
        // A stored rate above int.MaxValue turned negative in the cast and is rejected here as
        // well.
        if (rate is < 1 or > 384000) throw new InvalidDataException($"sample rate {rate}");

        float[] samples;
        if (format == 1 && bits == 8)
        {
            samples = new float[pcm.Length];
            // 8-bit samples are unsigned with silence at 128: 0 gives -1, 128 gives 0 and 255
            // gives about 0.992.
            for (int i = 0; i < pcm.Length; i++) samples[i] = (pcm[i] - 128) / 128f;
        }
        else if (format == 1 && bits == 16)
        {
            // Integer division drops an odd trailing byte, as the wider formats below do with
            // their leftovers.
            samples = new float[pcm.Length / 2];
            for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm.Slice(i * 2, 2)) / 32768f;
        }
        else if (format == 1 && bits == 24)
        {
            samples = new float[pcm.Length / 3];
            for (int i = 0; i < samples.Length; i++)
            {
                // Only the top byte is sign-extended, which carries the sign into the whole int:
                // bytes 00 00 80 give -8388608, so the sample is -1.
                int v = pcm[i * 3] | (pcm[i * 3 + 1] << 8) | ((sbyte)pcm[i * 3 + 2] << 16);
                samples[i] = v / 8388608f;
            }
        }
        else if (format == 1 && bits == 32)
        {
            samples = new float[pcm.Length / 4];
            for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt32LittleEndian(pcm.Slice(i * 4, 4)) / 2147483648f;
        }
        else if (format == 3 && bits == 32)
        {
            samples = new float[pcm.Length / 4];
            for (int i = 0; i < samples.Length; i++)
            {
                float v = BinaryPrimitives.ReadSingleLittleEndian(pcm.Slice(i * 4, 4));
                // NaN and infinities become silence and 1.5 becomes 1, which keeps samples in the
                // -1..1 range AudioClip describes.
                samples[i] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
            }
        }
        else throw new InvalidDataException($"unsupported encoding (format {format}, {bits} bits)");

        // Drop a trailing partial frame so every frame has all its channels.
        int whole = samples.Length / channels * channels;
        // Seven stereo samples are cut to six, that is, three frames.
        if (whole != samples.Length) Array.Resize(ref samples, whole);
        return new AudioClip(name, samples, channels, rate);
    }
}
