using Shardrun.AssetGen.Audio;
using Shardrun.AssetGen.Imaging;

namespace Shardrun.AssetGen;

/// <summary>Receives generated files by their path under the resources folder and records what was written.</summary>
public sealed class AssetSink
{
    private readonly List<string> _written = [];

    public AssetSink(string root) => Root = Path.GetFullPath(root);

    public string Root { get; }

    /// <summary>Every file written, relative to <see cref="Root"/>, with forward slashes.</summary>
    public IReadOnlyList<string> Written => _written;

    public SpriteManifest Manifest { get; } = new();

    public void WriteBytes(string relativePath, byte[] data)
    {
        if (_written.Contains(relativePath)) throw new InvalidOperationException($"{relativePath} generated twice");
        var full = Path.Combine(Root, relativePath.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, data);
        _written.Add(relativePath);
    }

    /// <summary>Writes a single picture and lists it in the manifest as a one-frame sheet.</summary>
    public void WriteImage(string resourcePath, Canvas image, string kind, double pivotX = 0.5, double pivotY = 0.5, int[]? border = null)
    {
        var sheet = new SheetBuilder(resourcePath, image.Width, image.Height, pivotX, pivotY, kind) { Border = border };
        sheet.Add(image);
        WriteSheet(sheet);
    }

    public void WriteSheet(SheetBuilder sheet)
    {
        WriteBytes(sheet.File + ".png", Png.Encode(sheet.Compose()));
        Manifest.Sheets.Add(sheet.ToEntry());
    }

    public void WriteWav(string resourcePath, short[] samples) =>
        WriteBytes(resourcePath + ".wav", Wav.Encode(samples, Synth.SampleRate));
}
