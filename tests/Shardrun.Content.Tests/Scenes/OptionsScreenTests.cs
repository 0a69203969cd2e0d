using UIText = Shardrun.Engine.Text;
using Shardrun.Content.Scenes;
using Shardrun.Content.Tests.Support;
using Shardrun.Game.Core;
using Shardrun.Game.Frontend;
using static Shardrun.Content.Tests.SceneRun;

namespace Shardrun.Content.Tests.Scenes;

/// <summary>The options screen and its controls screen on the real title scene, driven by keys.</summary>
public sealed class OptionsScreenTests() : HeadlessGameTest("options"), IDisposable
{
    // The palette in use is the game's, not the world's: put it back for the tests that follow.
    void IDisposable.Dispose()
    {
        Shardrun.Game.Enemies.StealthPalette.Current = Shardrun.Game.Enemies.StealthPalette.Standard;
        Dispose();
    }

    private static void Tap(KeyCode key)
    {
        InputState.SetKey(key, true);
        Frames();
        InputState.SetKey(key, false);
        Frames();
    }

    private static GameObject? Selected => EventSystem.currentSelectedGameObject;

    private static string Caption(Button b) => b.GetComponentInChildren<UIText>()!.text;

    private static TitleScene.Handles OpenOptions()
    {
        SceneManager.LoadScene(TitleScene.OptionsName); // the title with its panel open
        Frames(2);
        return SceneRun.Handles<TitleScene.Handles>();
    }

    [Fact]
    public void Left_and_right_step_the_focused_value_and_every_choice_waits_for_apply_and_is_kept_for_the_next_start()
    {
        var title = OpenOptions();
        Assert.Same(title.windowMode.gameObject, Selected);
        Assert.Equal("Windowed", Caption(title.windowMode));
        Tap(KeyCode.LeftArrow);                        // windowed -> maximised window, the selection stays
        Assert.Same(title.windowMode.gameObject, Selected);
        Assert.Equal("Maximised window", Caption(title.windowMode));
        Tap(KeyCode.RightArrow);
        Tap(KeyCode.Return);                           // windowed -> exclusive full screen
        Assert.Equal("Full screen", Caption(title.windowMode));
        Assert.Equal(FullScreenMode.Windowed, Screen.fullScreenMode); // staged only

        Tap(KeyCode.DownArrow);
        Assert.Equal("On", Caption(title.vsync));
        Tap(KeyCode.DownArrow);
        Assert.Equal("Fixed by V-Sync", Caption(title.framerate)); // says why it cannot change
        Tap(KeyCode.UpArrow);
        Tap(KeyCode.RightArrow);                       // vertical sync off
        Assert.Equal("Off", Caption(title.vsync));
        Tap(KeyCode.DownArrow);
        Tap(KeyCode.RightArrow);                       // 60 -> 120
        Tap(KeyCode.RightArrow);                       // 120 -> 240
        Tap(KeyCode.LeftArrow);                        // 240 -> 120
        Assert.Equal("120", Caption(title.framerate));

        Tap(KeyCode.DownArrow);
        Assert.Equal("100 %", Caption(title.uiScale));
        Tap(KeyCode.RightArrow);
        Tap(KeyCode.RightArrow);                       // the largest size is the end of the row
        Assert.Equal("115 %", Caption(title.uiScale));
        Tap(KeyCode.DownArrow);
        Tap(KeyCode.RightArrow);                       // language staged
        Assert.Equal("Deutsch", Caption(title.language));
        Assert.Equal("English", ZentGameManager.singleton!.language);
        Assert.Equal("New game", Caption(title.newGame));
        Tap(KeyCode.DownArrow);
        Assert.Equal("Standard", Caption(title.difficulty));
        Tap(KeyCode.RightArrow);                       // Standard -> Relaxed, stored at once
        Assert.Equal(Difficulty.Relaxed, StealthDifficulty.Current);
        Tap(KeyCode.DownArrow);
        Tap(KeyCode.LeftArrow);                        // screen shake off
        Assert.Equal("Off", Caption(title.screenShake));
        Tap(KeyCode.DownArrow);
        Tap(KeyCode.RightArrow);                       // colour-blind palette on
        Assert.Equal("On", Caption(title.colourBlind));
        Assert.Equal(1f, Canvas.userScale);

        Tap(KeyCode.DownArrow);
        Tap(KeyCode.DownArrow);
        Assert.Same(title.apply.gameObject, Selected);
        Tap(KeyCode.Return);
        Assert.Equal("Deutsch", ZentGameManager.singleton!.language);
        Assert.Equal("Neues Spiel", Caption(title.newGame));
        Assert.Equal("An", Caption(title.colourBlind));
        Assert.Equal(1.15f, Canvas.userScale, 3);
        Assert.Same(Shardrun.Game.Enemies.StealthPalette.ColourBlind, Shardrun.Game.Enemies.StealthPalette.Current);
        Assert.Equal(FullScreenMode.ExclusiveFullScreen, Screen.fullScreenMode);

        // Nothing is staged any more: Back closes at once.
        Tap(KeyCode.Escape);
        Assert.False(title.optionsPanel.activeSelf);

        // The next start: a fresh engine reads the file.
        Shardrun.Engine.Engine.Reset();
        Application.targetFrameRate = -1;
        PlayerPrefs.Reload();
        FrontEndScenes.Register();
        DisplaySettings.RestoreFromPreferences();
        Assert.Equal(FullScreenMode.ExclusiveFullScreen, Screen.fullScreenMode);
        Assert.Equal(0, QualitySettings.vSyncCount);
        Assert.Equal(120, Application.targetFrameRate);
        Assert.Equal(1.15f, GamePreferences.uiScale, 3);
        Assert.False(GamePreferences.screenShake);
        Assert.True(GamePreferences.colourBlindPalette);
        Assert.Equal(Difficulty.Relaxed, StealthDifficulty.Current);

        var again = OpenOptions();
        Assert.Equal("Vollbild", again.preferences.windowMode!.text);
        Assert.Equal("120", again.preferences.targetFramerate!.text);
        again.apply.Submit();
        Assert.Equal(120, Application.targetFrameRate);
    }

