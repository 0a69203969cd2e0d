/*
 * Checks the ranking sheet and language files a stage relies on, adding what is wrong to the run's
 * shared findings list. The ranking check loads the sheet named in the stage header, has it
 * validated, and turns each problem's rank and key into a line number by scanning the raw text.
 * The language check parses each language file and looks up the keys the game code and the stage's
 * objects ask for. A fault in the stage's own lines is filed against the stage, one inside a sheet
 * or language file against that file.
 */
using System.Text.RegularExpressions;
using Shardrun.Content;
using Shardrun.Engine.Json;
using Shardrun.Game.Results;

namespace Shardrun.Authoring;

/// <summary>The text files a stage depends on: its ranking sheet and every language file.</summary>
public static partial class StageChecker
{
    private static void CheckRanking(Context c)
    {
        var path = c.map.Header("ranking");
        if (path.Length == 0)
        {
            c.Error(0, $"the stage names no ranking sheet (add 'ranking: Text/Ranking {c.map.name}' to the header)");
            return;
        }
        var sheet = Resources.Load<TextAsset>(path);
        if (sheet is null)
        {
            c.Error(c.map.headerLines.GetValueOrDefault("ranking"), $"ranking sheet \"{path}\" is not in the resources folder");
            return;
        }
        var file = FileName(path, ".json");
        foreach (var p in ZentStageRanking.CheckSheet(sheet.text))
        {
            int line = p.rank >= 0 ? SheetLine(sheet.text, p.rank, p.key) : 0;
            // Added directly because the context's Error and Warn would file it against the stage.
            c.findings.Add(new StageFinding(p.error ? FindingSeverity.Error : FindingSeverity.Warning, file, line, p.message));
        }
    }

    /// <summary>
    /// The line of rank <paramref name="rank"/> of a sheet's "ranks" array, or of <paramref name="key"/> inside
    /// it; 0 when the text does not have the expected shape. A light scan, as the JSON nodes keep no positions.
    /// </summary>
    internal static int SheetLine(string text, int rank, string? key)
    {
        int depth = 0, line = 1, seen = -1, rankLine = 0, rankStart = -1;
        bool quoted = false;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\n') line++;
            if (quoted)
            {
                // Brackets inside strings must not change the depth. An escaped character is
                // skipped so that \" does not end the string, but a newline is left for the line
                // count.
                if (ch == '"') quoted = false;
                else if (ch == '\\' && i + 1 < text.Length && text[i + 1] != '\n') i++;
                continue;
            }
            switch (ch)
            {
                case '"':
                    quoted = true;
                    break;
                case '{' or '[':
                    // Depth 1 is the sheet, 2 the "ranks" array, 3 a rank object.
                    if (++depth == 3 && ch == '{' && ++seen == rank) (rankLine, rankStart) = (line, i);
                    break;
                case '}' or ']':
                    // Tested before the depth drops: a close at depth 3 ends the rank object
                    // itself, so the key search covers just that rank.
                    if (depth == 3 && seen == rank && rankStart >= 0)
                        return key is null ? rankLine : KeyLine(text, rankStart, i, key, rankLine);
                    depth--;
                    break;
            }
        }
        // Still 0 if the rank never opened; its opening line if the text ends before it closes.
        return rankLine;
    }

    private static int KeyLine(string text, int start, int end, string key, int startLine)
    {
        // The lookbehind stops a key from matching the tail of a longer word. The match index
        // counts from the start of the whole text, hence the subtraction of start below.
        var m = new Regex($"(?<![\\w]){Regex.Escape(key)}\"?\\s*:").Match(text, start, end - start);
        return m.Success ? startLine + text.AsSpan(start, m.Index - start).Count('\n') : startLine;
    }

    private static void CheckText(Context c)
    {
        // Follows the resource root, which a caller may have swapped for this check.
        var dir = Path.Combine(Resources.Root, "Text");
        // Ordinal order keeps findings on the same stage line in a repeatable order, as the final
        // sort is stable. A missing folder gives an empty list, which still reports English as
        // missing.
        var files = Directory.Exists(dir) ? Directory.GetFiles(dir, "Zent *.json").Order(StringComparer.Ordinal).ToList() : [];
        if (!files.Any(f => Path.GetFileNameWithoutExtension(f) == "Zent English"))
            c.findings.Add(new StageFinding(FindingSeverity.Error, "Zent English.json", 0, "the English language file is missing; the game starts in English"));
        var stageKeys = c.map.objects.Where(o => o.Has("text")).ToList();
        var talkKeys = c.map.objects.Where(o => o.Has("talk")).ToList();
        foreach (var f in files)
        {
            var name = Path.GetFileName(f);
            void LanguageError(string message) => c.findings.Add(new StageFinding(FindingSeverity.Error, name, 0, message));
            string text;
            // An unreadable file costs one finding and the remaining languages are still checked.
            try { text = File.ReadAllText(f); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LanguageError($"the language file cannot be read: {e.Message}");
                continue;
            }
            JsonNode? root;
            try { root = JsonNode.Parse(text); }
            catch (FormatException e)
            {
                LanguageError($"the language file cannot be read: {e.Message}");
                continue;
            }
            if (root is null || !root.IsObject)
            {
                LanguageError("the language file is not a JSON object of text banks");
                continue;
            }
            foreach (var key in TextKeys.Code.Where(k => !HasBank(root, k)))
                LanguageError($"text key \"{key}\" is missing; the game asks for it");
            // Reported at the object's line once per language lacking the key, so two incomplete
            // files give two errors.
            foreach (var o in stageKeys.Where(o => !HasBank(root, o.Text("text"))))
                c.Error(o.line, $"{Named(o.kind, o)} uses text key \"{o.Text("text")}\", which {name} lacks");
            foreach (var o in talkKeys.Where(o => !HasBank(root, o.Text("talk"))))
                c.Error(o.line, $"{Named(o.kind, o)} talks through dialogue \"{o.Text("talk")}\", which {name} lacks");
        }
    }

    // The text loader shows nothing for a key whose bank is not a list of texts, so an empty list counts as missing.
    private static bool HasBank(JsonNode root, string key) => root.HasKey(key) && root[key].IsArray && root[key].Count > 0;
}
