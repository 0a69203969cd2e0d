using Shardrun.Game.Core;
using Shardrun.Game.Text;

namespace Shardrun.Game.Frontend;

/// <summary>
/// The language choice of the options screen: <see cref="nextLanguage"/> stages a language (the label shows it),
/// <see cref="applyStaged"/> switches the game to it and re-translates every text on screen at once; the choice is
/// kept in the stored preferences so the next start opens in it.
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

    /// <summary>The language shown on the row, put into effect by <see cref="applyStaged"/>.</summary>
    public string staged = "";

    public bool hasStagedChange => ZentGameManager.Kept is { } gm && staged.Length > 0 && staged != gm.language;

    public override void OnEnable() => revert();

    /// <summary>Back to the language in use.</summary>
    public void revert()
    {
        staged = ZentGameManager.Kept?.language ?? "";
        showLabel();
    }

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

    public void nextLanguage() => stepLanguage(1);

    /// <summary>Stages the next (+1) or previous (-1) language.</summary>
    public void stepLanguage(int direction)
    {
        if (languages.Length == 0) return;
        int i = Array.IndexOf(languages, staged.Length > 0 ? staged : ZentGameManager.Kept?.language);
        if (i < 0) i = 0;
        else i = ((i + (direction < 0 ? -1 : 1)) % languages.Length + languages.Length) % languages.Length;
        staged = languages[i];
        showLabel();
        if (Alive(m_source) && adjustSound) m_source.PlayOneShot(adjustSound);
    }

    public void applyStaged()
    {
        if (hasStagedChange) setLanguage(staged);
    }

    public void setLanguage(string language)
    {
        var gm = ZentGameManager.Kept;
        if (gm is null) return;
        gm.language = language;
        PlayerPrefs.SetString(PreferenceKey, language);
        PlayerPrefs.Save();
        foreach (var t in GameObject.FindObjectsOfType<ZentTextLang>(includeInactive: true)) t.SetOverride(t.boxOverride);
        staged = language;
        showLabel();
    }

    // The staged language under its own name, as its own file gives it.
    private void showLabel()
    {
        if (!Alive(label)) return;
        string name = staged.Length > 0 ? staged : ZentTextLoader.CurrentLanguage;
        label.text = NativeName(name);
    }

    private static string NativeName(string language)
    {
        var asset = Resources.Load<TextAsset>("Text/Zent " + language);
        if (asset is null) return language;
        try
        {
            var bank = Shardrun.Engine.Json.JsonNode.Parse(asset.text)?["ui-options-language"];
            return bank is not null && bank.IsArray && bank.Count > 1 ? bank[1].Value : language;
        }
        catch (FormatException)
        {
            return language;
        }
    }
}
