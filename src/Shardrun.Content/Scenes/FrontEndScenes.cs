namespace Shardrun.Content.Scenes;

/// <summary>The front end's scenes: the title (with the options panel), the intro dialogue and the replay menu.</summary>
public static class FrontEndScenes
{
    public static readonly string[] Names = [TitleScene.Name, TitleScene.OptionsName, IntroScene.Name, ReplayScene.Name];

    public static void Register()
    {
        TitleScene.Register();
        IntroScene.Register();
        ReplayScene.Register();
    }
}
