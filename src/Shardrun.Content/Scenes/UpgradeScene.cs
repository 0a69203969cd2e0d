/*
 * Builds the upgrade menu as a scene. Register hands the scene manager a definition that runs
 * Build, which lays out the level panel, its texts and two buttons, and gives them to an
 * UpgradeView on the panel. The upgrade button calls into that view, while Back changes to the
 * replay scene. Build also returns the buttons and the view, so a caller can reach them without
 * searching the scene.
 */
using System.Globalization;
using Shardrun.Content.Stages;
using Shardrun.Game.Actors;
using Shardrun.Game.Core;
using Shardrun.Game.Results;

namespace Shardrun.Content.Scenes;

/// <summary>
/// The speed boost's upgrade screen, reached from the replay menu: every level of the power's charge clock (how long
/// it takes to charge, how long it runs, how fast it makes the courier), the level the save holds, and a button that
/// spends found secret files on the next level.
/// </summary>
public static class UpgradeScene
{
    public const string Name = "Upgrades";

    public static SceneDefinition Definition => SceneWarmUp.Stepped(Name, () => SceneWarmUp.InOneStep(() => Build()));

    public static void Register() => SceneManager.Register(Definition);

    /// <summary>
    /// The fields are null until Build fills them, just before it returns the object.
    /// </summary>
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
        // One row per table entry, so a longer table adds rows by itself. Three levels sit at -96,
        // -148 and -200; the 52 step leaves 8 between rows 44 high.
        for (int l = 0; l < view.levels.Length; l++)
            view.rows[l] = UiBuilder.Text(UiBuilder.Node("Level " + l, panel.transform, UiBuilder.Top, new Vector2(880, 44), new Vector2(0, -96 - 52 * l)),
                size: 24, alignment: TextAnchor.MiddleLeft);
        view.uses = UiBuilder.Text(UiBuilder.Node("Uses", panel.transform, UiBuilder.Bottom, new Vector2(880, 36), new Vector2(0, 96)),
            size: 20, alignment: TextAnchor.MiddleLeft, color: new Color(0.7f, 0.72f, 0.8f));

        w.upgrade = UiBuilder.Button("Upgrade", panel.transform, UiBuilder.Bottom, new Vector2(440, 56), new Vector2(0, 26), null, out var caption, fontSize: 24);
        // With the pivot on the bottom edge, the offset of 26 measures to the button's lower edge,
        // not its middle.
        UiBuilder.RectOf(w.upgrade).pivot = new Vector2(0.5f, 0f);
        view.button = w.upgrade;
        view.buttonText = caption;
        w.upgrade.onClick.Add(view.upgrade);

        w.back = UiBuilder.Button("Back", root, UiBuilder.BottomLeft, new Vector2(260, 52), new Vector2(40, 24), "ui-cmn-back");
        UiBuilder.RectOf(w.back).pivot = new Vector2(0f, 0f);
        w.back.onClick.Add(transition.changeScene, ReplayScene.Name);
        view.back = w.back;
        UiBuilder.Column(w.upgrade, w.back);
        SceneBasics.BackOnCancel(canvas.gameObject, w.back);

        // Keyboard and pad navigation needs a selected button to start from.
        w.upgrade.Select();
        w.view = view;
        return w;
    }
}
