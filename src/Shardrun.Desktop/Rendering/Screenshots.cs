using Microsoft.Xna.Framework.Graphics;
using Shardrun.Engine;

namespace Shardrun.Desktop.Rendering;

internal static class Screenshots
{
    /// <summary>Saves what the target holds as a PNG; false (with a log line) when the file cannot be written.</summary>
    public static bool Save(Microsoft.Xna.Framework.Graphics.Texture2D target, string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var f = File.Create(path);
            target.SaveAsPng(f, target.Width, target.Height);
            Debug.Log($"Screenshot saved: {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"Cannot save the screenshot {path}: {e.Message}");
            return false;
        }
    }
}
