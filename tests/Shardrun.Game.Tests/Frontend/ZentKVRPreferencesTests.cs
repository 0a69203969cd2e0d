/*
 * Tests the options screen, which stages display settings and hands them to the engine when they
 * are applied, and the version label. The constructor registers the language text, and Build makes
 * the screen on an inactive object. Tests that depend on particular engine settings write them
 * before activating that object, because opening is when they are read. They then press the
 * toggles and compare the staged values, the labels and the engine's own settings.
 */
using UIText = Shardrun.Engine.Text;
using Shardrun.Game.Frontend;
using Shardrun.Game.Tests.Support;

namespace Shardrun.Game.Tests.Frontend;

public class ZentKVRPreferencesTests : EngineTest
{
    public ZentKVRPreferencesTests()
    {
        // Entry 0 of both lists is a caption, so the window mode labels sit one place after the
        // mode number: mode 3 shows entry 4, "Windowed", and mode 0 shows entry 1, "Exclusive".
        Resources.Add("Text/Zent English", new TextAsset("Zent English",
            "{\"ui-options-fps\":[\"Frame rate\",\"V-Sync\"],\"ui-options-window\":[\"Mode\",\"Exclusive\",\"Borderless\",\"Maximised\",\"Windowed\"]}"));
    }

    /// <summary>
    /// The text was registered in a shared resource table, so it is taken out again before the base
    /// class cleans up.
    /// </summary>
    public override void Dispose()
    {
        Resources.Remove<TextAsset>("Text/Zent English");
        base.Dispose();
    }

    private sealed record Options(ZentKVRPreferences prefs, AudioClip error, AudioClip adjust, AudioClip apply);

    private static Options Build()
    {
        var go = new GameObject("Options");
        // Kept inactive so that the fields can be filled before the screen opens and the test
        // decides which engine settings it opens on.
        go.SetActive(false);
        var p = go.AddComponent<ZentKVRPreferences>();
        p.m_source = go.AddComponent<AudioSource>();
        p.windowMode = new GameObject("Mode").AddComponent<UIText>();
        p.targetFramerate = new GameObject("Fps").AddComponent<UIText>();
        p.vsyncToggle = new GameObject("Check").AddComponent<Image>();
        var o = new Options(p, AudioClip.Silent("error", 5f), AudioClip.Silent("adjust", 5f), AudioClip.Silent("apply", 5f));
        p.errorSound = o.error;
        p.adjustSound = o.adjust;
        p.applySound = o.apply;
        Shardrun.Engine.Engine.Commit();
        return o;
    }

    [Fact]
    public void Opening_reads_the_engine_settings_and_shows_them()
    {
        Screen.fullScreenMode = FullScreenMode.Windowed;
        QualitySettings.vSyncCount = 1;
        var o = Build();
        o.prefs.gameObject.SetActive(true);
        Step();
        Assert.Equal(3, o.prefs.targetWindowMode);
        Assert.True(o.prefs.useVsync);
        Assert.Equal("V-Sync", o.prefs.targetFramerate!.text);
        Assert.Equal("Windowed", o.prefs.windowMode!.text);
        Assert.True(o.prefs.vsyncToggle!.enabled);

        // One press from windowed stages exclusive full screen; nothing changes in the engine yet.
        o.prefs.toggleScreenMode();
        // The staged mode wraps from 3, the last one, to 0. The engine's mode stays windowed until
        // applySettings is called.
        Step();
        Assert.Equal(0, o.prefs.targetWindowMode);
        Assert.Equal("Exclusive", o.prefs.windowMode.text);
        Assert.Equal(FullScreenMode.Windowed, Screen.fullScreenMode);
    }

    [Fact]
    public void The_cap_cannot_change_under_vertical_sync_and_shows_the_staged_cap_once_it_is_off()
    {
        QualitySettings.vSyncCount = 1;
        // 144 is not among the caps the screen steps through (30, 60, 120, 240), so the "60" shown
        // later can come only from staged index 1.
        Application.targetFrameRate = 144;
        var o = Build();
        o.prefs.gameObject.SetActive(true);
        o.prefs.toggleFramerate();
        // The refused press leaves the index at 1 and still plays a sound.
        Assert.Equal(1, o.prefs.framerateTarget);
        Assert.True(o.prefs.m_source!.isPlaying);

        o.prefs.toggleVsync();
        Assert.False(o.prefs.useVsync);
        Assert.Equal("60", o.prefs.targetFramerate!.text);
        o.prefs.toggleFramerate();
        o.prefs.toggleFramerate();
        o.prefs.toggleFramerate();
        Assert.Equal("30", o.prefs.targetFramerate.text); // 120, 240, 30
        // The cap label is right straight after a press, but the check mark is read after a frame
        // has run.
        Step();
        Assert.False(o.prefs.vsyncToggle!.enabled);
    }

    [Fact]
    public void A_fresh_screen_applies_sixty_and_writes_the_stored_preferences()
    {
        // No engine setting is written here, so the test relies on the starting state: vertical
        // sync on, a windowed screen and staged index 1, which is 60.
        var o = Build();
        o.prefs.gameObject.SetActive(true);
        o.prefs.toggleVsync();
        o.prefs.toggleScreenMode(); // windowed → exclusive
        o.prefs.toggleScreenMode(); // → full-screen window
        o.prefs.applySettings();
        Assert.Equal(FullScreenMode.FullScreenWindow, Screen.fullScreenMode);
        Assert.Equal(0, QualitySettings.vSyncCount);
        Assert.Equal(60, Application.targetFrameRate);

        // Reading the stored preferences again shows that applySettings saved them and did not
        // just change the running engine.
        PlayerPrefs.Reload();
        Assert.Equal(60, PlayerPrefs.GetInt(DisplaySettings.FrameRateKey));
        Assert.Equal((int)FullScreenMode.FullScreenWindow, PlayerPrefs.GetInt(DisplaySettings.ModeKey));
        // The default of 1 makes a missing key fail, since it could otherwise pass for the stored
        // 0.
        Assert.Equal(0, PlayerPrefs.GetInt(DisplaySettings.VSyncKey, 1));
    }

    [Fact]
    public void Reopening_without_vertical_sync_shows_the_engine_cap_even_off_the_list()
    {
        QualitySettings.vSyncCount = 0;
        Application.targetFrameRate = 75;
        var o = Build();
        o.prefs.gameObject.SetActive(true);
        Assert.Equal("75", o.prefs.targetFramerate!.text);
        // Index 3 stands for 240. The label still reads 75 after reopening, so it comes from the
        // engine's cap and not from the index.
        o.prefs.framerateTarget = 3;
        o.prefs.gameObject.SetActive(false);
        o.prefs.gameObject.SetActive(true);
        Assert.Equal(3, o.prefs.framerateTarget); // the index is not read back
        Assert.Equal("75", o.prefs.targetFramerate.text);
    }

    [Fact]
    public void The_version_label_shows_the_shared_version()
    {
        // The version is static and shared, so the old value is kept and put back even if the
        // assertion fails.
        var old = KVRVersion.currentVersion;
        try
        {
            KVRVersion.currentVersion = "1.2.3";
            var label = new GameObject("Version").AddComponent<KVRVersion>();
            label.textField = label.gameObject.AddComponent<UIText>();
            Shardrun.Engine.Engine.Commit();
            Assert.Equal("1.2.3", label.textField.text);
        }
        finally { KVRVersion.currentVersion = old; }
    }
}
