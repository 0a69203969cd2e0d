using Shardrun.Game.Core;

namespace Shardrun.Game.Stage;

/// <summary>
/// A door a switch opens for a while. Shut, its <see cref="solid"/> stops the way and the view and its doorway's
/// area of the navigation mesh is closed, so paths go round it or end short of it. Hooks hold it open
/// (<see cref="open"/>) and let it go (<see cref="release"/>); it shuts once nothing holds it, as soon as no one
/// stands in the doorway. Its look (<see cref="panel"/>) follows over <see cref="moveSeconds"/>, sinking into the
/// floor and rising again, while what it blocks changes at once.
/// </summary>
public class ZentDoor : Behaviour
{
    /// <summary>What stands in the doorway while the door is shut: its collider and its look.</summary>
    public GameObject? solid;
    /// <summary>The doorway's area of the navigation mesh; 0 leaves the mesh alone.</summary>
    public int navArea;
    /// <summary>The doorway, centred on the door, that must be clear of <see cref="blockers"/> before it shuts.</summary>
    public Vector3 doorwaySize = Vector3.One;
    public LayerMask blockers;
    public EventHook onOpen = new();
    public EventHook onClose = new();
    /// <summary>Let go of with someone in the doorway: it says so, and again every <see cref="blockedRepeat"/> seconds it waits.</summary>
    public EventHook onBlocked = new();
    public float blockedRepeat = 2f;

    /// <summary>The door's look, apart from <see cref="solid"/> so it can move while the way is already open or shut.</summary>
    public Transform? panel;
    /// <summary>Where the panel goes, from its shut place, as the door opens.</summary>
    public Vector3 openOffset;
    /// <summary>How long the panel takes to sink or rise.</summary>
    public float moveSeconds = 0.55f;
    /// <summary>How open the door looks, from 0 (shut) to 1 (sunk out of sight).</summary>
    public float shownOpen;

    private int _holds;
    private bool _isOpen;
    private bool _closing;
    private readonly Collider[] _inTheWay = new Collider[4];
    private float _blockedFor;
    private Vector3 _panelShut;
    private float _moveFrom;
    private float _moveDone = 1f;

    public bool isOpen => _isOpen;

    /// <summary>Whether the door is let go of but waits for its doorway to clear.</summary>
    public bool waitingToShut => _closing;

    public override void Start()
    {
        Shut();
        if (panel != null) _panelShut = panel!.localPosition;
        shownOpen = _isOpen ? 1f : 0f;
        ShowPanel();
    }

    /// <summary>Opens the door and holds it open until a matching <see cref="release"/>.</summary>
    public void open()
    {
        _holds++;
        _closing = false;
        if (_isOpen) return;
        _isOpen = true;
        StartMove();
        solid?.SetActive(false);
        if (navArea > 0) NavMesh.SetAreaOpen(navArea, true);
        onOpen.Invoke();
    }

    /// <summary>Lets go of one hold; the last one shuts the door once its doorway is clear.</summary>
    public void release()
    {
        if (_holds > 0) _holds--;
        if (_holds > 0 || !_isOpen) return;
        _closing = true;
        TryShut();
        if (!_closing) return;
        _blockedFor = 0f;
        onBlocked.Invoke();
    }

    public override void Update()
    {
        if (_closing && ZentGameManager.isGoing())
        {
            TryShut();
            _blockedFor += Time.deltaTime;
            if (_closing && _blockedFor >= blockedRepeat)
            {
                _blockedFor = 0f;
                onBlocked.Invoke();
            }
        }
        Move(Time.deltaTime);
    }

    private void StartMove()
    {
        _moveFrom = shownOpen;
        _moveDone = 0f;
    }

    // Eased out: the look is most of the way to the door's state soon after it changes.
    private void Move(float dt)
    {
        if (_moveDone >= 1f) return;
        _moveDone = moveSeconds > 0f ? MathF.Min(1f, _moveDone + dt / moveSeconds) : 1f;
        float u = 1f - _moveDone;
        shownOpen = _moveFrom + ((_isOpen ? 1f : 0f) - _moveFrom) * (1f - u * u * u);
        ShowPanel();
    }

    private void ShowPanel()
    {
        if (panel == null) return;
        panel!.localPosition = _panelShut + openOffset * shownOpen;
        // All the way down it is under the floor: not drawn at all.
        bool shown = shownOpen < 1f;
        if (panel.gameObject.activeSelf != shown) panel.gameObject.SetActive(shown);
    }

    private void TryShut()
    {
        int n = Physics.OverlapBoxNonAlloc(transform.position, doorwaySize / 2f, _inTheWay, Quaternion.Identity, blockers.value, QueryTriggerInteraction.Ignore);
        if (n > 0) return;
        _closing = false;
        _isOpen = false;
        StartMove();
        Shut();
        onClose.Invoke();
    }

    private void Shut()
    {
        if (_isOpen) return;
        solid?.SetActive(true);
        if (navArea > 0) NavMesh.SetAreaOpen(navArea, false);
    }
}
