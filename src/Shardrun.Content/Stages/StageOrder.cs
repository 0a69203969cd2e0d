using Shardrun.Content.Scenes;

namespace Shardrun.Content.Stages;

/// <summary>
/// The shipped stages in story order, which is also their save order: a stage's place here is the "index:" of its
/// header. A first clear of a stage leads on to the next one; the last one's leads back to the title.
/// </summary>
public static class StageOrder
{
    public const string Depot = StageScene.Depot;
    public const string Vault = "Vault";
    public const string Rooftops = "Rooftops";

    public static readonly IReadOnlyList<string> Story = [Depot, Vault, Rooftops];

    /// <summary>
    /// Where the story goes once the last stage is cleared: the title, whose continue then offers the replay menu.
    /// </summary>
    public const string AfterStory = TitleScene.Name;

    /// <summary>The scene a first clear of <paramref name="stage"/> moves on to (the title for a stage not in the story).</summary>
    public static string AfterFirstClear(string stage)
        => Story.SkipWhile(s => s != stage).Skip(1).FirstOrDefault() ?? AfterStory;
}
