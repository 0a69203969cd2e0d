using Microsoft.Xna.Framework;
using EngineColor = Shardrun.Engine.Color;
using NMatrix = System.Numerics.Matrix4x4;
using NVector3 = System.Numerics.Vector3;

namespace Shardrun.Desktop.Rendering;

/// <summary>Engine value types to MonoGame ones.</summary>
internal static class Convert
{
    public static Vector3 Xna(this NVector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>Both libraries use row vectors and the same element order, so the matrix copies across as is.</summary>
    public static Matrix Xna(this NMatrix m) => new(
        m.M11, m.M12, m.M13, m.M14,
        m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34,
        m.M41, m.M42, m.M43, m.M44);

    /// <summary>Premultiplied, to match the uploaded textures and the blend state.</summary>
    public static Color Premultiplied(this EngineColor c, float alpha = 1f)
    {
        float a = Math.Clamp(c.a * alpha, 0f, 1f);
        return new Color(Math.Clamp(c.r, 0f, 1f) * a, Math.Clamp(c.g, 0f, 1f) * a, Math.Clamp(c.b, 0f, 1f) * a, a);
    }

    public static Color Opaque(this EngineColor c) => new(Math.Clamp(c.r, 0f, 1f), Math.Clamp(c.g, 0f, 1f), Math.Clamp(c.b, 0f, 1f), 1f);
}
