using Shardrun.Content.Prefabs;
using Shardrun.Content.Scenes;
using Shardrun.Game.SceneUtils;

namespace Shardrun.Content;

/// <summary>
/// The first scene: makes the game manager that is kept for the whole session (it reads the save file, or takes
/// the default document when the file is missing or unreadable), shows the logo and goes on to the title behind
/// the loading bar.
/// </summary>
public static class BootScene
{
    public const string Name = "Boot";
    public const string Next = TitleScene.Name;
    /// <summary>Real seconds the logo stays before the title starts loading.</summary>
    public const float LogoSeconds = 0.4f;

    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build()
    {
        // The title is sure to come: its warm-up runs while the logo shows.
        SceneWarmUp.Ahead(Next);
        SceneBasics.GameManager();
        SceneBasics.Camera(new Vector3(0f, 0f, -10f), new Color(0.03f, 0.035f, 0.07f));

        var canvas = UiBuilder.Canvas("Boot Canvas");
        if (UiBuilder.Sprite("UI/logo") is { } logo)
            UiBuilder.Image(UiBuilder.Node("Logo", canvas.transform, UiBuilder.Center, new Vector2(504, 132), new Vector2(0, 40)), logo).preserveAspect = true;

        var transition = StageUiPrefabs.BuildLoadingScreen();
        // Not on the transition's object: its loading copy would start the change again.
        var start = new GameObject("Boot Start").AddComponent<ZentDelayedEvent>();
        start.callOnAwake = true;
        start.awakeDelay = LogoSeconds;
        start.unscaled = true;
        start.onEvent.Add(transition.changeScene, Next);
    }
}
