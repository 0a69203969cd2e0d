/*
 * Builds the modal on which the player rebinds keys and pad buttons, and wires it to a
 * ControlsScreen component that does the capturing. One loop creates a row per entry of
 * GamePreferences.RebindableActions, and a second links the cells for keyboard and pad navigation
 * once all of them exist. Rows, cells, bank entries and capture calls share the action's index.
 * The modal is returned switched off, with its parts also stored in the title scene's handles.
 */
using Shardrun.Game.Frontend;

namespace Shardrun.Content.Scenes;

/// <summary>The options' controls screen: one row per action, its keyboard key and its pad button, each a button that rebinds it.</summary>
public static class ControlsPanel
{
    public static GameObject Build(Transform root, CanvasGroup optionsGroup, TitleScene.Handles handles)
    {
        var modal = UiBuilder.Modal("Controls", root);
        var panel = UiBuilder.ModalPanel("Panel", modal, new Vector2(940, 690));
        var p = panel.transform;
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        UiBuilder.Label("Heading", p, UiBuilder.Top, new Vector2(600, 44), new Vector2(0, -24), "ui-options-controls", fontSize: 30);
        // These words only name the nodes; the visible headings are entries 0 to 2 of the
        // "ui-controls-header" bank key. The offsets in columnX are shared with the rows below,
        // which keeps cells under their headings.
        string[] header = ["Action", "Keyboard", "Pad"];
        float[] columnX = [-250, 40, 300];
        for (int c = 0; c < 3; c++)
            UiBuilder.Label("Header " + header[c], p, UiBuilder.Top, new Vector2(c == 0 ? 300 : 240, 30), new Vector2(columnX[c], -72), "ui-controls-header",
                fontSize: 18, alignment: c == 0 ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter, entry: c).color = UiBuilder.AccentColor;

        var screen = modal.gameObject.AddComponent<ControlsScreen>();
        screen.group = group;
        var (source, _, move, _) = SceneBasics.Sounds(modal.gameObject);
        screen.m_source = source;
        screen.adjustSound = move;

        // The order of this array decides the order on screen, and entry i of
        // "ui-controls-actions" must describe action i, or a row would show the wrong name.
        var actions = GamePreferences.RebindableActions;
        var rows = new ControlsScreen.Row[actions.Length];
        var keyboard = new Button[actions.Length];
        var pad = new Button[actions.Length];
        for (int i = 0; i < actions.Length; i++)
        {
            // Row 0 sits at -108, row 1 at -144 and so on; cells are 34 high, which leaves 2
            // between rows. More actions extend the list down towards the prompt and the note.
            float y = -108 - 36 * i;
            UiBuilder.Label(actions[i] + " Label", p, UiBuilder.Top, new Vector2(300, 34), new Vector2(columnX[0], y), "ui-controls-actions",
                fontSize: 20, alignment: TextAnchor.MiddleLeft, entry: i);
            // The cells get no bank key, since their captions are the current bindings. The text
            // objects come back through the out parameters and go into the row for the screen to
            // update.
            keyboard[i] = UiBuilder.Button(actions[i] + " Keyboard", p, UiBuilder.Top, new Vector2(240, 34), new Vector2(columnX[1], y), null, out var kt, fontSize: 20);
            pad[i] = UiBuilder.Button(actions[i] + " Pad", p, UiBuilder.Top, new Vector2(240, 34), new Vector2(columnX[2], y), null, out var pt, fontSize: 20);
            // The index is passed as a bound argument, so each button keeps its own row number,
            // which is also the position in screen.rows.
            keyboard[i].onClick.Add(screen.captureKeyboard, i);
            pad[i].onClick.Add(screen.capturePad, i);
            rows[i] = new ControlsScreen.Row { action = actions[i], keyboardText = kt, padText = pt };
        }
        screen.rows = rows;

        screen.prompt = UiBuilder.Label("Prompt", p, UiBuilder.Bottom, new Vector2(880, 28), new Vector2(0, 128), fontSize: 20);
        screen.prompt.color = UiBuilder.AccentColor;
        UiBuilder.Label("Note", p, UiBuilder.Bottom, new Vector2(880, 44), new Vector2(0, 76), "ui-controls-note", fontSize: 16);
        var reset = UiBuilder.Button("Reset", p, UiBuilder.Bottom, new Vector2(300, 48), new Vector2(-170, 18), "ui-controls-reset", fontSize: 22);
        var back = UiBuilder.Button("Back", p, UiBuilder.Bottom, new Vector2(240, 48), new Vector2(170, 18), "ui-cmn-back", fontSize: 22);
        // With the pivot on the bottom edge, the offset of 18 is the gap beneath both buttons.
        foreach (var b in new[] { reset, back }) UiBuilder.RectOf(b).pivot = new Vector2(0.5f, 0f);
        reset.onClick.Add(screen.resetDefaults);
        // Closing only switches the modal off, so the same rows and bindings serve the next
        // opening.
        back.onClick.Add(modal.gameObject.SetActive, false);
        SceneBasics.BackOnCancel(modal.gameObject, back);

        // Up and down along a column, left and right between the two; the last row leads to the buttons.
        for (int i = 0; i < actions.Length; i++)
        {
            // Each column is a closed loop: up from the first row and down from the last both
            // reach Reset for the keyboard column and Back for the pad column. This needs every
            // cell to exist already, hence the second loop.
            keyboard[i].selectOnUp = i > 0 ? keyboard[i - 1] : reset;
            pad[i].selectOnUp = i > 0 ? pad[i - 1] : back;
            keyboard[i].selectOnDown = i < actions.Length - 1 ? keyboard[i + 1] : reset;
            pad[i].selectOnDown = i < actions.Length - 1 ? pad[i + 1] : back;
            keyboard[i].selectOnRight = pad[i];
            pad[i].selectOnLeft = keyboard[i];
        }
        UiBuilder.Row(reset, back);
        // Completes the loops from the button side. The [^1] and [0] lookups need at least one
        // rebindable action; an empty list would throw here.
        reset.selectOnUp = keyboard[^1];
        back.selectOnUp = pad[^1];
        reset.selectOnDown = keyboard[0];
        back.selectOnDown = pad[0];

        // Opening starts on the first keyboard cell, and the options' group is handed over to be
        // locked while this modal lies above it.
        var select = modal.gameObject.AddComponent<SelectOnEnable>();
        select.first = keyboard[0];
        select.lockWhileOpen = optionsGroup;
        modal.gameObject.SetActive(false);

        handles.controlsPanel = modal.gameObject;
        handles.controlsScreen = screen;
        handles.controlsReset = reset;
        handles.controlsBack = back;
        // These are the same arrays used above, so callers can find a cell by its action's index.
        handles.keyboardCells = keyboard;
        handles.padCells = pad;
        return modal.gameObject;
    }
}
