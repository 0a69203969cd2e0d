using Shardrun.Game.Frontend;

namespace Shardrun.Game.Text;

/// <summary>
/// The keys of a dialogue box beside its click-anywhere advance button: every interact key (E, Space, pad A) advances
/// like confirm does, and holding cancel (Esc or Backspace, pad B or Start) for <see cref="holdSeconds"/> skips to
/// the dialogue's end, which then finishes as a normal end would. The hold fills <see cref="ring"/> in real time.
/// Reads the scene's bindings, or the default ones where a scene (the intro) has none.
/// </summary>
public class DialogueControls : Behaviour
{
    public ZentTextTyper? typer;
    /// <summary>Filled from 0 to 1 while cancel is held.</summary>
    public Image? ring;
    /// <summary>Shown while cancel is held (the ring and its caption).</summary>
    public GameObject? ringRoot;
    public float holdSeconds = 1f;

    private float _held;
    // A skip needs a fresh hold: the key still down after one dialogue ends must not skip the next one.
    private bool _waitForRelease;

    private static readonly string[] AdvanceButtons = ["actionButton", "confirmButton"];
    private static readonly string[] SkipButtons = ["cancelButton", "pauseButton"];
    private static ZentGamePadInputs.controls[]? _fallback;

    public float holdProgress => holdSeconds <= 0f ? 1f : Math.Clamp(_held / holdSeconds, 0f, 1f);

    private int _openedFrame = -1;

    public override void OnEnable()
    {
        // The interact press that opened the box must not also complete its first line.
        _openedFrame = Time.frameCount;
        _held = 0f;
        _waitForRelease = AnyHeld(SkipButtons);
        ShowRing();
    }

    public override void Update()
    {
        if (typer is null || !typer.isActiveAndEnabled)
        {
            _held = 0f;
            ShowRing();
            return;
        }

        // A confirm that pressed the selected advance button has advanced already; any other interact or confirm
        // key advances here, so a box never waits on the one key that happens to submit.
        if (Time.frameCount != _openedFrame && !UIInput.submittedThisFrame)
            foreach (var name in AdvanceButtons)
                if (Test(name, static k => Input.GetKeyDown(k))) { typer.AdvanceText(); break; }

        if (!AnyHeld(SkipButtons))
        {
            _waitForRelease = false;
            _held = 0f;
        }
        else if (!_waitForRelease)
        {
            _held += Time.unscaledDeltaTime;
            if (_held >= holdSeconds)
            {
                _held = 0f;
                _waitForRelease = true;
                typer.SkipToEnd();
            }
        }
        ShowRing();
    }

    private void ShowRing()
    {
        if (Alive(ring)) ring.fillAmount = holdProgress;
        if (Alive(ringRoot)) ringRoot.SetActive(_held > 0f);
    }

    private static bool AnyHeld(string[] names)
    {
        foreach (var n in names)
            if (Test(n, static k => Input.GetKey(k))) return true;
        return false;
    }

    private static bool Test(string name, Func<KeyCode, bool> test)
    {
        if (ZentGamePadInputs.singleton)
        {
            var b = ZentGamePadInputs.singleton!;
            return Check(b.keyboardInputs) || Check(b.keyboardAltInputs) || Check(b.currentPad);
        }
        _fallback ??= [DefaultBindings.Keyboard(), DefaultBindings.KeyboardAlt(), .. DefaultBindings.Pads()];
        foreach (var c in _fallback) if (Check(c)) return true;
        return false;

        bool Check(ZentGamePadInputs.controls? c) => c is not null && c.TryGet(name, out var key) && key != KeyCode.None && test(key);
    }
}
