/*
 * Lays out a screen with a numbered button grid, a detail panel run by a FilesView and a Back
 * button to the title. Register hands the scene manager a stepped definition; its load first warms
 * the scene up in a scratch world, then calls Build as a single step. Build creates the buttons,
 * links them for keys and pad once the array is full, and gives the view its labels, captions and
 * buttons. File i holds the same index in the button array and in the view's captions, so both
 * must keep one order. Which files are found is not read here.
 */
using Shardrun.Engine.Json;
using Shardrun.Game.Core;
using Shardrun.Game.Results;

namespace Shardrun.Content.Scenes;

/// <summary>
/// The Files screen, reached from the title: all 32 secret files in a grid, the focused one read on the right. A file
/// found in any run (the save's "secretFiles") opens to its title and text; a missing one says which stage hides it.
/// </summary>
public static class FilesScene
{
    public const string Name = "Files";
    /// <summary>
    /// Both the layout and the wrapping links divide by this; the links index a full last row, so
    /// ZentSecretFiles.Count has to be a multiple of it.
    /// </summary>
    public const int Columns = 4;

    public static SceneDefinition Definition => SceneWarmUp.Stepped(Name, () => SceneWarmUp.InOneStep(() => Build()));

    public static void Register() => SceneManager.Register(Definition);

    public sealed class Widgets
    {
        public Button[] files = [];
        public Button back = null!;
        public FilesView view = null!;
    }

    public static Widgets Build()
    {
        var w = new Widgets();
        var (transition, canvas) = SceneBasics.MenuScreen("Files Canvas", "ui-files-title");
        var root = canvas.transform;
        var count = UiBuilder.Label("Found", root, UiBuilder.Top, new Vector2(800, 32), new Vector2(0, -92), fontSize: 22);

        var grid = UiBuilder.Panel("File Grid", root, UiBuilder.Left, new Vector2(460, 520), new Vector2(40, -16));
        var detail = UiBuilder.Panel("File", root, UiBuilder.Right, new Vector2(700, 520), new Vector2(-40, -16));
        var view = detail.gameObject.AddComponent<FilesView>();
        view.found = count;
        // Follows the order of ReplayScene.Stages, so reordering that list reorders these entries
        // too.
        view.stageNameEntries = ReplayScene.Stages.Select(s => s.nameEntry).ToArray();
        view.title = UiBuilder.Text(UiBuilder.Node("Title", detail.transform, UiBuilder.Top, new Vector2(640, 56), new Vector2(0, -24)),
            size: 30, color: UiBuilder.AccentColor);
        view.body = UiBuilder.Text(UiBuilder.Node("Text", detail.transform, UiBuilder.Top, new Vector2(620, 380), new Vector2(0, -96)),
            size: 24, alignment: TextAnchor.UpperLeft);
        view.icon = UiBuilder.Image(UiBuilder.Node("Icon", detail.transform, UiBuilder.TopLeft, new Vector2(44, 44), new Vector2(24, -30)),
            UiBuilder.Sprite("UI/icon_secret_file"));

        var buttons = new Button[ZentSecretFiles.Count];
        for (int i = 0; i < buttons.Length; i++)
        {
            // The grid fills row by row: i = 5 gives col 1 and row 1, so the offset is (128, -80)
            // and the caption "06".
            int col = i % Columns, row = i / Columns;
            buttons[i] = UiBuilder.Button("File " + (i + 1), grid.transform, UiBuilder.TopLeft, new Vector2(100, 52),
                new Vector2(22 + col * 106, -20 - row * 60), null, out var caption, text: (i + 1).ToString("00"), fontSize: 22);
            UiBuilder.RectOf(buttons[i]).pivot = new Vector2(0f, 1f);
            view.captions.Add(caption);
        }
        for (int i = 0; i < buttons.Length; i++)
        {
            // With 32 buttons there are 8 rows: left from index 4 wraps to 7, and up from index 2
            // wraps to 30.
            int col = i % Columns, row = i / Columns, rows = (buttons.Length + Columns - 1) / Columns;
            buttons[i].selectOnLeft = buttons[row * Columns + (col + Columns - 1) % Columns];
            buttons[i].selectOnRight = buttons[Math.Min(buttons.Length - 1, row * Columns + (col + 1) % Columns)];
            buttons[i].selectOnUp = buttons[((row + rows - 1) % rows) * Columns + col];
            buttons[i].selectOnDown = buttons[((row + 1) % rows) * Columns + col];
        }
        view.files = buttons;

        w.back = UiBuilder.Button("Back", root, UiBuilder.BottomLeft, new Vector2(260, 52), new Vector2(40, 14), "ui-cmn-back");
        UiBuilder.RectOf(w.back).pivot = new Vector2(0f, 0f);
        w.back.onClick.Add(transition.changeScene, TitleScene.Name);
        // The bottom row leads down to Back, and Back back up into the grid.
        for (int c = 0; c < Columns; c++) buttons[buttons.Length - Columns + c].selectOnDown = w.back;
        // Back has one way up, to the first button of the last row, whichever column led down to
        // it. These links must follow the grid loop, which would otherwise restore the bottom
        // row's wrap to the top; up from the top row still wraps past Back.
        w.back.selectOnUp = buttons[buttons.Length - Columns];
        w.back.selectOnDown = buttons[0];
        SceneBasics.BackOnCancel(canvas.gameObject, w.back);

        buttons[0].Select();
        w.files = buttons;
        w.view = view;
        return w;
    }
}
