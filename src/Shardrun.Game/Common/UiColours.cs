namespace Shardrun.Game.Common;

/// <summary>The menus' colours, shared by the screens' builders and the components that recolour their texts.</summary>
public static class UiColours
{
    public static readonly Color Panel = new(0.07f, 0.08f, 0.14f, 0.92f);
    public static readonly Color Text = new(0.94f, 0.95f, 1f);
    public static readonly Color Accent = new(1f, 0.82f, 0.3f);
}
