using System.Security.Cryptography;
using Shardrun.Engine.Json;

namespace Shardrun.Game.Core;

/// <summary>
/// The save file "KVR-Data.bin": reading with a kept copy of unreadable files, and writing that never leaves a
/// half-written file behind.
/// </summary>
public static class SaveFile
{
    public const string FileName = "KVR-Data.bin";

    /// <summary>The save file in the persistent data directory.</summary>
    public static string DefaultPath => Application.persistentDataPath + "/" + FileName;

    /// <summary>Reads and decodes the file. On failure logs an error, keeps a copy of the file and returns false.</summary>
    public static bool TryRead(string path, out string document)
    {
        document = "";
        string raw;
        try { raw = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"SAVE: The save file {path} could not be read: {e.Message}");
            return false;
        }
        try
        {
            document = SaveCodec.Decode(raw);
            return true;
        }
        catch (FormatException e)
        {
            Debug.LogError($"SAVE: The save file {path} could not be decoded: {e.Message}");
            KeepUnreadableCopy(path);
            return false;
        }
    }

    /// <summary>
    /// Encodes and writes the document: into a file beside the save, flushed to the disk, then moved over the save in
    /// one step, so a crash leaves either the old or the new file. Logs an error and returns false when it fails.
    /// </summary>
    public static bool Write(string path, string document)
    {
        string encoded = SaveCodec.Encode(document);
        try
        {
            if (File.Exists(path) && !Decodes(path)) KeepUnreadableCopy(path);
            WriteAtomically(path, encoded);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"SAVE: The save file {path} could not be written: {e.Message}");
            return false;
        }
    }

    /// <summary>Replaces the whole file with the text, atomically.</summary>
    public static void WriteAtomically(string path, string text)
    {
        var full = Path.GetFullPath(path);
        var temp = full + ".tmp";
        try
        {
            var bytes = new System.Text.UTF8Encoding(false).GetBytes(text);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    private static bool Decodes(string path)
    {
        try
        {
            SaveCodec.Decode(File.ReadAllText(path));
            return true;
        }
        catch (FormatException) { return false; }
    }

    /// <summary>
    /// Copies an unreadable save beside itself so that nothing written later loses it. The copy is named after its
    /// content, so the same broken file is kept once however often it is met.
    /// </summary>
    public static string? KeepUnreadableCopy(string path)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            var tag = Convert.ToHexString(SHA256.HashData(bytes), 0, 6).ToLowerInvariant();
            var copy = path + ".unreadable-" + tag;
            if (!File.Exists(copy)) File.Copy(path, copy);
            Debug.LogWarning($"SAVE: The unreadable save file was kept as {copy}.");
            return copy;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"SAVE: A copy of the unreadable save file {path} could not be kept: {e.Message}");
            return null;
        }
    }
}
