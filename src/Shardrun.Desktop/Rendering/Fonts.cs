using FontStashSharp;
using Shardrun.Engine;

namespace Shardrun.Desktop.Rendering;

/// <summary>The game's font from the resources' Fonts folder: the regular face when there are several.</summary>
internal static class Fonts
{
    private static readonly string[] Fallbacks =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
    ];
    private static byte[]? _bytes;
    private static bool _looked;

    /// <summary>
    /// A font system on the game's font, or null (and one log line) when no font can be read. Given the shared
    /// atlas, its glyphs go below the atlas's pictures, so text batches with them.
    /// </summary>
    public static FontSystem? Load(GpuTextures? shared = null)
    {
        var bytes = Bytes();
        if (bytes is null) return null;
        var settings = new FontSystemSettings { TextureWidth = 1024, TextureHeight = 1024 };
        if (shared is not null)
        {
            settings.TextureWidth = settings.TextureHeight = GpuTextures.AtlasSize;
            settings.ExistingTexture = shared.Atlas;
            settings.ExistingTextureUsedSpace = new Microsoft.Xna.Framework.Rectangle(0, 0, GpuTextures.AtlasSize, GpuTextures.PictureRows);
        }
        var fs = new FontSystem(settings);
        fs.AddFont(bytes);
        return fs;
    }

    // Bold, italic and monospaced faces sort after the regular one.
    private static bool Styled(string name) =>
        name.Contains("Bold", StringComparison.OrdinalIgnoreCase) || name.Contains("Italic", StringComparison.OrdinalIgnoreCase)
        || name.Contains("Oblique", StringComparison.OrdinalIgnoreCase) || name.Contains("Mono", StringComparison.OrdinalIgnoreCase);

    private static byte[]? Bytes()
    {
        if (_looked) return _bytes;
        _looked = true;
        var dir = Path.Combine(Resources.Root, "Fonts");
        string? file = Directory.Exists(dir)
            ? Directory.EnumerateFiles(dir).Where(static f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)).OrderBy(static f => Styled(Path.GetFileNameWithoutExtension(f))).ThenBy(static f => f, StringComparer.Ordinal).FirstOrDefault()
            : null;
        if (file is null)
        {
            file = Fallbacks.FirstOrDefault(File.Exists);
            if (file is null)
            {
                Debug.LogError($"No font in {dir}: text will not be drawn.");
                return null;
            }
            Debug.LogWarning($"No font in {dir}; using {file}.");
        }
        try { _bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogError($"Cannot read the font {file}: {e.Message}"); }
        return _bytes;
    }
}
