/*
 * Opening the screen copies the live window mode and vertical sync into staging fields, which the
 * toggle methods then change. Update redraws the window-mode text and the vertical-sync mark from
 * those fields each frame, while the frame-rate label is written only when something changes it.
 * The engine settings stay as they are until applySettings runs, so reopening the screen drops an
 * unapplied window mode or vertical sync choice.
 */
using System.Globalization;
using Shardrun.Game.Common;
using Shardrun.Game.Text;

namespace Shardrun.Game.Frontend;

/// <summary>
/// The options screen's display choices: window mode, vertical sync and a frame-rate cap, staged here and put
/// into effect only by <see cref="applySettings"/>.
/// </summary>
public class ZentKVRPreferences : Behaviour
{
    public const int WindowModeCount = 4;

    public AudioSource? m_source;
    public AudioClip? errorSound;
    public AudioClip? adjustSound;
    public AudioClip? applySound;
    public UIText? windowMode;
    public int targetWindowMode;
    public UIText? targetFramerate;
    private static readonly WorldLocal<List<int>> _frameratesWorld = new(() => [30, 60, 120, 240], keepOnReset: true);
    public static List<int> framerates => _frameratesWorld.Value;
    /// <summary>
    /// An index into framerates, not a rate: the default 1 selects 60.
    /// </summary>
    public int framerateTarget = 1;
    public Image? vsyncToggle;
    public bool useVsync;

    public override void OnEnable()
    {
        targetWindowMode = (int)Screen.fullScreenMode;
        useVsync = QualitySettings.vSyncCount > 0;
        if (useVsync) SetFramerateText(VsyncLabel());
        else SetFramerateText(Application.targetFrameRate.ToString(CultureInfo.InvariantCulture));
    }

    public override void Update()
    {
        // Bank entries sit one past the mode number, so mode 0 reads entry 1.
        if (Alive(windowMode)) windowMode.text = ZentFormat.Entry(ZentTextLoader.GetTextBank("ui-options-window"), targetWindowMode + 1);
        if (Alive(vsyncToggle)) vsyncToggle.enabled = useVsync;
    }

    public void toggleScreenMode()
    {
        // Wraps after the last mode, so 3 steps to 0; the text follows in the next Update.
        targetWindowMode = (targetWindowMode + 1) % WindowModeCount;
        Play(adjustSound);
    }

    public void toggleVsync()
    {
        useVsync = !useVsync;
        SetFramerateText(useVsync ? VsyncLabel() : framerates[framerateTarget].ToString(CultureInfo.InvariantCulture));
        Play(adjustSound);
    }

    public void toggleFramerate()
    {
        // With vertical sync on the step is refused and framerateTarget keeps its value, which
        // toggleVsync shows again once sync is turned off.
        if (useVsync)
        {
            Play(errorSound);
            return;
        }
        framerateTarget = (framerateTarget + 1) % framerates.Count;
        SetFramerateText(framerates[framerateTarget].ToString(CultureInfo.InvariantCulture));
        Play(adjustSound);
    }

    public void applySettings()
    {
        // The clamp keeps the cast within the four modes, as a public field can hold any number.
        Screen.fullScreenMode = (FullScreenMode)Math.Clamp(targetWindowMode, 0, WindowModeCount - 1);
        QualitySettings.vSyncCount = useVsync ? 1 : 0;
        Application.targetFrameRate = framerates[Math.Clamp(framerateTarget, 0, framerates.Count - 1)];
        Play(applySound);
        // The mode and vertical sync are stored as they are set; the frame cap is stored on request.
        DisplaySettings.StoreFrameRate();
        PlayerPrefs.Save();
    }

    private static string VsyncLabel() => ZentFormat.Entry(ZentTextLoader.GetTextBank("ui-options-fps"), 1);

    private void SetFramerateText(string text)
    {
        if (Alive(targetFramerate)) targetFramerate.text = text;
    }

    private void Play(AudioClip? clip)
    {
        if (Alive(m_source) && clip) m_source.PlayOneShot(clip);
    }
}
