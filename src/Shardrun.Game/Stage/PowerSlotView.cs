using Shardrun.Game.Actors;

namespace Shardrun.Game.Stage;

/// <summary>
/// A power's slot on the HUD: its icon, lit when the power can be used; a dark sweep over it that shrinks as the
/// power recharges; a bright rim that drains while it is in use; and the key that fires it.
/// </summary>
public sealed class PowerSlotView : Behaviour
{
    private static readonly Color Ready = Color.white;
    private static readonly Color Charging = new(0.45f, 0.47f, 0.56f, 1f);
    private static readonly Color InUse = new(0.55f, 1f, 0.95f, 1f);

    public ZentPowerBase? power;
    public Image? icon;
    /// <summary>Covers the part of the charge still missing.</summary>
    public Image? cooldown;
    /// <summary>Shows the time left while the power runs.</summary>
    public Image? running;

    public override void LateUpdate()
    {
        if (!Alive(power)) return;
        float t = Math.Clamp(power.powerTime, 0f, 1f);
        if (cooldown is not null) cooldown.fillAmount = power.beingUsed || power.active ? 0f : 1f - t;
        if (running is not null) running.fillAmount = power.beingUsed ? t : 0f;
        if (icon is not null) icon.color = power.beingUsed ? InUse : power.active ? Ready : Charging;
    }
}
