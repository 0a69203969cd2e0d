using System.Globalization;

namespace Shardrun.Game.Frontend;

/// <summary>
/// The player's own settings beside the display ones, kept in the stored preferences: interface size, screen
/// shake, the colour-blind-safe palette and the key and pad bindings. A missing or unreadable value is the default,
/// which is the game as designed.
/// </summary>
public static class GamePreferences
{
    public const string UiScaleKey = "ui.scale";
    public const string ScreenShakeKey = "camera.shake";
    public const string ColourBlindKey = "palette.colourBlind";
    public const string KeyboardBindingsKey = "bindings.keyboard";
    public const string PadBindingsKey = "bindings.pad";

    /// <summary>The interface sizes the options offer, as factors of the designed size.</summary>
    public static readonly float[] UiScales = [0.85f, 1f, 1.15f];

    /// <summary>The actions of the control table the player can rebind, in the order the controls screen lists them.</summary>
    public static readonly string[] RebindableActions =
    [
        "moveUp", "moveDown", "moveLeft", "moveRight", "runButton", "actionButton", "tabletButton", "powerL", "powerR",
        "pauseButton", "confirmButton", "cancelButton",
    ];

    // Actions that may share a key: the menu keys act only in menus, the others only in play (pause backs out of
    // menus too, but never clashes with confirm).
    private static readonly HashSet<string> MenuActions = ["confirmButton", "cancelButton"];

    public static float uiScale
    {
        get
        {
            float v = PlayerPrefs.GetFloat(UiScaleKey, 1f);
            return Array.Exists(UiScales, s => MathF.Abs(s - v) < 0.001f) ? v : 1f;
        }
        set => PlayerPrefs.SetFloat(UiScaleKey, value);
    }

    /// <summary>Camera shake from shake sources; on unless the player turned it off.</summary>
    public static bool screenShake
    {
        get => PlayerPrefs.GetInt(ScreenShakeKey, 1) != 0;
        set => PlayerPrefs.SetInt(ScreenShakeKey, value ? 1 : 0);
    }

    /// <summary>Warden cones and alert marks in colours told apart without red and green.</summary>
    public static bool colourBlindPalette
    {
        get => PlayerPrefs.GetInt(ColourBlindKey, 0) != 0;
        set => PlayerPrefs.SetInt(ColourBlindKey, value ? 1 : 0);
    }

    /// <summary>Puts the stored interface size and palette into effect (start-up and after Apply).</summary>
    public static void ApplyStored()
    {
        Canvas.userScale = uiScale;
        Enemies.StealthPalette.Current = colourBlindPalette ? Enemies.StealthPalette.ColourBlind : Enemies.StealthPalette.Standard;
    }

    // ------------------------------------------------------------------ bindings

    /// <summary>A key the keyboard record may hold: a keyboard key other than the desktop's own F3, F11, F12.</summary>
    public static bool IsKeyboardKey(KeyCode k) => k is > KeyCode.None and < KeyCode.Mouse0 && k is not (KeyCode.F3 or KeyCode.F11 or KeyCode.F12);

    /// <summary>A pad button the pad record may hold ("any pad" codes; the stick's pseudo buttons stay the stick's).</summary>
    public static bool IsPadButton(KeyCode k) => k is >= KeyCode.JoystickButton0 and <= KeyCode.JoystickButton13 or KeyCode.JoystickButton18 or KeyCode.JoystickButton19;

    /// <summary>The defaults with the stored changes on top, into a bindings component (scene builders call it).</summary>
    /// <summary>
    /// The bindings a recorded run was played with, standing in for the stored ones while it plays back, so a key
    /// rebound since cannot change what the recording does.
    /// </summary>
    public static IReadOnlyDictionary<string, string>? RecordedBindings { get => _recorded.Value; set => _recorded.Value = value; }
    private static readonly WorldLocal<IReadOnlyDictionary<string, string>?> _recorded = new(keepOnReset: true);

    public static void ApplyStoredBindings(ZentGamePadInputs inputs)
    {
        foreach (var (action, key) in Read(KeyboardBindingsKey, IsKeyboardKey)) inputs.keyboardInputs.Set(action, key);
        foreach (var (action, key) in Read(PadBindingsKey, IsPadButton)) SetPad(inputs, action, key);
        ClearAltClashes(inputs);
    }

    /// <summary>The pad key of an action as the controls screen shows it: the d-pad set's, which the player can change.</summary>
    public static KeyCode PadKey(ZentGamePadInputs inputs, string action)
    {
        var set = inputs.gamepads.Length > 1 ? inputs.gamepads[1] : inputs.gamepads.FirstOrDefault();
        return set is not null && set.TryGet(action, out var k) ? k : KeyCode.None;
    }

    /// <summary>
    /// Binds a keyboard key to an action. An action of the same kind that held the key takes the action's old key
    /// instead (a swap), so no key ever does two things at once and nothing is left unbound.
    /// </summary>
    public static void BindKeyboard(ZentGamePadInputs inputs, string action, KeyCode key)
    {
        if (!IsKeyboardKey(key) || !inputs.keyboardInputs.TryGet(action, out var old)) return;
        foreach (var other in RebindableActions)
        {
            if (other == action || !SameKind(other, action) || !inputs.keyboardInputs.TryGet(other, out var k) || k != key) continue;
            inputs.keyboardInputs.Set(other, old);
        }
        inputs.keyboardInputs.Set(action, key);
        ClearAltClashes(inputs);
        Store(inputs);
    }