    [Fact]
    public void A_language_applied_with_vertical_sync_on_relabels_the_frame_rate_row_while_the_panel_stays_open()
    {
        var title = OpenOptions();
        Assert.Equal("Fixed by V-Sync", Caption(title.framerate));
        title.language.Submit();                       // English -> Deutsch, staged
        Frames();
        title.apply.Submit();
        Frames();
        Assert.Equal("Neues Spiel", Caption(title.newGame));
        Assert.Equal("An", Caption(title.vsync));
        Assert.Equal("Durch V-Sync fest", Caption(title.framerate));
    }

    [Fact]
    public void Back_with_staged_changes_asks_first_and_discarding_puts_everything_back()
    {
        var title = OpenOptions();
        Tap(KeyCode.Escape);                           // nothing staged: closes at once
        Assert.False(title.optionsPanel.activeSelf);
        title.options.Submit();
        Frames();

        Tap(KeyCode.Return);                           // stage exclusive full screen
        Tap(KeyCode.Escape);
        Assert.True(title.discardPrompt.activeSelf);
        Assert.Same(title.discardNo.gameObject, Selected); // the safe answer first
        Tap(KeyCode.Escape);                           // cancel answers "keep editing", and does not ask again
        Assert.False(title.discardPrompt.activeSelf);
        Assert.True(title.optionsPanel.activeSelf);
        Assert.Equal(0, title.preferences.targetWindowMode);

        title.back.Submit();
        Frames();
        Assert.True(title.discardPrompt.activeSelf);
        Tap(KeyCode.LeftArrow);
        Assert.Same(title.discardYes.gameObject, Selected);
        Tap(KeyCode.Return);
        Assert.False(title.optionsPanel.activeSelf);
        Assert.Equal(FullScreenMode.Windowed, Screen.fullScreenMode);

        // The title's buttons answer again.
        Assert.Same(title.options.gameObject, Selected);
        Tap(KeyCode.UpArrow);
        Assert.NotSame(title.options.gameObject, Selected);

        title.options.Submit();
        Frames();
        Assert.Equal("Windowed", Caption(title.windowMode));
        Assert.False(title.optionsScreen.hasStagedChanges);
    }

