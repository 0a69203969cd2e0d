using Shardrun.Game.Common;
using Shardrun.Game.Text;

namespace Shardrun.Game.Frontend;

/// <summary>
/// The options screen around the display choices of <see cref="ZentKVRPreferences"/>: the rows of the game's own
/// settings (interface size, screen shake, colour-blind palette, language), all staged like the display ones and put
/// into effect together by <see cref="apply"/>; On/Off texts for the switches; Left and Right on a row step its
/// value (<see cref="stepWindowMode"/> and the like); and Back, which asks before it throws staged changes away.
/// </summary>
public class OptionsScreen : Behaviour
{
    public const string OnOffKey = "ui-options-onOff";

    public ZentKVRPreferences? prefs;
    public LanguageChoice? language;
    /// <summary>The options panel, closed by Back.</summary>
    public GameObject? panel;
    /// <summary>"Discard the changes?", shown by Back while something is staged.</summary>
    public GameObject? discardPrompt;
    public UIText? vsyncText, uiScaleText, shakeText, paletteText;
    public AudioSource? m_source;
    public AudioClip? adjustSound;

    public int uiScaleIndex = 1;
    public bool screenShake = true;
    public bool colourBlind;
    private int _framerateAtOpen;
    private int _promptClosedFrame = -1;

    public override void OnEnable() => revert();

    /// <summary>Stages what is in effect now.</summary>
    public void revert()
    {
        int i = Array.FindIndex(GamePreferences.UiScales, s => MathF.Abs(s - GamePreferences.uiScale) < 0.001f);
        uiScaleIndex = i < 0 ? Array.IndexOf(GamePreferences.UiScales, 1f) : i;
        screenShake = GamePreferences.screenShake;
        colourBlind = GamePreferences.colourBlindPalette;
        if (Alive(prefs))
        {
            prefs.OnEnable();
            _framerateAtOpen = prefs.framerateTarget;
        }
        language?.revert();
        if (Alive(discardPrompt)) discardPrompt.SetActive(false);
    }

    /// <summary>Something differs from what is in effect.</summary>
    public bool hasStagedChanges
    {
        get
        {
            bool display = Alive(prefs) && (prefs.targetWindowMode != (int)Screen.fullScreenMode
                                     || prefs.useVsync != QualitySettings.vSyncCount > 0
                                     || (!prefs.useVsync && prefs.framerateTarget != _framerateAtOpen));
            return display
                   || (Alive(language) && language.hasStagedChange)
                   || MathF.Abs(GamePreferences.UiScales[Math.Clamp(uiScaleIndex, 0, GamePreferences.UiScales.Length - 1)] - GamePreferences.uiScale) > 0.001f
                   || screenShake != GamePreferences.screenShake
                   || colourBlind != GamePreferences.colourBlindPalette;
        }
    }

    public override void Update()
    {
        var onOff = ZentTextLoader.GetTextBank(OnOffKey);
        string On(bool on) => ZentFormat.Entry(onOff, on ? 0 : 1);
        if (Alive(vsyncText) && Alive(prefs)) vsyncText.text = On(prefs.useVsync);
        // The display row writes its vertical-sync label only when it changes; a language applied here must reach it too.
        if (Alive(prefs) && prefs.useVsync && Alive(prefs.targetFramerate))
            prefs.targetFramerate.text = ZentFormat.Entry(ZentTextLoader.GetTextBank("ui-options-fps"), 1);
        if (Alive(shakeText)) shakeText.text = On(screenShake);
        if (Alive(paletteText)) paletteText.text = On(colourBlind);
        if (Alive(uiScaleText))
            uiScaleText.text = MathF.Round(GamePreferences.UiScales[Math.Clamp(uiScaleIndex, 0, GamePreferences.UiScales.Length - 1)] * 100f)
                .ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";
    }

    // ------------------------------------------------------------------ rows: Enter steps forward, Left/Right either way

    public void stepWindowMode(int direction)
    {
        if (!Alive(prefs)) return;
        if (direction >= 0) { prefs.toggleScreenMode(); return; }
        // Backwards is three steps forwards round the four modes, with one sound.
        prefs.targetWindowMode = (prefs.targetWindowMode + ZentKVRPreferences.WindowModeCount - 1) % ZentKVRPreferences.WindowModeCount;
        Play(adjustSound);
    }

    public void stepVsync(int direction) => prefs?.toggleVsync();

    public void stepFramerate(int direction)
    {
        if (!Alive(prefs)) return;
        if (direction >= 0 || prefs.useVsync) { prefs.toggleFramerate(); return; }
        int n = ZentKVRPreferences.framerates.Count;
        prefs.framerateTarget = (prefs.framerateTarget + n - 2) % n;
        prefs.toggleFramerate();
    }

    public void stepLanguage(int direction) => language?.stepLanguage(direction);

    public void stepUiScale(int direction)
    {
        int n = GamePreferences.UiScales.Length;
        uiScaleIndex = Math.Clamp(uiScaleIndex + (direction < 0 ? -1 : 1), 0, n - 1);
        Play(adjustSound);
    }

    /// <summary>Enter on the interface-size row: the next size, round to the smallest after the largest.</summary>
    public void nextUiScale()
    {
        uiScaleIndex = (uiScaleIndex + 1) % GamePreferences.UiScales.Length;
        Play(adjustSound);
    }

    public void stepScreenShake(int direction)
    {
        screenShake = !screenShake;
        Play(adjustSound);
    }

    public void stepColourBlind(int direction)
    {
        colourBlind = !colourBlind;
        Play(adjustSound);
    }

    // ------------------------------------------------------------------ apply and back

    /// <summary>Everything staged takes effect and is stored.</summary>
    public void apply()
    {
        prefs?.applySettings();
        language?.applyStaged();
        GamePreferences.uiScale = GamePreferences.UiScales[Math.Clamp(uiScaleIndex, 0, GamePreferences.UiScales.Length - 1)];
        GamePreferences.screenShake = screenShake;
        GamePreferences.colourBlindPalette = colourBlind;
        GamePreferences.ApplyStored();
        PlayerPrefs.Save();
        if (Alive(prefs)) _framerateAtOpen = prefs.framerateTarget;
    }

    /// <summary>Closes the panel, or first asks whether to drop what is staged.</summary>
    public void back()
    {
        // The cancel press that answered the prompt must not open it again.
        if (Time.frameCount == _promptClosedFrame) return;
        if (Alive(discardPrompt) && discardPrompt.activeSelf) return;
        if (hasStagedChanges && Alive(discardPrompt))
        {
            discardPrompt.SetActive(true);
            return;
        }
        close();
    }

    /// <summary>The prompt's yes: the staged values go and the panel closes.</summary>
    public void discard()
    {
        closePrompt();
        revert();
        close();
    }

    /// <summary>The prompt's no: back to the options as they were staged.</summary>
    public void keepEditing() => closePrompt();

    private void closePrompt()
    {
        _promptClosedFrame = Time.frameCount;
        if (Alive(discardPrompt)) discardPrompt.SetActive(false);
    }

    private void close()
    {
        if (Alive(panel)) panel.SetActive(false);
    }

    private void Play(AudioClip? clip)
    {
        if (Alive(m_source) && clip) m_source.PlayOneShot(clip);
    }
}
