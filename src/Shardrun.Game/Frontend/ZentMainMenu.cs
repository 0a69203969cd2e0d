using Shardrun.Engine.Json;
using Shardrun.Game.Core;

namespace Shardrun.Game.Frontend;

/// <summary>
/// The title screen: slides the camera rig toward the focused button, the mouse or a finger drag, walks the
/// menu figure along underneath, and starts a new game (asking first when a game is under way).
/// </summary>
public class ZentMainMenu : Behaviour
{
    public enum platformMode { PC = 0, Mobile = 1, Console = 2, Other = 3 }

    /// <summary>How fast a drag's coast dies away, per second (exponential).</summary>
    public const float CoastDamping = 6f;
    /// <summary>Pixels per unit of rig travel during a drag.</summary>
    public const int DragPixelsPerUnit = 120;

    public CanvasGroup? mainButtons;
    public Button? continueButton;
    public EventHook onNewGameStart = new();
    public GameObject? newGameWarning;
    public Vector2 movementRange;
    public Transform? camera;
    public Button?[] buttons = [];
    public int selectedButton;
    public platformMode m_platformMode;
    public SpriteRenderer? fakeTobb;
    public GameObject? tobbMoving;
    private float momentum;

    public override void Start()
    {
        if (Alive(mainButtons)) mainButtons.interactable = true;
        m_platformMode = DetectPlatform(Application.platform);
    }

    /// <summary>The class of platform for a reported platform; an unknown one is logged and steers like a desktop.</summary>
    public static platformMode DetectPlatform(RuntimePlatform platform)
    {
        switch (platform)
        {
            // Linux is one of this game's own desktops, not an unknown platform.
            case RuntimePlatform.OSXPlayer or RuntimePlatform.WindowsPlayer or RuntimePlatform.OSXEditor or RuntimePlatform.WindowsEditor
                or RuntimePlatform.LinuxPlayer or RuntimePlatform.LinuxEditor:
                return platformMode.PC;
            case RuntimePlatform.IPhonePlayer or RuntimePlatform.Android:
                return platformMode.Mobile;
            case RuntimePlatform.PS4 or RuntimePlatform.XboxOne or RuntimePlatform.Switch or RuntimePlatform.PS5:
                return platformMode.Console;
            default:
                Debug.LogError("Illegal platform!!");
                return platformMode.Other;
        }
    }

    public void startNewGame(bool doItNow)
    {
        if (Alive(newGameWarning)) newGameWarning.SetActive(false);
        var gm = ZentGameManager.Kept;
        if (!doItNow && gm is not null && FirstStageCleared())
        {
            if (Alive(newGameWarning)) newGameWarning.SetActive(true);
            return;
        }
        onNewGameStart.Invoke();
        gm?.resetProgress();
    }

    private bool FirstStageCleared() =>
        SaveDocument.Read(name) is { } doc && doc[SaveDocument.ClearedLevels][0].AsInt >= 1;

    public override void Update()
    {
        if (!Alive(camera)) return;
        var rig = camera;
        bool focused = false;
        if (m_platformMode == platformMode.Console)
        {
            // Consoles follow the current selection too, so the rig never rests on a button the pad left.
            checkSelected();
            focused = true;
        }
        else if (m_platformMode is platformMode.PC or platformMode.Mobile or platformMode.Other)
        {
            focused = checkSelected();
        }

        if (focused)
        {
            if (selectedButton >= 0 && selectedButton < buttons.Length && buttons[selectedButton])
            {
                var target = buttons[selectedButton]!.transform.position;
                rig.position = moveCamToPoint(target);
                moveTobb(target);
            }
        }
        else
        {
            switch (m_platformMode)
            {
                case platformMode.PC or platformMode.Other:
                {
                    float m = movementRange.X * (Input.mousePosition.X / Math.Max(1, Screen.width));
                    var target = new Vector3(2f * m - movementRange.X, 0f, 0f);
                    rig.position = moveCamToPoint(target);
                    moveTobb(target);
                    break;
                }
                case platformMode.Mobile:
                {
                    int w = Screen.width;
                    var p = rig.position;
                    if (Input.touchCount > 0)
                    {
                        float d = Input.GetTouch(0).deltaPosition.X;
                        p.X -= d / Math.Max(1, w) * (w / DragPixelsPerUnit);
                        rig.position = p;
                        momentum = d / Math.Max(1, w);
                    }
                    else if (momentum != 0f)
                    {
                        // The coast carries on the drag's last motion (as if it repeated at 60 frames a second)
                        // and dies away within about half a second.
                        p.X -= momentum * (w / DragPixelsPerUnit) * 60f * Time.deltaTime;
                        rig.position = p;
                        momentum *= MathF.Exp(-CoastDamping * Time.deltaTime);
                        if (MathF.Abs(momentum) < 1e-5f) momentum = 0f;
                    }
                    moveTobb(rig.position);
                    break;
                }
            }
        }

        var x = Math.Clamp(rig.position.X, -MathF.Abs(movementRange.X), MathF.Abs(movementRange.X));
        rig.position = new Vector3(x, 0f, 0f);
    }

    /// <summary>Finds the focused button among <see cref="buttons"/>; true when one has the selection.</summary>
    private GameObject? _loggedSelection;

    public bool checkSelected()
    {
        var selected = EventSystem.currentSelectedGameObject;
        if (selected is null) return false;
        // Logged when the selection changes: a line per frame filled the log on an idle title.
        if (!ReferenceEquals(selected, _loggedSelection)) Debug.Log("Selected object is " + selected.name);
        _loggedSelection = selected;
        for (int i = 0; i < buttons.Length; i++)
        {
            if (buttons[i] && ReferenceEquals(buttons[i]!.gameObject, selected))
            {
                selectedButton = i;
                return true;
            }
        }
        return false;
    }

    /// <summary>The rig's next position: each frame covers 8 × frame time of the remaining distance.</summary>
    public Vector3 moveCamToPoint(Vector3 destination)
    {
        var p = Alive(camera) ? camera.position : Vector3.Zero;
        float distance = Vector3.Distance(p, destination);
        return MoveTowards(p, destination, distance * Time.deltaTime * 8f);
    }

    /// <summary>Walks the menu figure one frame toward the destination's x at 8 units a second.</summary>
    public void moveTobb(Vector3 destination)
    {
        if (!Alive(fakeTobb)) return;
        var t = fakeTobb.transform;
        var p = t.position;
        if (Alive(tobbMoving)) tobbMoving.SetActive(destination.X != p.X);
        if (destination.X < p.X) fakeTobb.flipX = true;
        else if (destination.X > p.X) fakeTobb.flipX = false;
        t.position = MoveTowards(p, new Vector3(destination.X, p.Y, p.Z), 8f * Time.deltaTime);
    }

    public override void OnDisable()
    {
        if (Alive(tobbMoving)) tobbMoving.SetActive(false);
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var delta = to - from;
        float length = delta.Length();
        if (length <= maxStep || length == 0f) return to;
        return from + delta / length * maxStep;
    }
}
