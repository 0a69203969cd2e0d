using Shardrun.Game.Actors;

namespace Shardrun.Content.Stages;

/// <summary>The powers' level tables, one place for the stage's power and the upgrade screen that shows them.</summary>
public static class PowerTables
{
    /// <summary>The speed boost by upgrade level: seconds to charge, seconds it lasts, and the speed multiplier.</summary>
    public static ZentPowerBase.powerLevels[] Speed() =>
    [
        new ZentPowerBase.powerLevels { cooldown = 8f, duration = 3f, power = 1.5f },
        new ZentPowerBase.powerLevels { cooldown = 7f, duration = 4f, power = 1.6f },
        new ZentPowerBase.powerLevels { cooldown = 6f, duration = 5f, power = 1.7f },
    ];
}
