using Shardrun.Engine.Json;
using Shardrun.Game.Core;

namespace Shardrun.Game.Actors;

/// <summary>
/// A player power with its charge clock: charging (0 → 1 over the level's cooldown), ready, running (1 → 0
/// over its duration), then charging again. Rates come from the upgrade level stored in the save document.
/// </summary>
public class ZentPowerBase : Behaviour, IPrepareBeforeWake
{
    // The editor row keeps the lower-case name the scenes know it by.
#pragma warning disable CS8981
    [Serializable]
    public class powerLevels
    {
        public float cooldown = 7f;
        public float duration = 7f;
        public float power = 7f;
    }
#pragma warning restore CS8981

    private static readonly powerLevels FallbackLevel = new();

    public bool active;
    public bool beingUsed;
    private const int powerIndex = 0;
    public Sprite? icon;
    public powerLevels[] m_powerLevels = [];
    public int upgradeLevel;
    public float powerTime;
    public EventHook onUse = new();
    public EventHook onDeplete = new();
    public EventHook onRecharge = new();
    public EventHook onFail = new();

    /// <summary>The level record in force; a level past the end of the table uses the last entry.</summary>
    protected powerLevels currentLevel
    {
        get
        {
            var levels = m_powerLevels;
            if (levels.Length == 0) return FallbackLevel;
            return levels[Math.Clamp(upgradeLevel, 0, levels.Length - 1)] ?? FallbackLevel;
        }
    }

    public virtual void OnPowerDeactivate()
    {
        active = false;
        beingUsed = false;
        onDeplete.Invoke();
    }

    public virtual void OnPowerRecharge()
    {
        active = true;
        onRecharge.Invoke();
    }

    public virtual void usePower()
    {
        if (!active || beingUsed)
        {
            onFail.Invoke();
            return;
        }
        beingUsed = true;
        onUse.Invoke();
        powerEffect();
    }

    public virtual void powerEffect() { }

    public void validatePowerLevel()
    {
        upgradeLevel = 0;
        var prepared = _preparedLevel;
        _preparedLevel = null;
        if (prepared is { } p && ReferenceEquals(p.gm, ZentGameManager.Kept) && ReferenceEquals(p.data, p.gm?.gameData) && p.index == powerIndex)
        {
            if (p.level is not { } known) return;
            upgradeLevel = known;
        }
        else
        {
            if (SaveDocument.Read(name) is not { } doc) return;
            upgradeLevel = doc[SaveDocument.PowerUpgrades][powerIndex].AsInt;
        }
        if (m_powerLevels.Length > 0 && (upgradeLevel < 0 || upgradeLevel >= m_powerLevels.Length))
            Debug.LogError(name + ": upgrade level " + upgradeLevel + " has no entry in the power level table; the nearest entry is used.");
    }

    public override void OnEnable() => validatePowerLevel();

    // The level read from the whole save document while the stage loads, for the first enabling; kept only while
    // the document it was read from is the one in play.
    [NonCopied] private (ZentGameManager? gm, string? data, int index, int? level)? _preparedLevel;

    public void PrepareBeforeWake()
    {
        var gm = ZentGameManager.Kept;
        if (gm is null) return;
        int? level = SaveDocument.Read(name) is { } doc ? doc[SaveDocument.PowerUpgrades][powerIndex].AsInt : null;
        _preparedLevel = (gm, gm?.gameData, powerIndex, level);
    }

    public override void OnDisable()
    {
        // A partial charge is lost; a full one is kept.
        if (powerTime < 1f) powerTime = 0f;
    }

    public override void Update() => chargeClock();

    protected void chargeClock()
    {
        var level = currentLevel;
        float t = Time.deltaTime;
        if (beingUsed)
        {
            powerTime -= t / level.duration;
            if (powerTime < 0f) OnPowerDeactivate();
        }
        else if (powerTime < 1f)
        {
            powerTime += t / level.cooldown;
        }
        else if (!active)
        {
            OnPowerRecharge();
        }
    }
}
