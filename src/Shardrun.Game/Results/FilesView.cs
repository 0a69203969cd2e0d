using Shardrun.Game.Common;
using Shardrun.Engine.Json;
using Shardrun.Game.Core;
using Shardrun.Game.Text;

namespace Shardrun.Game.Results;

/// <summary>Shows the focused file of the Files screen, and marks in the grid which files have been found.</summary>
public sealed class FilesView : Behaviour
{
    public Button[] files = [];
    public List<UIText> captions = [];
    public UIText? title, body, found;
    public Image? icon;
    /// <summary>Each stage's entry in "ui-stage-names", by its place in the replay menu's list.</summary>
    public int[] stageNameEntries = [];
    private int _shown = -2;
    private string _language = "";
    private string? _data;

    public override void OnEnable() => _shown = -2;

    public override void Update()
    {
        int focus = Array.FindIndex(files, b => b && b.isSelected);
        if (focus < 0 && _shown >= 0) focus = _shown;
        // Text only changes with the focus, the language or the save, so the screen does no work in between.
        var data = ZentGameManager.singleton?.gameData;
        if (focus == _shown && ZentTextLoader.CurrentLanguage == _language && ReferenceEquals(data, _data)) return;
        _shown = focus;
        _language = ZentTextLoader.CurrentLanguage;
        _data = data;
        var doc = Document();
        for (int i = 0; i < files.Length && i < captions.Count; i++)
        {
            bool has = ZentSecretFiles.IsFound(doc, i);
            captions[i].color = has ? UiColours.Accent : new Color(0.55f, 0.57f, 0.66f);
        }
        if (Alive(found)) found.text = ZentFormat.Format(ZentFormat.Entry(ZentTextLoader.GetTextBank("ui-files-found"), 0),
            ZentSecretFiles.FoundCount(doc), ZentSecretFiles.Count);
        if (focus < 0) return;
        var (heading, text, open) = Describe(doc, focus);
        if (Alive(title)) title.text = heading;
        if (Alive(body)) body.text = text;
        if (Alive(icon)) icon.color = open ? Color.white : new Color(0.35f, 0.36f, 0.42f);
    }

    /// <summary>
    /// The title and text shown for file <paramref name="index"/>: its own when found, where it hides when not (the
    /// stage's name once the stage has been reached).
    /// </summary>
    public (string title, string text, bool found) Describe(JsonNode? doc, int index)
    {
        var number = (index + 1).ToString("00");
        if (ZentSecretFiles.IsFound(doc, index))
        {
            var bank = ZentTextLoader.GetTextBank("file-" + index.ToString("00"));
            return ($"{number}  {ZentFormat.Entry(bank, 0)}", ZentFormat.Entry(bank, 1), true);
        }
        var locked = ZentTextLoader.GetTextBank("ui-files-locked");
        // A stage not reached yet is not named, so the screen gives away nothing of the story ahead.
        int stage = ZentSecretFiles.StageOf(index);
        var where = StageUnlock.IsOpen(stage, doc) ? StageName(stage) : ZentFormat.Entry(ZentTextLoader.GetTextBank("ui-files-later"), 0);
        return ($"{number}  {ZentFormat.Entry(locked, 0)}", ZentFormat.Format(ZentFormat.Entry(locked, 1), where), false);
    }

    /// <summary>A stage's name from "ui-stage-names" by its place in the replay menu's list.</summary>
    public string StageName(int stage)
    {
        var names = ZentTextLoader.GetTextBank("ui-stage-names");
        int entry = stage >= 0 && stage < stageNameEntries.Length ? stageNameEntries[stage] : -1;
        return entry >= 0 && names is not null && entry < names.Length ? names[entry] : ZentFormat.Entry(ZentTextLoader.GetTextBank("ui-files-later"), 0);
    }

    private static JsonNode? Document()
    {
        return SaveDocument.Parse(ZentGameManager.singleton?.gameData, out _);
    }
}