    /// <summary>Binds a pad button to an action, swapping as <see cref="BindKeyboard"/> does.</summary>
    public static void BindPad(ZentGamePadInputs inputs, string action, KeyCode key)
    {
        if (!IsPadButton(key)) return;
        var old = PadKey(inputs, action);
        foreach (var other in RebindableActions)
            if (other != action && SameKind(other, action) && PadKey(inputs, other) == key) SetPad(inputs, other, old);
        SetPad(inputs, action, key);
        Store(inputs);
    }

    /// <summary>Back to the bindings a new player gets.</summary>
    public static void ResetBindings(ZentGamePadInputs inputs)
    {
        inputs.keyboardInputs = DefaultBindings.Keyboard();
        inputs.keyboardAltInputs = DefaultBindings.KeyboardAlt();
        inputs.gamepads = DefaultBindings.Pads();
        PlayerPrefs.DeleteKey(KeyboardBindingsKey);
        PlayerPrefs.DeleteKey(PadBindingsKey);
    }

    private static bool SameKind(string a, string b) => MenuActions.Contains(a) == MenuActions.Contains(b);

    // Moves are the stick in the first pad set and buttons in the second; every other action is the same button in all.
    private static void SetPad(ZentGamePadInputs inputs, string action, KeyCode key)
    {
        bool move = action.StartsWith("move", StringComparison.Ordinal);
        for (int i = 0; i < inputs.gamepads.Length; i++)
            if (!move || i == 1 || inputs.gamepads.Length == 1) inputs.gamepads[i].Set(action, key);
    }

    // The keyboard's second keys (arrows, Space, right Shift) give way to a key the player put on another action.
    private static void ClearAltClashes(ZentGamePadInputs inputs)
    {
        foreach (var action in RebindableActions)
        {
            if (!inputs.keyboardAltInputs.TryGet(action, out var alt) || alt == KeyCode.None) continue;
            foreach (var other in RebindableActions)
                if (other != action && SameKind(other, action) && inputs.keyboardInputs.TryGet(other, out var k) && k == alt)
                    inputs.keyboardAltInputs.Set(action, KeyCode.None);
        }
    }

    private static void Store(ZentGamePadInputs inputs)
    {
        PlayerPrefs.SetString(KeyboardBindingsKey, Write(a => inputs.keyboardInputs.TryGet(a, out var k) ? k : KeyCode.None));
        PlayerPrefs.SetString(PadBindingsKey, Write(a => PadKey(inputs, a)));
    }

    private static string Write(Func<string, KeyCode> key)
        => string.Join(';', RebindableActions.Select(a => a + "=" + key(a).ToString()));

    /// <summary>"action=Key;…" pairs; unknown actions, unknown keys and keys of the wrong device are skipped with a warning.</summary>
    internal static List<(string action, KeyCode key)> Read(string prefKey, Func<KeyCode, bool> allowed)
    {
        var result = new List<(string, KeyCode)>();
        var text = RecordedBindings is { } recorded ? recorded.GetValueOrDefault(prefKey, "") : PlayerPrefs.GetString(prefKey, "");
        if (text.Length == 0) return result;
        // A preference file is outside input: bound what is read from it.
        if (text.Length > 4096)
        {
            Debug.LogWarning($"Stored bindings \"{prefKey}\" are too long to be real; using the defaults.");
            return result;
        }
        foreach (var pair in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            string action = eq > 0 ? pair[..eq].Trim() : "", name = eq > 0 ? pair[(eq + 1)..].Trim() : "";
            if (!RebindableActions.Contains(action) || !Enum.TryParse<KeyCode>(name, out var key) || !Enum.IsDefined(key)
                || name.Length == 0 || char.IsDigit(name[0]) || !allowed(key))
            {
                Debug.LogWarning($"Stored binding \"{pair}\" in \"{prefKey}\" is not one the game knows; keeping the default for it.");
                continue;
            }
            if (result.Exists(r => r.Item2 == key && SameKind(r.Item1, action)))
            {
                Debug.LogWarning($"Stored binding \"{pair}\" in \"{prefKey}\" repeats a key; keeping the default for it.");
                continue;
            }
            result.Add((action, key));
        }
        return result;
    }

    // ------------------------------------------------------------------ key names

    /// <summary>A key's name as the controls screen shows it.</summary>
    public static string KeyName(KeyCode k) => k switch
    {
        KeyCode.None => "—",
        KeyCode.Return => "Enter",
        KeyCode.Escape => "Esc",
        KeyCode.LeftShift => "Left Shift",
        KeyCode.RightShift => "Right Shift",
        KeyCode.LeftControl => "Left Ctrl",
        KeyCode.RightControl => "Right Ctrl",
        KeyCode.LeftAlt => "Left Alt",
        KeyCode.RightAlt => "Right Alt",
        KeyCode.UpArrow => "Up",
        KeyCode.DownArrow => "Down",
        KeyCode.LeftArrow => "Left",
        KeyCode.RightArrow => "Right",
        KeyCode.KeypadEnter => "Keypad Enter",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(k - KeyCode.Alpha0)).ToString(CultureInfo.InvariantCulture),
        PadButton.A => "(A)",
        PadButton.B => "(B)",
        PadButton.X => "(X)",
        PadButton.Y => "(Y)",
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        PadButton.Back => "Back",
        PadButton.Start => "Start",
        PadButton.LeftStickClick => "L3",
        PadButton.RightStickClick => "R3",
        PadButton.DPadUp => "D-pad up",
        PadButton.DPadDown => "D-pad down",
        PadButton.DPadLeft => "D-pad left",
        PadButton.DPadRight => "D-pad right",
        PadButton.LeftTrigger => "LT",
        PadButton.RightTrigger => "RT",
        _ => k.ToString(),
    };
}
