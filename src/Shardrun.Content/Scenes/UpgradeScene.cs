using Shardrun.Game.Common;
using System.Globalization;
using Shardrun.Content.Stages;
using Shardrun.Engine.Json;
using Shardrun.Game.Actors;
using Shardrun.Game.Core;
using Shardrun.Game.Results;
using Shardrun.Game.Text;

namespace Shardrun.Content.Scenes;

/// <summary>
/// The speed boost's upgrade screen, reached from the replay menu: every level of the power's charge clock (how long
/// it takes to charge, how long it runs, how fast it makes the courier), the level the save holds, and a button that
/// spends found secret files on the next level.
/// </summary>
public static class UpgradeScene
{
    public const string Name = "Upgrades";

    public static SceneDefinition Definition => new(Name, () => Build());

    public static void Register() => SceneManager.Register(Definition);

    public sealed class Widgets
    {
        public Button upgrade = null!, back = null!;
        public UpgradeView view = null!;
    }

    public static Widgets Build()
    {
        var w = new Widgets();
        var (transition, canvas) = SceneBasics.MenuScreen("Upgrade Canvas", "ui-upgrade-title");
        var root = canvas.transform;
        var panel = UiBuilder.Panel("Levels", root, UiBuilder.Center, new Vector2(960, 440), new Vector2(0, -10));
        var view = panel.gameObject.AddComponent<UpgradeView>();
        view.levels = PowerTables.Speed();
        UiBuilder.Image(UiBuilder.Node("Icon", panel.transform, UiBuilder.TopLeft, new Vector2(48, 48), new Vector2(28, -24)), UiBuilder.Sprite("UI/icon_power_speed"));
        view.summary = UiBuilder.Text(UiBuilder.Node("Summary", panel.transform, UiBuilder.Top, new Vector2(780, 48), new Vector2(30, -24)),
            size: 24, alignment: TextAnchor.MiddleLeft);
        view.rows = new UIText[view.levels.Length];
        for (int l = 0; l < view.levels.Length; l++)
            view.rows[l] = UiBuilder.Text(UiBuilder.Node("Level " + l, panel.transform, UiBuilder.Top, new Vector2(880, 44), new Vector2(0, -96 - 52 * l)),
                size: 24, alignment: TextAnchor.MiddleLeft);
        view.uses = UiBuilder.Text(UiBuilder.Node("Uses", panel.transform, UiBuilder.Bottom, new Vector2(880, 36), new Vector2(0, 96)),
            size: 20, alignment: TextAnchor.MiddleLeft, color: new Color(0.7f, 0.72f, 0.8f));

        w.upgrade = UiBuilder.Button("Upgrade", panel.transform, UiBuilder.Bottom, new Vector2(440, 56), new Vector2(0, 26), null, out var caption, fontSize: 24);
        w.upgrade.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0f);
        view.button = w.upgrade;
        view.buttonText = caption;
        w.upgrade.onClick.Add(view.upgrade);

        w.back = UiBuilder.Button("Back", root, UiBuilder.BottomLeft, new Vector2(260, 52), new Vector2(40, 24), "ui-cmn-back");
        w.back.GetComponent<RectTransform>()!.pivot = new Vector2(0f, 0f);
        w.back.onClick.Add(transition.changeScene, ReplayScene.Name);
        view.back = w.back;
        UiBuilder.Column(w.upgrade, w.back);
        SceneBasics.BackOnCancel(canvas.gameObject, w.back);

        w.upgrade.Select();
        w.view = view;
        return w;
    }
}

/// <summary>The upgrade screen's texts, kept in step with the save document, and the purchase itself.</summary>
public sealed class UpgradeView : Behaviour
{
    public ZentPowerBase.powerLevels[] levels = [];
    public UIText[] rows = [];
    public UIText? summary, uses, buttonText;
    public Button? button, back;
    public int powerIndex;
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
        if (!gm || !SaveDocument.Change(gm!, name, d => ZentPowerUpgrades.TryUpgrade(d, powerIndex))) return;
        gm!.saveGameData();
    }

    private void Show(JsonNode? doc)
    {
        int level = Math.Min(ZentPowerUpgrades.Level(doc, powerIndex), levels.Length - 1);
        string T(string key, int entry = 0) => ZentFormat.Entry(ZentTextLoader.GetTextBank(key), entry);
        static string N(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);
        for (int l = 0; l < rows.Length && l < levels.Length; l++)
        {
            var L = levels[l];
            var cost = l == 0 ? "" : ZentFormat.Format(T("ui-upgrade-cost"), ZentPowerUpgrades.Cost[Math.Min(l, ZentPowerUpgrades.MaxLevel)]);
            rows[l].text = (l == level ? "> " : "   ") + ZentFormat.Format(T("ui-upgrade-row"), l, N(L.cooldown), N(L.duration), N(L.power)) + cost;
            rows[l].color = l == level ? UiBuilder.AccentColor : l < level ? new Color(0.7f, 0.72f, 0.8f) : UiBuilder.TextColor;
        }
        if (Alive(summary)) summary.text = ZentFormat.Format(T("ui-upgrade-files"), ZentPowerUpgrades.FilesToSpend(doc, powerIndex),
            ZentSecretFiles.FoundCount(doc), ZentSecretFiles.Count);
        if (Alive(uses)) uses.text = ZentFormat.Format(T("ui-upgrade-uses"), doc?[ZentPowerUpgrades.UsesKey][powerIndex].AsInt ?? 0);
        int next = ZentPowerUpgrades.NextCost(doc, powerIndex);
        if (buttonText)
            buttonText!.text = next < 0 ? T("ui-upgrade-max")
                : ZentPowerUpgrades.CanUpgrade(doc, powerIndex) ? ZentFormat.Format(T("ui-upgrade-buy"), level + 1, next)
                : ZentFormat.Format(T("ui-upgrade-need"), next - ZentPowerUpgrades.FilesToSpend(doc, powerIndex));
        if (button)
        {
            button!.interactable = ZentPowerUpgrades.CanUpgrade(doc, powerIndex);
            // Nothing left to buy: the focus goes where the player can act, not onto a dead button.
            if (!button.interactable && button.isSelected && back) back!.Select();
        }
    }

    private static JsonNode? Document()
    {
        return SaveDocument.Parse(ZentGameManager.singleton?.gameData, out _);
    }
}
