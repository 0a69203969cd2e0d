using Shardrun.Content.Scenes;
using Shardrun.Game.Core;
using Shardrun.Game.Frontend;
using Shardrun.Game.Results;
using Shardrun.Game.SceneUtils;
using Shardrun.Game.Stage;
using Shardrun.Game.Text;
using Shardrun.Content.Stages;
using static Shardrun.Content.Scenes.UiBuilder;

namespace Shardrun.Content.Prefabs;

/// <summary>The loading screen the scene transition copies.</summary>
public static partial class StageUiPrefabs
{
    /// <summary>
    /// A loading screen for the scene transition: a root canvas over everything whose picture shows only on the
    /// transition's loading copy, with a bar filled by the load's progress, fading out when the new scene is in.
    /// </summary>
    public static ZentSceneTransition BuildLoadingScreen(string name = "Loading Screen")
    {
        var canvas = UiBuilder.Canvas(name, sortingOrder: 100);
        var go = canvas.gameObject;
        var transition = go.AddComponent<ZentSceneTransition>();
        var view = go.AddComponent<LoadingScreenView>();
        view.group = go.AddComponent<CanvasGroup>();
        var screen = Stretched("Screen", canvas.transform);
        Image(screen, null, new Color(0.03f, 0.035f, 0.07f, 1f));
        view.screen = screen.gameObject;
        var logo = Sprite("UI/logo");
        if (logo is not null)
        {
            var logoNode = Node("Logo", screen.transform, Center, new Vector2(504, 132), new Vector2(0, 40));
            Image(logoNode, logo).preserveAspect = true;
        }
        // The words and the bar come in only when the wait is long enough to notice.
        var indicator = Stretched("Indicator", screen.transform);
        view.indicator = indicator.gameObject;
        Text(Node("Loading Text", indicator.transform, BottomRight, new Vector2(480, 40), new Vector2(-48, 86)), "", 28, TextAnchor.MiddleRight,
            bankKey: "ui-cmn-loading", color: Soft);
        var frame = Node("Bar", indicator.transform, BottomRight, new Vector2(480, 28), new Vector2(-48, 48));
        var frameSprite = Sprite("UI/loading_frame");
        Image(frame, frameSprite, frameSprite is null ? Well : Color.white, sliced: true);
        var fillSprite = Sprite("UI/loading_fill");
        var fill = Image(Stretched("Fill", frame.transform, 4, 4, 4, 4), fillSprite, fillSprite is null ? AccentColor : Color.white);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        transition.loadingBar = fill;
        transition.onComplete.Add(view.fadeOut);
        screen.gameObject.SetActive(false);
        return transition;
    }
}
