namespace Shardrun.Game.Frontend;

/// <summary>Turns a bound button into a scene event.</summary>
public class ZentPushButton : Behaviour
{
    public EventHook onButtonPush = new();
    /// <summary>The name of a binding field of <see cref="ZentGamePadInputs.controls"/>.</summary>
    public string buttonName = "";
    /// <summary>Listen only while play runs.</summary>
    public bool playOnly = true;

    private string? _reportedName;

    public override void Update()
    {
        if (playOnly && !Core.ZentGameManager.isGoing()) return;
        var inputs = ZentGamePadInputs.singleton;
        if (!Alive(inputs)) return;
        if (!inputs.keyboardInputs.TryGet(buttonName, out _))
        {
            // A scene configured with a name that is no binding: say so once, then stay quiet.
            if (_reportedName != buttonName)
            {
                _reportedName = buttonName;
                Debug.LogWarning($"{name}: ZentPushButton has no binding named '{buttonName}'.");
            }
            return;
        }
        if (inputs.pressed(buttonName)) buttonTrigger();
    }

    public void buttonTrigger()
    {
        if (!enabled) return;
        onButtonPush.Invoke();
    }
}
