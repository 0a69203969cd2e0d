namespace Shardrun.Game.Text;

/// <summary>Translates a static UI text in place: the text the scene put into the widget is the bank key.</summary>
public class ZentTextLang : Behaviour
{
    /// <summary>Which entry of the bank to show.</summary>
    public int boxOverride;
    public UIText? text;
    /// <summary>Configuration only: a second text widget kept with the scene.</summary>
    public UIText? altText;
    // Copies carry the key, so a copy of a translated widget still looks up the original bank.
    [SerializeField] private string? originalText;

    public override void Start() => apply();

    public void SetOverride(int index)
    {
        boxOverride = index;
        apply();
    }

    private void apply()
    {
        text = GetComponent<UIText>();
        if (text is null) return;
        originalText ??= text.text;
        var bank = ZentTextLoader.GetTextBank(originalText);
        if (bank is null) return;
        if ((uint)boxOverride < (uint)bank.Length) text.text = bank[boxOverride];
        else Debug.LogWarning($"{name}: text bank \"{originalText}\" has no entry {boxOverride}.");
    }
}
