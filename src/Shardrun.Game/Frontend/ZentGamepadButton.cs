namespace Shardrun.Game.Frontend;

/// <summary>Presses the user-interface button that holds the current selection.</summary>
public class ZentGamepadButton : Behaviour
{
    public void forceSubmit()
    {
        var selected = EventSystem.currentSelectedGameObject;
        if (selected is null) return;
        selected.GetComponent<Selectable>()?.Submit();
    }
}
