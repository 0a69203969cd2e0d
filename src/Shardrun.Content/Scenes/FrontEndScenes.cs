namespace Shardrun.Content.Scenes;

/// <summary>The front end's scenes: the title (with the options panel), the intro dialogue, the replay menu with its upgrade screen, and the secret files.</summary>
public static class FrontEndScenes
{
    public static readonly string[] Names = [TitleScene.Name, TitleScene.OptionsName, IntroScene.Name, ReplayScene.Name, FilesScene.Name, UpgradeScene.Name];

    public static void Register()
    {
        TitleScene.Register();
        IntroScene.Register();
        ReplayScene.Register();
        FilesScene.Register();
        UpgradeScene.Register();
    }
}
