using Shardrun.Game.Core;

namespace Shardrun.Game.Stage;

/// <summary>
/// A door a switch opens for a while. Shut, its <see cref="solid"/> stops the way and the view and its doorway's
/// area of the navigation mesh is closed, so paths go round it or end short of it. Hooks hold it open
/// (<see cref="open"/>) and let it go (<see cref="release"/>); it shuts once nothing holds it, as soon as no one
/// stands in the doorway.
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

    private int _holds;
    private bool _isOpen;
    private bool _closing;
    private readonly Collider[] _inTheWay = new Collider[4];

    public bool isOpen => _isOpen;

    /// <summary>Whether the door is let go of but waits for its doorway to clear.</summary>
    public bool waitingToShut => _closing;

    public override void Start() => Shut();

    /// <summary>Opens the door and holds it open until a matching <see cref="release"/>.</summary>
    public void open()
    {
        _holds++;
        _closing = false;
        if (_isOpen) return;
        _isOpen = true;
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
    }

    public override void Update()
    {
        if (_closing && ZentGameManager.isGoing()) TryShut();
    }

    private void TryShut()
    {
        int n = Physics.OverlapBoxNonAlloc(transform.position, doorwaySize / 2f, _inTheWay, Quaternion.Identity, blockers.value, QueryTriggerInteraction.Ignore);
        if (n > 0) return;
        _closing = false;
        _isOpen = false;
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
