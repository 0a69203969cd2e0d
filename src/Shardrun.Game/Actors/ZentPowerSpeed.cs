/*
 * Scales the user's speeds from values recorded once in Start, which powerEffect multiplies and
 * OnPowerDeactivate writes back. The user must be set before Start runs, or startSpeed stays zero.
 */
namespace Shardrun.Game.Actors;

/// <summary>The speed boost: multiplies the player's walk and run speeds while it runs.</summary>
public class ZentPowerSpeed : ZentPowerBase
{
    private const int powerIndex = 0;
    public ZentEntityPlayer? user;
    public Vector2 startSpeed;
    public GameObject? effect;

    public override void Start()
    {
        if (user is not null) startSpeed = new Vector2(user.walkSpeed, user.runSpeed);
    }

    public override void Update()
    {
        chargeClock();
        var pointer = user?.entityTarget?.pointer;
        if (effect is not null && pointer is not null) effect.transform.localRotation = pointer.transform.localRotation;
    }

    public override void powerEffect()
    {
        base.powerEffect();
        float boost = currentLevel.power;
        if (user is not null)
        {
            // Multiplies the recorded speed, not the current one, so repeated calls do not
            // compound: a walk speed of 2 at power 1.5 gives 3 each time.
            user.walkSpeed = startSpeed.X * boost;
            user.runSpeed = startSpeed.Y * boost;
        }
        effect?.SetActive(true);
    }

    public override void OnPowerDeactivate()
    {
        base.OnPowerDeactivate();
        if (user is not null)
        {
            user.walkSpeed = startSpeed.X;
            user.runSpeed = startSpeed.Y;
        }
        effect?.SetActive(false);
    }
}
