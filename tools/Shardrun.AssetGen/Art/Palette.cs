/*
 * Holds the shared colours as static values built once from hex strings, so drawing code picks a
 * material by name instead of typing its own hex. Single colours are Rgba values; materials are
 * four-tone Ramps that callers either hand whole to DrawShaded or read tone by tone as Edge,
 * Shadow, Base and Light. Several entries repeat a hex value from another entry, and nothing links
 * the copies, so a change to one must be carried to the other by hand.
 */
using Shardrun.AssetGen.Imaging;

namespace Shardrun.AssetGen.Art;

/// <summary>
/// The one palette every picture draws from: a dark slate and indigo world, so the bright pickups
/// (cyan shards, gold bonus shards, purple files) and the wardens' red eyes read at a glance.
/// </summary>
public static class Palette
{
    /// <summary>
    /// Outline colour for finished figures. The folder sprite also compares pixels against it to
    /// keep its moving glint off the outline, so a fill of exactly this colour would be skipped
    /// there too.
    /// </summary>
    public static readonly Rgba Ink = Rgba.Hex("140f24");
    public static readonly Rgba White = Rgba.Hex("f4f7fb");
    public static readonly Rgba Shade = Rgba.Hex("0a0814");

    /// <summary>
    /// Arguments run from darkest to lightest, and that order must hold for shading to come out the
    /// right way round.
    /// </summary>
    public static readonly Ramp Slate = Ramp.Of("1b1e30", "2b3150", "3d466b", "56618c");
    public static readonly Ramp SlateLight = Ramp.Of("2b3150", "56618c", "7a86b0", "a9b3d6");
    public static readonly Ramp Indigo = Ramp.Of("1a1433", "2a1f4a", "3b2d6b", "54449a");

    public static readonly Ramp Cloak = Ramp.Of("15142a", "24233f", "35355e", "4f5088");
    /// <summary>
    /// The Far ramps are dimmer versions whose lightest tone equals the third tone of the near
    /// ramp: 35355e ends this one and is third in Cloak. Pants, Teal, Metal and Shirt follow the
    /// same pattern.
    /// </summary>
    public static readonly Ramp CloakFar = Ramp.Of("100f20", "1b1a33", "282848", "35355e");
    public static readonly Ramp Pants = Ramp.Of("110f1c", "1d1a2e", "2b2742", "3b3658");
    public static readonly Ramp PantsFar = Ramp.Of("0c0b15", "151322", "1f1c31", "2b2742");
    public static readonly Ramp Boots = Ramp.Of("1e1412", "3a261e", "5a3a2c", "7e5440");
    public static readonly Ramp Teal = Ramp.Of("0b3f43", "12807b", "1fc7b4", "8ff5e0");
    public static readonly Ramp TealFar = Ramp.Of("082e31", "0d5f5c", "15958a", "1fc7b4");
    public static readonly Ramp Skin = Ramp.Of("5a3328", "a8644a", "e0a47a", "ffd2a8");
    public static readonly Ramp SkinTan = Ramp.Of("4a2a1c", "86502f", "b87a4b", "e2a877");
    public static readonly Ramp Leather = Ramp.Of("2a1710", "5a3420", "8a5630", "b87c48");

    public static readonly Ramp Metal = Ramp.Of("1a1f2e", "39435c", "64738f", "9fb0cc");
    public static readonly Ramp MetalFar = Ramp.Of("131724", "262d40", "3f4a63", "64738f");
    public static readonly Ramp MetalDark = Ramp.Of("0f121c", "1c2130", "2a3146", "3f4a63");
    public static readonly Ramp Red = Ramp.Of("4a0812", "a3101f", "ff2a3a", "ffa08a");

    public static readonly Ramp Apron = Ramp.Of("4a2408", "8a4a12", "c9771f", "f2b054");
    public static readonly Ramp Shirt = Ramp.Of("10301f", "1f5a3a", "2f8a55", "58c27e");
    public static readonly Ramp ShirtFar = Ramp.Of("0b2215", "163f29", "1f5a3a", "2f8a55");
    public static readonly Ramp Cap = Ramp.Of("3a0a1a", "7a1a34", "b8304e", "e86a7e");
    public static readonly Ramp Beard = Ramp.Of("2a1a14", "5e4636", "8f7662", "c2ab96");

    public static readonly Ramp Cyan = Ramp.Of("0a3a5a", "1592c4", "3fe0ff", "d0fcff");
    public static readonly Ramp Gold = Ramp.Of("5a3208", "b8740f", "ffc53a", "fff2a8");
    public static readonly Ramp Purple = Ramp.Of("2e1048", "5e2590", "a35bd6", "e6c2ff");
    public static readonly Ramp Green = Ramp.Of("0a3a20", "1a8a44", "4fe07a", "cfffd2");
    public static readonly Ramp Silver = Ramp.Of("2e3442", "707a8e", "bcc4d2", "f4f7fb");
    public static readonly Ramp Bronze = Ramp.Of("3e1c0c", "84461e", "c47a3a", "f2b27c");
    public static readonly Ramp Grey = Ramp.Of("25262e", "4b4d5e", "7c8096", "b0b4c6");
    public static readonly Ramp Paper = Ramp.Of("8a8fa8", "c3c8da", "e8ebf5", "ffffff");
    public static readonly Ramp Grass = Ramp.Of("0c2a24", "143f33", "1d5a45", "2d7a58");
    public static readonly Ramp Hazard = Ramp.Of("3a2a08", "8a6a10", "e0b020", "ffe070");

    public static readonly Rgba SparkYellow = Rgba.Hex("ffe86a");
    /// <summary>
    /// Same value as the lightest Teal tone.
    /// </summary>
    public static readonly Rgba Glow = Rgba.Hex("8ff5e0");
}
