using Shardrun.Game.Core;
using Shardrun.Game.Text;

namespace Shardrun.Game.Frontend;

/// <summary>
/// Switches the game's language and re-translates every text on screen at once; the choice is kept in the
/// stored preferences so the next start opens in it.
/// </summary>
public class LanguageChoice : Behaviour
{
    public const string PreferenceKey = "language";

    /// <summary>Language names, as in the language files' names.</summary>
    public string[] languages = ["English", "Deutsch"];
    /// <summary>Shows the current language's own name.</summary>
    public UIText? label;
    public AudioSource? m_source;
    public AudioClip? adjustSound;

    public override void OnEnable() => showLabel();

    /// <summary>Takes the stored language, if any, into the game manager (called once at start-up).</summary>
    public static void restoreStored()
    {
        var gm = ZentGameManager.Kept;
        if (gm is null || !PlayerPrefs.HasKey(PreferenceKey)) return;
        var stored = PlayerPrefs.GetString(PreferenceKey, gm.language);
        if (Resources.Load<TextAsset>("Text/Zent " + stored) is null)
        {
            Debug.LogWarning($"Stored language \"{stored}\" has no language file; keeping {gm.language}.");
            return;
        }
        gm.language = stored;
    }

    public void nextLanguage()
    {
        var gm = ZentGameManager.Kept;
        if (gm is null || languages.Length == 0) return;
        int i = Array.IndexOf(languages, gm.language);
        setLanguage(languages[(i + 1) % languages.Length]);
        if (m_source && adjustSound) m_source!.PlayOneShot(adjustSound);
    }

    public void setLanguage(string language)
    {
        var gm = ZentGameManager.Kept;
        if (gm is null) return;
        gm.language = language;
        PlayerPrefs.SetString(PreferenceKey, language);
        PlayerPrefs.Save();
        foreach (var t in GameObject.FindObjectsOfType<ZentTextLang>(includeInactive: true)) t.SetOverride(t.boxOverride);
        showLabel();
    }

    private void showLabel()
    {
        if (!label) return;
        var bank = ZentTextLoader.GetTextBank("ui-options-language");
        label!.text = bank is { Length: > 1 } ? bank[1] : ZentTextLoader.CurrentLanguage;
    }
}
