/*
 * Packs layers 0 to 31 into the bits of an int, with one static name table shared by every world
 * in the process.
 */
namespace Shardrun.Engine;

/// <summary>A set of layers as bits; layer names are project-wide.</summary>
public struct LayerMask
{
    private static readonly string[] _names = new string[32];

    static LayerMask() => ResetNames();

    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    /// <summary>
    /// C# takes an int shift count modulo 32, so unchecked, layer 32 would test bit 0. Layer 31 is
    /// the sign bit, hence != 0 rather than &gt; 0.
    /// </summary>
    public readonly bool Contains(int layer) => layer is >= 0 and <= 31 && (value & (1 << layer)) != 0;

    public static void SetLayerName(int layer, string name) => _names[layer] = name;

    public static string LayerToName(int layer) => layer is >= 0 and <= 31 ? _names[layer] : "";

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(_names, name);

    public static int GetMask(params string[] names)
    {
        int m = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            // Unknown names add no bit; with the names ResetNames sets, Default and UI give 1 | 32
            // = 33.
            if (l >= 0) m |= 1 << l;
        }
        return m;
    }

    public static void ResetNames()
    {
        Array.Fill(_names, "");
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
    }
}
