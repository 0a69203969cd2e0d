/*
 * Tests the title screen: how the camera rig and the walking figure find their target, and when a
 * new game needs a warning. Build fixes the platform, then makes the rig, the figure, the buttons
 * and the menu. The movement tests feed in a mouse position, a selected button or a touch, step
 * frames and compare positions. The new game tests first create a manager holding save text, which
 * the menu must find by itself, and read the reset from that manager's text.
 */
using Shardrun.Game.Core;
using Shardrun.Game.Frontend;
using Shardrun.Game.Tests.Support;

namespace Shardrun.Game.Tests.Frontend;

public class ZentMainMenuTests : EngineTest
{
    private sealed record Menu(ZentMainMenu menu, Transform rig, SpriteRenderer figure, GameObject walking, Button[] buttons);

    /// <summary>A title screen with a rig that travels ±10 and three buttons at x = −8, 0 and 8.</summary>
    private static Menu Build(RuntimePlatform platform = RuntimePlatform.WindowsPlayer)
    {
        // Must come before the menu starts, because the menu settles its platform class then.
        Application.platform = platform;
        var rig = new GameObject("Rig").transform;
        var figure = new GameObject("Figure").AddComponent<SpriteRenderer>();
        var walking = new GameObject("Walking");
        var buttons = new Button[3];
        for (int i = 0; i < 3; i++)
        {
            buttons[i] = new GameObject("Button " + i).AddComponent<Button>();
            // The height of 2 lets the selection test show that the rig takes only x from a button
            // and stays at y = 0.
            buttons[i].transform.position = new Vector3(-8f + 8f * i, 2f, 0f);
        }
        var menu = new GameObject("Menu").AddComponent<ZentMainMenu>();
        menu.camera = rig;
        menu.movementRange = new Vector2(10f, 0f);
        menu.buttons = buttons;
        menu.fakeTobb = figure;
        menu.tobbMoving = walking;
        menu.mainButtons = menu.gameObject.AddComponent<CanvasGroup>();
        // Starts switched off, so that the platform test can see the menu switch it on.
        menu.mainButtons.interactable = false;
        Shardrun.Engine.Engine.Commit();
        return new Menu(menu, rig, figure, walking, buttons);
    }

    /// <summary>
    /// The override is static and would otherwise carry over into later tests.
    /// </summary>
    public override void Dispose()
    {
        Application.ClearPlatformOverride();
        base.Dispose();
    }

    /// <summary>
    /// The value 999 is outside the listed platforms and falls through to Other, the one case here
    /// that logs the error. The main buttons become usable even then.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.WindowsPlayer, ZentMainMenu.platformMode.PC)]
    [InlineData(RuntimePlatform.OSXEditor, ZentMainMenu.platformMode.PC)]
    [InlineData(RuntimePlatform.Android, ZentMainMenu.platformMode.Mobile)]
    [InlineData(RuntimePlatform.IPhonePlayer, ZentMainMenu.platformMode.Mobile)]
    [InlineData(RuntimePlatform.Switch, ZentMainMenu.platformMode.Console)]
    [InlineData(RuntimePlatform.PS5, ZentMainMenu.platformMode.Console)]
    [InlineData(RuntimePlatform.LinuxPlayer, ZentMainMenu.platformMode.PC)]
    [InlineData(RuntimePlatform.LinuxEditor, ZentMainMenu.platformMode.PC)]
    [InlineData((RuntimePlatform)999, ZentMainMenu.platformMode.Other)]
    public void The_platform_class_is_fixed_at_start(RuntimePlatform platform, ZentMainMenu.platformMode expected)
    {
        var m = Build(platform);
        Step();
        Assert.Equal(expected, m.menu.m_platformMode);
        Assert.True(m.menu.mainButtons!.interactable);
        Assert.Equal(expected == ZentMainMenu.platformMode.Other, Debug.Capture.Contains("Illegal platform!!", LogLevel.Error));
    }

