using Shardrun.Game.Text;

namespace Shardrun.Game.Frontend;

/// <summary>
/// Rebinding: one row per action with its keyboard key and its pad button. Pressing a cell waits for the new key
/// (keyboard cells take keyboard keys, pad cells pad buttons; Esc, a click or five seconds give up); a key another
/// action holds is swapped onto the old key. Changes go into the scene's bindings at once and into the stored
/// preferences, which every scene's bindings start from.
/// </summary>
public class ControlsScreen : Behaviour
{
    public const float CaptureSeconds = 5f;

    /// <summary>One row: its action's name in the bindings and its two key cells.</summary>
    [Serializable]
    public sealed class Row
    {
        public string action = "";
        public UIText? keyboardText, padText;
    }

    public Row[] rows = [];
    /// <summary>Switched off while a cell waits for its key, so the key is not also a menu press.</summary>
    public CanvasGroup? group;
    /// <summary>Shows "press a key" while waiting.</summary>
    public UIText? prompt;
    public AudioSource? m_source;
    public AudioClip? adjustSound;

    private string? _waitingFor;
    private bool _waitingForPad;
    private float _waited;
    private int _captureFrame = -1;
    private int _unlockFrame = -1;

    public bool isCapturing => _waitingFor is not null;

    public override void OnEnable()
    {
        _waitingFor = null;
        Refresh();
    }

    public override void OnDisable()
    {
        if (_waitingFor is not null) EndCapture();
        _unlockFrame = -1;
        if (Alive(group)) group.interactable = true;
        PlayerPrefs.SaveIfChanged();
    }

    /// <summary>Starts waiting for the keyboard key of row <paramref name="row"/>.</summary>
    public void captureKeyboard(int row) => Begin(row, pad: false);

    /// <summary>Starts waiting for the pad button of row <paramref name="row"/>.</summary>
    public void capturePad(int row) => Begin(row, pad: true);

    public void resetDefaults()
    {
        if (ZentGamePadInputs.singleton is { } inputs) GamePreferences.ResetBindings(inputs);
        Refresh();
        Play();
    }

    private void Begin(int row, bool pad)
    {
        if (row < 0 || row >= rows.Length || !ZentGamePadInputs.singleton) return;
        _waitingFor = rows[row].action;
        _waitingForPad = pad;
        _waited = 0f;
        _captureFrame = Time.frameCount;
        if (Alive(group)) group.interactable = false;
        if (Alive(prompt)) prompt.text = ZentText(pad ? 1 : 0);
        Refresh();
    }

    public override void Update()
    {
        // The menu comes back a frame after the capture ends, so the new key does not also act in it (a key just
        // put on pause would close the screen).
        if (_unlockFrame >= 0 && Time.frameCount > _unlockFrame)
        {
            _unlockFrame = -1;
            if (Alive(group)) group.interactable = true;
        }
        if (_waitingFor is null) return;
        // The press that chose the cell is not its new key.
        if (Time.frameCount == _captureFrame) return;
        _waited += Time.unscaledDeltaTime;
        var inputs = ZentGamePadInputs.singleton;
        if (!Alive(inputs) || _waited >= CaptureSeconds || Input.GetKeyDown(KeyCode.Escape) || Input.GetMouseButtonDown(0))
        {
            EndCapture();
            return;
        }
        var key = PressedKey(_waitingForPad);
        if (key == KeyCode.None) return;
        if (_waitingForPad) GamePreferences.BindPad(inputs, _waitingFor, key);
        else GamePreferences.BindKeyboard(inputs, _waitingFor, key);
        EndCapture();
        Play();
    }

    private void EndCapture()
    {
        _waitingFor = null;
        _unlockFrame = Time.frameCount;
        if (Alive(prompt)) prompt.text = "";
        Refresh();
    }

    private static KeyCode PressedKey(bool pad)
    {
        if (pad)
        {
            for (var k = KeyCode.JoystickButton0; k <= KeyCode.JoystickButton19; k++)
                if (GamePreferences.IsPadButton(k) && Input.GetKeyDown(k)) return k;
            return KeyCode.None;
        }
        foreach (var k in Enum.GetValues<KeyCode>())
        {
            if (k >= KeyCode.Mouse0) break;
            if (GamePreferences.IsKeyboardKey(k) && k != KeyCode.Escape && Input.GetKeyDown(k)) return k;
        }
        return KeyCode.None;
    }

    /// <summary>Every cell shows its key as the bindings hold it now.</summary>
    public void Refresh()
    {
        var inputs = ZentGamePadInputs.singleton;
        if (!Alive(inputs)) return;
        foreach (var row in rows)
        {
            bool waiting = row.action == _waitingFor;
            if (Alive(row.keyboardText))
                row.keyboardText.text = waiting && !_waitingForPad ? "…" : GamePreferences.KeyName(inputs.keyboardInputs.TryGet(row.action, out var k) ? k : KeyCode.None);
            if (Alive(row.padText))
                row.padText.text = waiting && _waitingForPad ? "…" : GamePreferences.KeyName(GamePreferences.PadKey(inputs, row.action));
        }
    }

    private static string ZentText(int entry) => Common.ZentFormat.Entry(ZentTextLoader.GetTextBank("ui-controls-press"), entry);

    private void Play()
    {
        if (Alive(m_source) && adjustSound) m_source.PlayOneShot(adjustSound);
    }
}
