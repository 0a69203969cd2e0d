namespace Shardrun.Game.SceneUtils;

/// <summary>
/// The loading screen's look. The scene transition loads from a copy of its object that is kept across the scene
/// change; only that copy shows the screen, and it fades out once the new scene is in place. A quick change shows
/// nothing: the screen covers a load only once it has gone on long enough to notice or once the old scene is gone
/// and the new one is still going in, and its indicator (the words and the bar) comes in only after that wait.
/// </summary>
public sealed class LoadingScreenView : Behaviour
{
    public GameObject? screen;
    public CanvasGroup? group;
    public float fadeSeconds = 0.35f;
    /// <summary>Shown once the copy has waited <see cref="indicatorAfter"/> real seconds, until the fade starts.</summary>
    public GameObject? indicator;
    public float indicatorAfter = 0.3f;
    private bool _fading;
    private bool _covering;
    private float _alpha = 1f;
    private float _waited;

    /// <summary>True while a loading copy's screen hides the whole frame (shown, not yet fading).</summary>
    public static bool covering { get => _coveringWorld.Value; private set => _coveringWorld.Value = value; }
    private static readonly WorldLocal<bool> _coveringWorld = new();

    /// <summary>
    /// Asked each frame once the fade is due: while it says so the screen stays whole, so a window can finish
    /// preparing the new scene's first frame under it. Held for at most <see cref="MaxHoldFrames"/> frames.
    /// </summary>
    public static Func<bool>? holdCover { get => _holdCover.Value; set => _holdCover.Value = value; }
    private static readonly WorldLocal<Func<bool>?> _holdCover = new(keepOnReset: true);
    public const int MaxHoldFrames = 30;
    private int _held;

    private bool IsLoadingCopy => gameObject.scene.name == "DontDestroyOnLoad";

    public override void Update()
    {
        if (IsLoadingCopy && !_fading)
        {
            _waited += Time.unscaledDeltaTime;
            _covering |= _waited >= indicatorAfter || !SceneManager.GetActiveScene().isLoaded;
        }
        bool show = _covering && _alpha > 0f;
        if (Alive(screen) && screen.activeSelf != show) screen.SetActive(show);
        bool waiting = show && !_fading && _waited >= indicatorAfter;
        if (Alive(indicator) && indicator.activeSelf != waiting) indicator.SetActive(waiting);
        if (_fading && _alpha >= 1f && _held < MaxHoldFrames && holdCover?.Invoke() == true) _held++;
        else if (_fading) _alpha = Math.Max(0f, _alpha - (fadeSeconds > 0f ? Time.unscaledDeltaTime / fadeSeconds : 1f));
        if (Alive(group))
        {
            group.alpha = _alpha;
            // Only a window holds the cover, and a replay of its input never does: once the scene is in, pointer
            // hits go through, so the hold changes nothing the world sees.
            group.blocksRaycasts = !_fading;
        }
        if (IsLoadingCopy) covering = show && _alpha >= 1f;
    }

    public override void OnDisable()
    {
        if (IsLoadingCopy) covering = false;
    }

    /// <summary>Wired to the transition's completion: the new scene is in, let it show through.</summary>
    public void fadeOut() => _fading = true;
}
