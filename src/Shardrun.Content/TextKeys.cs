namespace Shardrun.Content;

/// <summary>
/// The text-bank keys the game's code asks the language files for: literals passed to the text loader, UI texts
/// translated in place, the typer's prompts (with their "-properties" event banks) and HUD messages. The stage
/// checker requires every one of them in every language, so a key added to the code belongs here too; stages
/// add their own objective keys on top.
/// </summary>
public static class TextKeys
{
    public static readonly IReadOnlyList<string> Code =
    [
        // Shared captions and the save messages.
        "ui-cmn-saveLoad",
        "ui-cmn-saveDone",
        "ui-cmn-saveFailed",
        "ui-cmn-saveUnreadable",
        "ui-cmn-pressConfirm",
        "ui-cmn-yes",
        "ui-cmn-no",
        "ui-cmn-back",

        // Options and controls.
        "ui-options-onOff",
        "ui-controls-press",

        // Stage HUD.
        "ui-shardStreak",

        // Results, experience and replay.
        "ui-results-totalShards",
        "ui-results-review",
        "ui-results-rank",
        "ui-exp-level",
        "ui-exp-levelUp",
        "ui-exp-shards",
        "ui-replay-title",
        "ui-replay-start",
        "ui-stage-names",

        // Title menu and options.
        "ui-title-continue",
        "ui-title-newGame",
        "ui-title-replay",
        "ui-title-options",
        "ui-title-quit",
        "ui-title-newGameWarning",
        "ui-options-title",
        "ui-options-window",
        "ui-options-vsync",
        "ui-options-fps",
        "ui-options-language",
        "ui-options-difficulty",
        "ui-options-apply",

        // Dialogue: the typer reads the lines and their timing events.
        "dialogue-intro",
        "dialogue-intro-properties",
    ];
}
