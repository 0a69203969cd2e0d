/*
 * Offers the save codec, the game's document checks and a soak run as commands on one file. Main
 * passes the console streams to Run, which picks the command and returns the exit status: 0 for
 * success, 1 for a failure or a document with problems, 2 for bad usage. The commands share
 * TryDecode and TryParse, which report their own errors, so a caller only has to return 1 when
 * they yield false.
 */
using Shardrun.Engine.Json;
using Shardrun.Game.Core;

namespace Shardrun.SaveTool;

/// <summary>Reads, writes and checks save files ("KVR-Data.bin") outside the game.</summary>
public static class Program
{
    private const string Usage =
        """
        usage: shardrun-save decode FILE   print the save document held in FILE
               shardrun-save encode FILE   read a document from standard input and write it into FILE
               shardrun-save check FILE    tell whether the document in FILE has every key the game needs
        """;

    public static int Main(string[] args)
    {
        Debug.SetConsole(false);
        try
        {
            return Run(args, Console.In, Console.Out, Console.Error);
        }
        catch (Exception e)
        {
            // Anything unforeseen still ends with one readable line, never a stack trace.
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Exceptions that the commands do not handle themselves leave this method and become status 1
    /// in Main.
    /// </summary>
    public static int Run(string[] args, TextReader stdin, TextWriter stdout, TextWriter stderr)
    {
        // Every command takes exactly one file, so any other number of arguments is a usage error.
        if (args.Length != 2)
        {
            stderr.WriteLine(Usage);
            return 2;
        }
        var file = args[1];
        switch (args[0])
        {
            case "decode":
            {
                if (!TryDecode(file, stderr, out var text)) return 1;
                stdout.WriteLine(text);
                return 0;
            }
            case "encode":
                return Encode(file, stdin.ReadToEnd(), stdout, stderr);
            case "check":
                return Check(file, stdout, stderr);
            case "soak":
                // Does not return in normal use: it saves in a loop until the process is killed or
                // a save throws.
                return Soak.Run(file);
            default:
                stderr.WriteLine($"error: unknown command '{args[0]}'");
                stderr.WriteLine(Usage);
                return 2;
        }
    }

    /// <summary>
    /// Checks the input completely before touching the file, so rejected input leaves an existing
    /// save as it was.
    /// </summary>
    private static int Encode(string file, string input, TextWriter stdout, TextWriter stderr)
    {
        // Two checks with different scope: this one only asks for well-formed JSON, the next
        // applies the game's own rules for a save document.
        if (!TryParse(input, "standard input", stderr, out var document)) return 1;
        // The game would not read it back: it keeps such a file aside and starts over.
        if (SaveDocument.Parse(input, out var problem) is null)
        {
            stderr.WriteLine($"error: standard input is not a save document: {problem}");
            return 1;
        }
        // A game running on this folder would write its own progress over this file at its next save.
        var folder = Path.GetDirectoryName(Path.GetFullPath(file))!;
        // Both need starting values because TryAcquire, which sets them, is skipped when the
        // folder has no lock file; the write then goes ahead without a lock.
        string locked = "";
        bool heldElsewhere = false;
        // Only a folder a game has used has the lock file; no other folder gains one.
        using var held = File.Exists(Path.Combine(folder, DataFolderLock.FileName)) ? DataFolderLock.TryAcquire(folder, out locked, out heldElsewhere) : null;
        // A lock obtained above is kept until this method returns, so it also covers the write
        // below.
        if (heldElsewhere)
        {
            stderr.WriteLine($"error: {locked}; close it before writing its save");
            return 1;
        }
        try
        {
            // Writes the parsed document's own text, not the raw input, so spacing in the file can
            // differ from what was typed.
            SaveFile.WriteAtomically(file, SaveCodec.Encode(document.ToString()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"error: cannot write {file}: {e.Message}");
            return 1;
        }
        stdout.WriteLine($"wrote {file}");
        return 0;
    }

    /// <summary>
    /// Goes from the outside in: the encoding, the JSON syntax, the game's own reader, then the
    /// required keys. Missing keys are the result of the check and go to standard output; a file
    /// that cannot be read that far is reported on standard error.
    /// </summary>
    private static int Check(string file, TextWriter stdout, TextWriter stderr)
    {
        if (!TryDecode(file, stderr, out var text)) return 1;
        if (!TryParse(text, file, stderr, out var document)) return 1;
        // The game's reader gets the file's raw bytes, since it may refuse a file that passed the
        // two steps above.
        if (!SaveFile.TryDecode(File.ReadAllBytes(file), out _, out var unreadable))
        {
            stderr.WriteLine($"error: the game cannot read {file} ({unreadable}); it would keep a copy and start from a new document");
            return 1;
        }
        var problems = SaveDocument.FindProblems(document);
        if (problems.Count == 0)
        {
            stdout.WriteLine($"{file}: ok, the document has every key the game needs");
            return 0;
        }
        stdout.WriteLine($"{file}: the document lacks what the game needs:");
        foreach (var p in problems) stdout.WriteLine("  - " + p);
        return 1;
    }

    /// <summary>
    /// On failure the message is already written and text is empty, unusable as a document.
    /// </summary>
    private static bool TryDecode(string file, TextWriter stderr, out string text)
    {
        text = "";
        string raw;
        // Both exceptions for a missing file derive from IOException, so their handler must stay
        // ahead of the general one or its clearer message would never appear.
        try { raw = File.ReadAllText(file); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            stderr.WriteLine($"error: {file} does not exist");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"error: cannot read {file}: {e.Message}");
            return false;
        }
        try
        {
            text = SaveCodec.Decode(raw);
            return true;
        }
        catch (FormatException)
        {
            stderr.WriteLine($"error: {file} is not a save file (its content is not Base64 text)");
            return false;
        }
    }

    /// <summary>
    /// The document is null whenever this returns false, so callers must test the result before
    /// using it; source only names the input in messages.
    /// </summary>
    private static bool TryParse(string text, string source, TextWriter stderr, out JsonNode document)
    {
        document = null!;
        JsonNode? parsed;
        try { parsed = JsonNode.Parse(text); }
        catch (FormatException e)
        {
            stderr.WriteLine($"error: {source} is not a JSON document: {e.Message}");
            return false;
        }
        // Parse can also yield null without throwing, which is reported separately from a syntax
        // error.
        if (parsed is null)
        {
            stderr.WriteLine($"error: {source} holds no JSON document");
            return false;
        }
        document = parsed;
        return true;
    }
}
