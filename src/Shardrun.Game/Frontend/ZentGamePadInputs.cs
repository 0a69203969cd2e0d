namespace Shardrun.Game.Frontend;

/// <summary>
/// The scene's key bindings: one record for the keyboard, one for alternative keyboard keys, and a list of pad
/// sets of which one is current and can be swapped with a key. Readers test the keyboard first, then the current pad.
/// </summary>
public class ZentGamePadInputs : Behaviour
{
    /// <summary>The key codes of one input device. The field names are the names <see cref="ZentPushButton"/> is configured with.</summary>
    [Serializable]
#pragma warning disable CS8981 // the record's name is part of the scene data
    public class controls
#pragma warning restore CS8981
    {
        public string name = "";
        // General
        public KeyCode moveLeft;
        public KeyCode moveRight;
        public KeyCode moveUp;
        public KeyCode moveDown;
        public KeyCode pauseButton;
        // Menu
        public KeyCode confirmButton;
        public KeyCode cancelButton;
        // Gameplay
        public KeyCode runButton;
        public KeyCode actionButton;
        public KeyCode tabletButton;
        public KeyCode powerL;
        public KeyCode powerR;
        public KeyCode powerLCycle;
        public KeyCode powerRCycle;

        /// <summary>Every binding field name, in declaration order.</summary>
        public static readonly string[] ButtonNames =
        [
            nameof(moveLeft), nameof(moveRight), nameof(moveUp), nameof(moveDown), nameof(pauseButton),
            nameof(confirmButton), nameof(cancelButton), nameof(runButton), nameof(actionButton), nameof(tabletButton),
            nameof(powerL), nameof(powerR), nameof(powerLCycle), nameof(powerRCycle),
        ];

        /// <summary>The key bound under a field name; false for a name that is no binding field.</summary>
        public bool TryGet(string buttonName, out KeyCode key)
        {
            key = buttonName switch
            {
                nameof(moveLeft) => moveLeft,
                nameof(moveRight) => moveRight,
                nameof(moveUp) => moveUp,
                nameof(moveDown) => moveDown,
                nameof(pauseButton) => pauseButton,
                nameof(confirmButton) => confirmButton,
                nameof(cancelButton) => cancelButton,
                nameof(runButton) => runButton,
                nameof(actionButton) => actionButton,
                nameof(tabletButton) => tabletButton,
                nameof(powerL) => powerL,
                nameof(powerR) => powerR,
                nameof(powerLCycle) => powerLCycle,
                nameof(powerRCycle) => powerRCycle,
                _ => (KeyCode)(-1),
            };
            return key != (KeyCode)(-1);
        }

        /// <summary>Sets the key bound under <paramref name="buttonName"/>; false for a name that is no key field.</summary>
        public bool Set(string buttonName, KeyCode key)
        {
            switch (buttonName)
            {
                case nameof(moveLeft): moveLeft = key; break;
                case nameof(moveRight): moveRight = key; break;
                case nameof(moveUp): moveUp = key; break;
                case nameof(moveDown): moveDown = key; break;
                case nameof(pauseButton): pauseButton = key; break;
                case nameof(confirmButton): confirmButton = key; break;
                case nameof(cancelButton): cancelButton = key; break;
                case nameof(runButton): runButton = key; break;
                case nameof(actionButton): actionButton = key; break;
                case nameof(tabletButton): tabletButton = key; break;
                case nameof(powerL): powerL = key; break;
                case nameof(powerR): powerR = key; break;
                case nameof(powerLCycle): powerLCycle = key; break;
                case nameof(powerRCycle): powerRCycle = key; break;
                default: return false;
            }
            return true;
        }

        public controls Clone() => (controls)MemberwiseClone();
    }

    private static readonly WorldLocal<ZentGamePadInputs?> _singletonWorld = new();
    public static ZentGamePadInputs? singleton { get => _singletonWorld.Value; set => _singletonWorld.Value = value; }

    public KeyCode swapGamepads;
    public controls keyboardInputs = new();
    public controls[] gamepads = [];
    public int gamePadIndex;
    /// <summary>Second keys for the keyboard (arrows beside WASD, Space beside E); None where there is none.</summary>
    public controls keyboardAltInputs = new();

    public override void Start() => singleton = this;

    public override void Update()
    {
        if (Input.GetKeyDown(swapGamepads)) gamePadIndex++;
        if (gamepads.Length > 0) gamePadIndex %= gamepads.Length;
    }

    /// <summary>The current pad set, or null when there is none.</summary>
    public controls? currentPad => gamepads.Length == 0 ? null : gamepads[Math.Clamp(gamePadIndex, 0, gamepads.Length - 1)];

    /// <summary>Whether the key bound under <paramref name="buttonName"/> is down in this frame on the keyboard or the current pad.</summary>
    public bool held(string buttonName) => Query(buttonName, static k => Input.GetKey(k));

    /// <summary>Whether the key bound under <paramref name="buttonName"/> went down in this frame on the keyboard or the current pad.</summary>
    public bool pressed(string buttonName) => Query(buttonName, static k => Input.GetKeyDown(k));

    /// <summary>Static form of <see cref="held"/>: false without bindings in the scene.</summary>
    public static bool IsHeld(string buttonName) => Alive(singleton) && singleton.held(buttonName);

    /// <summary>Static form of <see cref="pressed"/>: false without bindings in the scene.</summary>
    public static bool WentDown(string buttonName) => Alive(singleton) && singleton.pressed(buttonName);

    private bool Query(string buttonName, Func<KeyCode, bool> test)
    {
        return Test(keyboardInputs) || Test(keyboardAltInputs) || Test(currentPad);

        bool Test(controls? c) => c is not null && c.TryGet(buttonName, out var key) && key != KeyCode.None && test(key);
    }
}