    [Fact]
    public void Rebinding_swaps_clashing_keys_is_stored_for_every_scene_and_resets_to_the_defaults()
    {
        var title = OpenOptions();
        title.controls.Submit();
        Frames();
        Assert.True(title.controlsPanel.activeSelf);
        Assert.Same(title.keyboardCells[0].gameObject, Selected);
        int interact = Array.IndexOf(GamePreferences.RebindableActions, "actionButton");
        int run = Array.IndexOf(GamePreferences.RebindableActions, "runButton");
        int tablet = Array.IndexOf(GamePreferences.RebindableActions, "tabletButton");
        Assert.Equal("E", Caption(title.keyboardCells[interact]));

        // Interact onto Q, the power's key: the power takes E.
        title.keyboardCells[interact].Select();
        Tap(KeyCode.Return);
        Assert.True(title.controlsScreen.isCapturing);
        Tap(KeyCode.Q);
        var inputs = ZentGamePadInputs.singleton!;
        Assert.Equal(KeyCode.Q, inputs.keyboardInputs.actionButton);
        Assert.Equal(KeyCode.E, inputs.keyboardInputs.powerL);
        Assert.Equal("Q", Caption(title.keyboardCells[interact]));

        // An arrow is a key like any other while a cell waits: it binds, and the selection stays.
        int pause = Array.IndexOf(GamePreferences.RebindableActions, "pauseButton");
        title.keyboardCells[pause].Select();
        Tap(KeyCode.Return);
        Tap(KeyCode.DownArrow);
        Assert.Same(title.keyboardCells[pause].gameObject, Selected);
        Assert.True(title.controlsPanel.activeSelf);           // the key now on pause did not also back out
        Assert.Equal("Down", Caption(title.keyboardCells[pause]));
        Assert.Equal(KeyCode.None, inputs.keyboardAltInputs.moveDown); // the arrow no longer also moves down
        title.keyboardCells[interact].Select();

        // Esc gives up and keeps the old key.
        Tap(KeyCode.Return);
        Tap(KeyCode.Escape);
        Assert.False(title.controlsScreen.isCapturing);
        Assert.True(title.controlsPanel.activeSelf);
        Assert.Equal(KeyCode.Q, inputs.keyboardInputs.actionButton);

        // Run onto pad Y, the tablet's button: the tablet takes X, in both pad sets.
        title.padCells[run].Select();
        Tap(KeyCode.Return);
        Tap(KeyCode.JoystickButton3);
        Assert.All(inputs.gamepads, set => Assert.Equal((KeyCode.JoystickButton3, KeyCode.JoystickButton2), (set.runButton, set.tabletButton)));
        Assert.Equal("(X)", Caption(title.padCells[tablet]));

        // Every scene's bindings start from what is stored.
        Tap(KeyCode.Escape);
        Assert.False(title.controlsPanel.activeSelf);
        PlayerPrefs.Reload();
        var holder = new GameObject("Fresh Inputs");
        holder.SetActive(false); // a second bindings component, kept from taking over the scene's
        var fresh = DefaultBindings.Apply(holder.AddComponent<ZentGamePadInputs>());
        Assert.Equal((KeyCode.Q, KeyCode.E), (fresh.keyboardInputs.actionButton, fresh.keyboardInputs.powerL));
        Assert.Equal(KeyCode.JoystickButton3, fresh.gamepads[0].runButton);

        title.controls.Submit();
        Frames();
        title.controlsReset.Submit();
        Frames();
        Assert.Equal(KeyCode.E, inputs.keyboardInputs.actionButton);
        Assert.Equal(KeyCode.JoystickButton2, inputs.gamepads[1].runButton);
        Assert.Equal("E", Caption(title.keyboardCells[interact]));
        Assert.False(PlayerPrefs.HasKey(GamePreferences.KeyboardBindingsKey));
    }
}