    /// <summary>
    /// The 1280 px width spans the 20 units of travel: 0 gives -10, 640 gives 0 and 1280 gives 10.
    /// By the same scale -500 would give about -17.8, which the limit brings back to -10. The rig
    /// eases toward its target, hence the three seconds and the rounding.
    /// </summary>
    [Theory]
    [InlineData(0f, -10f)]
    [InlineData(1280f, 10f)]
    [InlineData(640f, 0f)]
    [InlineData(-500f, -10f)]  // outside the window: the final limit keeps the rig inside
    [InlineData(5000f, 10f)]
    public void The_mouse_steers_the_rig_between_the_edges(float mouseX, float expected)
    {
        var m = Build();
        InputState.SetMouse(new Vector2(mouseX, 300f));
        StepSeconds(3f);
        Assert.Equal(expected, m.rig.position.X, 3);
        Assert.Equal(0f, m.rig.position.Y);
    }

    [Theory]
    [InlineData(0.125f, true)]
    [InlineData(0.2f, true)]
    [InlineData(0.1f, false)]
    public void Long_frames_jump_the_rig_to_its_target(float dt, bool jumps)
    {
        var m = Build();
        InputState.SetMouse(new Vector2(1280f, 0f));
        // A tiny first frame gets the start over with and hardly moves the rig, so the frame under
        // test is the second one.
        Step(1, 0.001f); // start
        Step(1, dt);
        // Compared exactly on purpose: a rig that has only eased close to 10 has not jumped.
        Assert.Equal(jumps, m.rig.position.X == 10f);
    }

    [Fact]
    public void A_selected_button_overrides_the_mouse_while_it_stays_selected()
    {
        var m = Build();
        // The mouse pulls to the left edge and button 2 lies at x = 8, so the final position tells
        // which of them won. Clearing the selection gives control back to the mouse.
        InputState.SetMouse(new Vector2(0f, 0f));
        m.buttons[2].Select();
        StepSeconds(3f);
        Assert.Equal(2, m.menu.selectedButton);
        Assert.Equal(8f, m.rig.position.X, 3);
        Assert.Equal(0f, m.rig.position.Y); // the button's height is not followed
        Assert.True(Logged("Selected object is Button 2"));

        EventSystem.SetSelected(null);
        StepSeconds(3f);
        Assert.Equal(-10f, m.rig.position.X, 3);
    }

    [Fact]
    public void Console_play_follows_the_current_selection()
    {
        var m = Build(RuntimePlatform.PS4);
        // Preset to a different button, so the 1 expected below must come from the event system's
        // selection.
        m.menu.selectedButton = 0;
        m.buttons[1].Select();
        StepSeconds(3f);
        Assert.Equal(1, m.menu.selectedButton);
        Assert.Equal(0f, m.rig.position.X, 3);
    }

    [Fact]
    public void The_figure_walks_toward_the_target_faces_it_and_stops_there()
    {
        var m = Build();
        m.figure.transform.position = new Vector3(0f, -1f, 2f);
        // Mouse x 0 puts the target at -10. The figure covers 8 units a second, so one frame moves
        // it 8/60 and the whole way takes 1.25 s, well within the two seconds stepped below.
        InputState.SetMouse(new Vector2(0f, 0f));
        Step();
        Assert.True(m.walking.activeSelf);
        Assert.True(m.figure.flipX);
        Assert.Equal(-8f / 60f, m.figure.transform.position.X, 4);
        Assert.Equal(-1f, m.figure.transform.position.Y);

        StepSeconds(2f);
        Assert.Equal(-10f, m.figure.transform.position.X, 4);
        Step();
        Assert.False(m.walking.activeSelf);
        // The figure keeps facing the way it walked after it has stopped.
        Assert.True(m.figure.flipX);

        m.menu.enabled = false;
        Assert.False(m.walking.activeSelf);
    }

