using StbImageSharp;

namespace Shardrun.Engine;

/// <summary>PNG (and the other formats the decoder reads) into <see cref="Texture2D"/>. Safe on any thread.</summary>
public static class ImageDecoder
{
    /// <summary>Decodes image bytes to RGBA, top row first. Throws <see cref="InvalidDataException"/> for a broken file.</summary>
    public static Texture2D Decode(string name, byte[] data)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"not a readable image ({e.Message})", e);
        }
        if (image is null || image.Width <= 0 || image.Height <= 0 || image.Data is null || image.Data.Length != image.Width * image.Height * 4)
            throw new InvalidDataException("not a readable image");
        return new Texture2D(name, image.Width, image.Height, image.Data);
    }

    public static Texture2D Load(string file) => Decode(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file));
}
