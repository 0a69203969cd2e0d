using Shardrun.Engine.Json;
using Shardrun.Game.Core;
using Shardrun.Game.Results;

namespace Shardrun.Game.Actors;

/// <summary>
/// Raising a power's upgrade level ("powerUpgrades", the entry the power reads) by spending found secret files.
/// Files are not used up in the save: what a level cost is worked out from the level itself, so the files a player
/// has to spend are those found minus what the current level cost.
/// </summary>
public static class ZentPowerUpgrades
{
    public const string LevelsKey = SaveDocument.PowerUpgrades;
    public const string UsesKey = SaveDocument.PowerUsedCount;
    /// <summary>Entries of "powerUpgrades" and "powerUsedCount", as a reset makes them.</summary>
    public const int Powers = SaveDocument.PowerCount;

    /// <summary>Files each level costs: level 1 costs <c>Cost[1]</c>, and so on. Level 0 is free.</summary>
    public static readonly IReadOnlyList<int> Cost = [0, 3, 6];

    public static int MaxLevel => Cost.Count - 1;

    /// <summary>Files spent to reach <paramref name="level"/> (levels past the table cost the whole table).</summary>
    public static int Spent(int level)
    {
        int total = 0;
        for (int l = 1; l <= Math.Min(level, MaxLevel); l++) total += Cost[l];
        return total;
    }

    public static int Level(JsonNode? doc, int power = 0) => doc is null ? 0 : Math.Max(0, doc[LevelsKey][power].AsInt);

    /// <summary>Found files not yet spent on levels (never below 0, even for a level set by hand in the save).</summary>
    public static int FilesToSpend(JsonNode? doc, int power = 0) => Math.Max(0, ZentSecretFiles.FoundCount(doc) - Spent(Level(doc, power)));

    /// <summary>The files the next level costs, or -1 at the top level.</summary>
    public static int NextCost(JsonNode? doc, int power = 0)
    {
        int level = Level(doc, power);
        return level >= MaxLevel ? -1 : Cost[level + 1];
    }

    public static bool CanUpgrade(JsonNode? doc, int power = 0)
    {
        int cost = NextCost(doc, power);
        return cost >= 0 && FilesToSpend(doc, power) >= cost;
    }

    /// <summary>Raises the level by one when the files allow it; false (and the document untouched) otherwise.</summary>
    public static bool TryUpgrade(JsonNode doc, int power = 0)
    {
        if (!CanUpgrade(doc, power)) return false;
        var levels = Entries(doc, LevelsKey);
        if (levels is null) return false;
        levels[power] = Level(doc, power) + 1;
        return true;
    }

    /// <summary>Adds one use of <paramref name="power"/> to "powerUsedCount".</summary>
    public static bool CountUse(JsonNode doc, int power = 0)
    {
        var uses = Entries(doc, UsesKey);
        if (uses is null) return false;
        uses[power] = uses[power].AsInt + 1;
        return true;
    }

    // An array with an entry for every power (older saves may lack the key or be short); null when the key holds
    // something else, which is left as it is rather than thrown away.
    private static JsonNode? Entries(JsonNode doc, string key)
    {
        if (!doc.HasKey(key)) doc[key] = new JsonArray();
        var array = doc[key];
        if (!array.IsArray)
        {
            Debug.LogError($"\"{key}\" in the save document is not an array; it is left as it is.");
            return null;
        }
        while (array.Count < Powers) array.Add(0);
        return array;
    }
}

/// <summary>
/// Counts each successful use of a power into the save document held by the game manager (written with the next
/// save, as the stage's results are). Bound to the power's use hook.
/// </summary>
public class ZentPowerUseCounter : Behaviour
{
    public int powerIndex;

    public void countUse()
    {
        var gm = ZentGameManager.Kept;
        if (gm is null || gm.gameData.Length == 0) return;
        SaveDocument.Change(gm, name, d => ZentPowerUpgrades.CountUse(d, powerIndex));
    }
}
