namespace Shardrun.Game.Frontend;

/// <summary>Tells the scene, each time it becomes active, whether the game runs on a phone.</summary>
public class ZentAreWeOnMobile : Behaviour
{
    public EventHook isMobile = new();
    public EventHook isNotMobile = new();

    public override void OnEnable()
    {
        if (Application.platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer) isMobile.Invoke();
        else isNotMobile.Invoke();
    }
}
