using System.Runtime.CompilerServices;

namespace Shardrun.Engine;

/// <summary>
/// Loaders for pictures and sounds in the resources folder. They keep no state of their own, so an asynchronous
/// scene load may decode on a worker thread.
/// </summary>
public static class AssetLoaders
{
    private static int _registered;

#pragma warning disable CA2255 // the engine's own loaders must be in place before any game code asks for a resource
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterOnLoad() => Register();

    /// <summary>Registers the loaders once (also run when the engine assembly loads).</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        Resources.RegisterLoader<AudioClip>([".wav"], static (file, path) => WavDecoder.Decode(Path.GetFileName(path), File.ReadAllBytes(file)));
        Resources.RegisterLoader<Texture2D>([".png"], static (file, path) => ImageDecoder.Decode(Path.GetFileName(path), File.ReadAllBytes(file)));
        Resources.RegisterLoader<Sprite>([".png"], static (file, path) => LoadSprite(path));
    }

    // The picture as one sprite: placement from the manifest when it lists a one-frame sheet, else centred at 32 px per unit.
    private static Sprite? LoadSprite(string path)
    {
        var texture = Resources.Load<Texture2D>(path);
        if (texture is null) return null;
        var entry = SpriteSheets.Find(path);
        var pivot = entry is { frameCount: <= 1 } ? entry.pivot : new Vector2(0.5f, 0.5f);
        float ppu = entry?.pixelsPerUnit ?? SpriteSheets.DefaultPixelsPerUnit;
        return new Sprite(texture.name, texture, new RectInt(0, 0, texture.width, texture.height), pivot, ppu)
        {
            border = entry is { frameCount: <= 1 } ? entry.border : default,
        };
    }
}
