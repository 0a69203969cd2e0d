/*
 * Update polls the save string and the language, and calls Show only when either differs from what
 * was last drawn. Show works out the level, costs, totals and button state afresh from the parsed
 * document and keeps none of it. A purchase does not touch the texts itself: it changes the save,
 * and the replaced string makes the next Update redraw.
 */
using Shardrun.Game.Common;
using System.Globalization;
using Shardrun.Engine.Json;
using Shardrun.Game.Actors;
using Shardrun.Game.Core;
using Shardrun.Game.Text;

namespace Shardrun.Game.Results;

/// <summary>The upgrade screen's texts, kept in step with the save document, and the purchase itself.</summary>
public sealed class UpgradeView : Behaviour
{
    public ZentPowerBase.powerLevels[] levels = [];
    public UIText[] rows = [];
    public UIText? summary, uses, buttonText;
    public Button? button, back;
    public int powerIndex;
    /// <summary>
    /// Both are null until the first draw; Update turns a missing save into an empty string, so the
    /// first pass cannot match and always draws.
    /// </summary>
    private string? _shownData, _shownLanguage;

    public override void Update()
    {
        // The document is only ever replaced whole, so the same string means the same save: no copy is made to compare.
        var data = ZentGameManager.singleton?.gameData ?? "";
        if (ReferenceEquals(data, _shownData) && ZentTextLoader.CurrentLanguage == _shownLanguage) return;
        _shownData = data;
        _shownLanguage = ZentTextLoader.CurrentLanguage;
        Show(Document());
    }

    public void upgrade()
    {
        var gm = ZentGameManager.singleton;
        // TryUpgrade is handed over as the edit to make; a false result ends here, so saveGameData
        // runs only after a change that reported success.
        if (!Alive(gm) || !SaveDocument.Change(gm, name, d => ZentPowerUpgrades.TryUpgrade(d, powerIndex))) return;
        gm.saveGameData();
    }

    private void Show(JsonNode? doc)
    {
        // Capped to the last configured level: a saved level of 5 with four levels configured
        // marks row 3.
        int level = Math.Min(ZentPowerUpgrades.Level(doc, powerIndex), levels.Length - 1);
        string T(string key, int entry = 0) => ZentFormat.Entry(ZentTextLoader.GetTextBank(key), entry);
        static string N(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);
        for (int l = 0; l < rows.Length && l < levels.Length; l++)
        {
            var L = levels[l];
            // Row 0 shows no cost; the cap keeps the index at MaxLevel or below when more levels
            // than that are configured.
            var cost = l == 0 ? "" : ZentFormat.Format(T("ui-upgrade-cost"), ZentPowerUpgrades.Cost[Math.Min(l, ZentPowerUpgrades.MaxLevel)]);
            rows[l].text = (l == level ? "> " : "   ") + ZentFormat.Format(T("ui-upgrade-row"), l, N(L.cooldown), N(L.duration), N(L.power)) + cost;
            rows[l].color = l == level ? UiColours.Accent : l < level ? new Color(0.7f, 0.72f, 0.8f) : UiColours.Text;
        }
        if (Alive(summary)) summary.text = ZentFormat.Format(T("ui-upgrade-files"), ZentPowerUpgrades.FilesToSpend(doc, powerIndex),
            ZentSecretFiles.FoundCount(doc), ZentSecretFiles.Count);
        // Without a document the count shows as 0.
        if (Alive(uses)) uses.text = ZentFormat.Format(T("ui-upgrade-uses"), doc?[ZentPowerUpgrades.UsesKey][powerIndex].AsInt ?? 0);
        // A negative cost means there is no further level. Otherwise, when the upgrade is not
        // possible, the text gives the shortfall: a cost of 3 with 1 to spend asks for 2.
        int next = ZentPowerUpgrades.NextCost(doc, powerIndex);
        if (Alive(buttonText))
            buttonText.text = next < 0 ? T("ui-upgrade-max")
                : ZentPowerUpgrades.CanUpgrade(doc, powerIndex) ? ZentFormat.Format(T("ui-upgrade-buy"), level + 1, next)
                : ZentFormat.Format(T("ui-upgrade-need"), next - ZentPowerUpgrades.FilesToSpend(doc, powerIndex));
        if (Alive(button))
        {
            button.interactable = ZentPowerUpgrades.CanUpgrade(doc, powerIndex);
            // Nothing left to buy: the focus goes where the player can act, not onto a dead button.
            if (!button.interactable && button.isSelected && Alive(back)) back.Select();
        }
    }

    private static JsonNode? Document()
    {
        return SaveDocument.Parse(ZentGameManager.singleton?.gameData, out _);
    }
}