    [Fact]
    public void A_drag_on_a_phone_moves_the_rig_against_the_finger_and_coasts_to_a_stop()
    {
        var m = Build(RuntimePlatform.Android);
        Step();
        InputState.SetTouches([new Touch { fingerId = 0, phase = TouchPhase.Moved, deltaPosition = new Vector2(120f, 0f) }]);
        // The frame is ticked and its input closed by separate calls, so that the finger can be
        // lifted between the two.
        Shardrun.Engine.Engine.Tick(1f / 60f);
        // 120 px on a 1280 px screen: (120 / 1280) × (1280 / 120 rounded down = 10) units.
        Assert.Equal(-120f / 1280f * 10f, m.rig.position.X, 4);
        InputState.SetTouches([]);
        InputState.EndFrame();
        float afterDrag = m.rig.position.X;
        Step();
        // With no touch left the rig carries on in the same direction. After three seconds it has
        // settled, and ten more frames do not move it.
        Assert.True(m.rig.position.X < afterDrag);
        StepSeconds(3f);
        float rest = m.rig.position.X;
        Step(10);
        Assert.Equal(rest, m.rig.position.X, 5);
    }

    private static ZentGameManager Manager(string data)
    {
        var gm = new GameObject("gm").AddComponent<ZentGameManager>();
        gm.autoLoadData = false;
        gm.gameData = data;
        Shardrun.Engine.Engine.Commit();
        return gm;
    }

    /// <summary>
    /// Entry 0 of clearedLevels decides. A 2 counts as cleared just like a 1, and empty save text
    /// counts as nothing cleared. Passing true for doItNow skips the warning.
    /// </summary>
    [Theory]
    [InlineData("{\"clearedLevels\":[1,0]}", false, true)]
    [InlineData("{\"clearedLevels\":[2,0]}", false, true)]
    [InlineData("{\"clearedLevels\":[0,1,1],\"totalShards\":50}", false, false)] // later stages only: no warning
    [InlineData("", false, false)]
    [InlineData("{\"clearedLevels\":[1,0]}", true, false)]
    public void A_new_game_warns_only_when_the_first_stage_is_cleared(string data, bool doItNow, bool warns)
    {
        var gm = Manager(data);
        var m = Build();
        // New objects are active, so in the cases without a warning startNewGame itself has to
        // hide this one.
        var warning = new GameObject("Warning");
        m.menu.newGameWarning = warning;
        var started = HitCounter.Create();
        m.menu.onNewGameStart.Add(started.Hit);
        m.menu.startNewGame(doItNow);
        Assert.Equal(warns, warning.activeSelf);
        // Either the warning shows or the start event fires once, never both.
        Assert.Equal(warns ? 0 : 1, started.hits);
        // Empty save text has no document to parse, so the reset is checked only for the other
        // cases.
        if (!warns && data.Length > 0)
        {
            Assert.True(Logged("Progress is reset"));
            Assert.Equal(0, Shardrun.Engine.Json.JsonNode.Parse(gm.gameData)!["clearedLevels"][0].AsInt);
        }
    }

    [Fact]
    public void Confirming_the_warning_hides_it_and_resets()
    {
        var gm = Manager("{\"clearedLevels\":[1,0],\"totalShards\":900,\"stageRecords\":[{\"time\":80}]}");
        var m = Build();
        m.menu.newGameWarning = new GameObject("Warning");
        // The first call only asks. The second stands for the player's confirmation, which hides
        // the warning and resets the progress.
        m.menu.startNewGame(false);
        Assert.True(m.menu.newGameWarning.activeSelf);
        m.menu.startNewGame(true);
        Assert.False(m.menu.newGameWarning.activeSelf);
        var doc = Shardrun.Engine.Json.JsonNode.Parse(gm.gameData)!;
        Assert.Equal(0, doc["totalShards"].AsInt);
        Assert.Equal(80, doc["stageRecords"][0]["time"].AsInt); // records survive a new game
    }
}
