/*
 * A mutable value pair compared by content, with both operators going through the typed Equals.
 */
namespace Shardrun.Game.Common;

/// <summary>A pair of whole numbers, as scene fields hold them (counts, slot pairs).</summary>
[Serializable]
public struct Vector2Int(int x, int y) : IEquatable<Vector2Int>
{
    public int x = x;
    public int y = y;

    public readonly bool Equals(Vector2Int other) => x == other.x && y == other.y;
    public override readonly bool Equals(object? obj) => obj is Vector2Int v && Equals(v);
    /// <summary>
    /// Hashes the same two fields Equals compares, so equal pairs share a hash; a field added to
    /// one belongs in both.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public static bool operator ==(Vector2Int a, Vector2Int b) => a.Equals(b);
    public static bool operator !=(Vector2Int a, Vector2Int b) => !a.Equals(b);
    public override readonly string ToString() => $"({x}, {y})";
}
