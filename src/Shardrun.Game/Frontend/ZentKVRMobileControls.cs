using Shardrun.Game.Actors;
using Shardrun.Game.Core;
using Shardrun.Game.Stage;

namespace Shardrun.Game.Frontend;

/// <summary>
/// The touch overlay: fades in while play runs (on real time, so a pause still fades it), steers the player
/// with the joystick at full strength, runs past three quarters of a push, and shows the interact button and
/// the tablet toggle only while they can be used.
/// </summary>
public class ZentKVRMobileControls : Behaviour
{
    /// <summary>A push past this fraction of the stick's travel makes the player run.</summary>
    public const float RunThreshold = 0.75f;
    /// <summary>Opacity per second of real time: a full fade takes half a second.</summary>
    public const float FadeRate = 2f;

    public CanvasGroup? cg;
    public OnScreenJoystick? virtualJoystick;
    public Button? interactButton;
    public Toggle? tabletButton;

    public override void Update()
    {
        var player = ZentEntityPlayer.singleton ? ZentEntityPlayer.singleton : null;
        float step = FadeRate * Time.unscaledDeltaTime;
        if (ZentGameManager.isGoing() && player is not null)
        {
            if (Alive(cg))
            {
                cg.alpha = Mathf.MoveTowards(cg.alpha, 1f, step);
                cg.interactable = true;
                cg.blocksRaycasts = true;
            }
            steer(player, Alive(virtualJoystick) ? virtualJoystick.direction : Vector2.Zero);
            if (Alive(interactButton))
            {
                var near = player.nearbyInteraction;
                interactButton.interactable = Alive(near) && near.gameObject.activeInHierarchy;
            }
            if (Alive(tabletButton))
            {
                var tablet = Alive(ZentGameGUI.singleton) ? ZentGameGUI.singleton.tabletAnimator : null;
                var holder = Alive(tablet) ? tablet.transform.parent : null;
                bool available = holder is not null && holder.gameObject.activeInHierarchy;
                if (tabletButton.gameObject.activeSelf != available) tabletButton.gameObject.SetActive(available);
            }
        }
        else if (Alive(cg))
        {
            cg.alpha = Mathf.MoveTowards(cg.alpha, 0f, step);
            cg.interactable = false;
            cg.blocksRaycasts = false;
        }
    }

    /// <summary>Feeds one frame of stick direction into the player: full-strength steering and the run latch.</summary>
    public static void steer(ZentEntityPlayer player, Vector2 direction)
    {
        float length = direction.Length();
        player.axesModifier = length > 0.00001f ? direction / length : Vector2.Zero;
        player.runLatch = length > RunThreshold;
    }

    public void interactionEvent()
    {
        if (Alive(ZentEntityPlayer.singleton)) ZentEntityPlayer.singleton.doInteraction();
    }
}
