using Shardrun.Content.Prefabs;
using Shardrun.Content.Scenes;
using Shardrun.Content.Showcase;
using Shardrun.Content.Stages;

namespace Shardrun.Content;

/// <summary>Every scene of the game, in one place. The game starts at <see cref="First"/>.</summary>
public static class SceneList
{
    public const string First = BootScene.Name;

    /// <summary>Registers every scene (again, harmlessly: a name registered twice keeps one entry).</summary>
    public static void RegisterAll()
    {
        BootScene.Register();
        FrontEndScenes.Register();
        // Stages show the full screens; a stage started without them still plays with its own bare wiring.
        StageScene.screens = StageUiPrefabs.BuildScreens;
        StageScene.Register();
        StageOrder.RegisterBriefings();
        ShowcaseScene.Register();
    }
}
