namespace Shardrun.Game.SceneUtils;

/// <summary>
/// The loading screen's look. The scene transition loads from a copy of its object that is kept across the scene
/// change; only that copy shows the screen, and it fades out once the new scene is in place.
/// </summary>
public sealed class LoadingScreenView : Behaviour
{
    public GameObject? screen;
    public CanvasGroup? group;
    public float fadeSeconds = 0.35f;
    private bool _fading;
    private float _alpha = 1f;

    private bool IsLoadingCopy => gameObject.scene.name == "DontDestroyOnLoad";

    public override void Update()
    {
        bool show = IsLoadingCopy && _alpha > 0f;
        if (Alive(screen) && screen.activeSelf != show) screen.SetActive(show);
        if (_fading) _alpha = Math.Max(0f, _alpha - (fadeSeconds > 0f ? Time.unscaledDeltaTime / fadeSeconds : 1f));
        if (Alive(group)) group.alpha = _alpha;
    }

    /// <summary>Wired to the transition's completion: the new scene is in, let it show through.</summary>
    public void fadeOut() => _fading = true;
}
