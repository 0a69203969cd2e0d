using Shardrun.Content.Prefabs;
using Shardrun.Game.Actors;
using Shardrun.Game.Stage;

namespace Shardrun.Content.Tests.Prefabs;

public class PowerSlotTests : IDisposable
{
    public PowerSlotTests() => Shardrun.Engine.Engine.Reset();

    public void Dispose() => Shardrun.Engine.Engine.Reset();

    [Theory]
    // charging a quarter of the way: three quarters still covered, nothing running
    [InlineData(false, false, 0.25f, 0.75f, 0f)]
    // charged and waiting: uncovered
    [InlineData(true, false, 1f, 0f, 0f)]
    // in use with 40 % left: the rim shows what is left
    [InlineData(true, true, 0.4f, 0f, 0.4f)]
    // out of range charge values are held to the slot
    [InlineData(false, false, -0.5f, 1f, 0f)]
    public void The_slot_shows_the_charge_and_the_time_left(bool active, bool used, float powerTime, float covered, float left)
    {
        var power = new GameObject("Power").AddComponent<ZentPowerBase>();
        power.active = active;
        power.beingUsed = used;
        power.powerTime = powerTime;
        var view = new GameObject("Slot").AddComponent<PowerSlotView>();
        view.power = power;
        view.icon = view.gameObject.AddComponent<Image>();
        view.cooldown = new GameObject("Cooldown").AddComponent<Image>();
        view.running = new GameObject("Running").AddComponent<Image>();

        view.LateUpdate();

        Assert.Equal(covered, view.cooldown.fillAmount, 3);
        Assert.Equal(left, view.running.fillAmount, 3);
        Assert.Equal(used ? 0.55f : active ? 1f : 0.45f, view.icon.color.r, 2);
    }
}
