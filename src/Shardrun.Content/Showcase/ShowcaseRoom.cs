namespace Shardrun.Content.Showcase;

/// <summary>The room: a floor, walls around three sides and a few crates.</summary>
internal static class ShowcaseRoom
{
    public static void Build(ShowcaseArt art)
    {
    }
}
