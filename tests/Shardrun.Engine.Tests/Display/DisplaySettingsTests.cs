/*
 * Follows display settings from their setters through the pending request to the preferences file
 * and back, and checks how bad values are handled. A change sets a dirty flag, and TryTakeChanges
 * hands over the combined request and clears it. The constructor takes once for that reason, so
 * each test starts with nothing pending.
 */
using Shardrun.Engine.Tests.Animations;

namespace Shardrun.Engine.Tests.Display;

public class DisplaySettingsTests : PresentationFixture, IDisposable
{
    private readonly string _prefs = Path.Combine(Path.GetTempPath(), "shardrun-prefs-" + Guid.NewGuid().ToString("N") + ".json");

    public DisplaySettingsTests()
    {
        PlayerPrefs.FilePath = _prefs;
        DisplaySettings.TryTakeChanges(out _);
    }

    void IDisposable.Dispose()
    {
        File.Delete(_prefs);
        base.Dispose();
    }

    [Fact]
    public void Changes_raise_the_flag_once_and_survive_in_the_stored_preferences()
    {
        Assert.False(DisplaySettings.dirty);
        int events = 0;
        DisplaySettings.changed += () => events++;
        Screen.fullScreenMode = FullScreenMode.ExclusiveFullScreen;
        QualitySettings.vSyncCount = 0;
        Application.targetFrameRate = 120;
        Assert.True(Screen.fullScreen);
        // Three settings were assigned but only two events are expected; the request below still
        // carries the frame rate of 120.
        Assert.Equal(2, events);

        Assert.True(DisplaySettings.TryTakeChanges(out var r));
        Assert.Equal(new DisplayRequest(FullScreenMode.ExclusiveFullScreen, -1, -1, 0, 120), r);
        Assert.False(DisplaySettings.TryTakeChanges(out _));

        Screen.fullScreenMode = FullScreenMode.ExclusiveFullScreen; // unchanged: no flag
        Assert.False(DisplaySettings.dirty);
        Screen.fullScreen = false;
        Assert.Equal(FullScreenMode.Windowed, Screen.fullScreenMode);
        Screen.SetResolution(1600, 900, FullScreenMode.MaximizedWindow);
        // The frame rate is stored by a call of its own, and this must come before Save for 120 to
        // reach the file.
        DisplaySettings.StoreFrameRate();
        PlayerPrefs.Save();

        // Imitates a new start: the state is reset and the file read again. The mode is still
        // Windowed after Reload, because only RestoreFromPreferences applies stored values.
        Engine.Reset();
        Application.targetFrameRate = -1;
        PlayerPrefs.Reload();
        Assert.Equal(FullScreenMode.Windowed, Screen.fullScreenMode);
        DisplaySettings.RestoreFromPreferences();
        Assert.Equal(FullScreenMode.MaximizedWindow, Screen.fullScreenMode);
        Assert.Equal(0, QualitySettings.vSyncCount);
        Assert.Equal(120, Application.targetFrameRate);
        Assert.True(DisplaySettings.TryTakeChanges(out r));
        Assert.Equal((1600, 900), (r.width, r.height));
    }

    [Fact]
    public void Out_of_range_requests_are_refused_or_clamped()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.fullScreenMode = (FullScreenMode)4);
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SetResolution(0, 600, true));
        QualitySettings.vSyncCount = 9;
        Assert.Equal(4, QualitySettings.vSyncCount);
        // Distinct removes enum names that share a number; the numbers left must be 0 to 3, which
        // makes the 4 above invalid.
        Assert.Equal([0, 1, 2, 3], Enum.GetValues<FullScreenMode>().Select(m => (int)m).Distinct());
        Screen.SetAvailableResolutions([new Resolution(1920, 1080), new Resolution(800, 600), new Resolution(800, 600)]);
        // The list comes back sorted by width, with the repeated 800×600 merged.
        Assert.Equal([800, 1920], Screen.resolutions.Select(r => r.width));
    }
}
