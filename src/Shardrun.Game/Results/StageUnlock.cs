using Shardrun.Game.Core;

namespace Shardrun.Game.Results;

/// <summary>
/// A stage of the replay menu is open once it has been reached: the first always, a later one when the stage
/// before it (or itself) has been cleared in the save. Checked whenever the menu comes up.
/// </summary>
public sealed class StageUnlock : Behaviour
{
    public Button? button;
    public int stageIndex;

    public override void OnEnable()
    {
        if (button is not null) button.interactable = IsOpen(stageIndex, ZentGameManager.singleton?.gameData);
    }

    public static bool IsOpen(int stageIndex, string? gameData) =>
        stageIndex <= 0 || IsOpen(stageIndex, SaveDocument.Parse(gameData, out _));

    /// <summary>The same for a save already read; no save opens only the first stage.</summary>
    public static bool IsOpen(int stageIndex, Shardrun.Engine.Json.JsonNode? doc)
    {
        if (stageIndex <= 0) return true;
        if (doc is null) return false;
        var cleared = doc["clearedLevels"];
        bool Cleared(int i) => i < cleared.Count && cleared[i].AsInt >= 1;
        return Cleared(stageIndex - 1) || Cleared(stageIndex);
    }
}
