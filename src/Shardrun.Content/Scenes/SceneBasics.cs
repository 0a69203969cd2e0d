using Shardrun.Content.Prefabs;
using Shardrun.Game.Core;
using Shardrun.Game.Frontend;

namespace Shardrun.Content.Scenes;

/// <summary>What every front-end scene carries: the game manager, a camera, the scene transition and sounds.</summary>
public static class SceneBasics
{
    /// <summary>The game manager; the first one of the session also takes the stored language.</summary>
    public static ZentGameManager GameManager()
    {
        // A second manager removes itself, and hooks to it would go nowhere: use the one in play.
        if (GameManagerPrefab.Existing() is { } kept) return kept;
        var gm = GameManagerPrefab.Create();
        if (PlayerPrefs.HasKey(LanguageChoice.PreferenceKey))
        {
            var stored = PlayerPrefs.GetString(LanguageChoice.PreferenceKey, gm.language);
            if (Resources.Load<TextAsset>("Text/Zent " + stored) is not null) gm.language = stored;
        }
        return gm;
    }

    /// <summary>The scene's key and pad bindings, with the defaults a new player expects.</summary>
    /// <summary>
    /// A menu screen's start: the game manager, bindings, a transition, a plain camera, and a canvas with the heading
    /// from <paramref name="headingKey"/> across its top.
    /// </summary>
    public static (ZentSceneTransition transition, Canvas canvas) MenuScreen(string canvasName, string headingKey, float headingY = -40f)
    {
        GameManager();
        Bindings();
        var transition = Transition();
        Camera(new Vector3(0f, 0f, -10f), new Color(0.06f, 0.07f, 0.13f));
        var canvas = UiBuilder.Canvas(canvasName);
        UiBuilder.Label("Heading", canvas.transform, UiBuilder.Top, new Vector2(900, 64), new Vector2(0, headingY), headingKey, fontSize: 40);
        return (transition, canvas);
    }

    public static ZentGamePadInputs Bindings() => DefaultBindings.Apply(new GameObject("Inputs").AddComponent<ZentGamePadInputs>());

    /// <summary>Cancel (Backspace, Escape, pad B or Start) presses <paramref name="back"/> while <paramref name="panel"/> is open.</summary>
    public static BackOnCancel BackOnCancel(GameObject panel, Button back)
    {
        var b = panel.AddComponent<BackOnCancel>();
        b.back = back;
        return b;
    }

    public static Camera Camera(Vector3 position, Color background, Transform? parent = null)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        cam.backgroundColor = background;
        return cam;
    }

    /// <summary>The scene transition, on the loading screen that covers a load long enough to notice.</summary>
    public static ZentSceneTransition Transition() => StageUiPrefabs.BuildLoadingScreen("Scene Transition");

    /// <summary>A source for menu sounds, with the game's confirm, move and back clips.</summary>
    public static (AudioSource source, AudioClip? confirm, AudioClip? move, AudioClip? back) Sounds(GameObject on)
    {
        var source = on.AddComponent<AudioSource>();
        return (source, Resources.Load<AudioClip>("Audio/Sfx/ui_confirm"), Resources.Load<AudioClip>("Audio/Sfx/ui_move"),
            Resources.Load<AudioClip>("Audio/Sfx/ui_back"));
    }

    /// <summary>Looping music on its own source, on real time so a pause does not cut it.</summary>
    public static AudioSource Music(string path)
    {
        var go = new GameObject("Music");
        var source = go.AddComponent<AudioSource>();
        source.clip = Resources.Load<AudioClip>(path);
        source.loop = true;
        source.volume = 0.6f;
        source.ignoreTimeScale = true;
        source.playOnAwake = true;
        return source;
    }
}
