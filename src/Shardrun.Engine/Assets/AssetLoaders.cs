namespace Shardrun.Engine;

/// <summary>
/// Loaders for pictures and sounds in the resources folder, which <see cref="Resources"/> holds as its built-in
/// loaders. They keep no state of their own, so an asynchronous scene load may decode on a worker thread.
/// </summary>
internal static class AssetLoaders
{
    // The picture as one sprite: placement from the manifest when it lists a one-frame sheet, else centred at 32 px per unit.
    internal static Sprite? LoadSprite(string path)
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
