namespace Shardrun.Game.Frontend;

/// <summary>
/// Hands the selection to a panel's first widget when the panel opens, locks the widgets behind it meanwhile and
/// gives the selection back when it closes, so keyboards and pads never wander behind a panel.
/// </summary>
public class SelectOnEnable : Behaviour
{
    public Selectable? first;
    /// <summary>Widgets behind the panel, made non-interactable while it is open.</summary>
    public CanvasGroup? lockWhileOpen;
    /// <summary>Selected again when the panel closes.</summary>
    public Selectable? returnTo;

    public override void OnEnable()
    {
        if (Alive(lockWhileOpen)) lockWhileOpen.interactable = false;
        if (Alive(first)) first.Select();
    }

    // Held every frame: a menu that makes its buttons interactable at its start (the title opened straight into
    // its options) must not unlock them behind the panel.
    public override void Update()
    {
        if (Alive(lockWhileOpen) && lockWhileOpen.interactable) lockWhileOpen.interactable = false;
    }

    public override void OnDisable()
    {
        if (Alive(lockWhileOpen)) lockWhileOpen.interactable = true;
        if (Alive(returnTo) && returnTo.gameObject.activeInHierarchy) returnTo.Select();
    }
}
