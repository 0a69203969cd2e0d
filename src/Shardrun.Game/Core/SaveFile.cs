using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Shardrun.Engine.Json;

namespace Shardrun.Game.Core;

/// <summary>
/// The save file "KVR-Data.bin": reading with a kept copy of unreadable files, and writing that never leaves a
/// half-written file behind and never writes over an unreadable file whose whole copy has not been kept.
/// </summary>
public static class SaveFile
{
    public const string FileName = "KVR-Data.bin";
    public const string UnreadableTag = ".unreadable-";
    /// <summary>A save is tens of kilobytes; a file past this is not read at all, only put aside.</summary>
    public const long MaxFileBytes = 16L << 20;

    /// <summary>
    /// While set (a recorded run is being watched or checked), the game writes no save: what the replay's results
    /// screen stores goes only into its scratch copy of the document.
    /// </summary>
    public static bool Held { get => _held.Value; set => _held.Value = value; }
    private static readonly WorldLocal<bool> _held = new(keepOnReset: true);

    /// <summary>The save file in the persistent data directory.</summary>
    public static string DefaultPath => Application.persistentDataPath + "/" + FileName;

    /// <summary>
    /// Reads and decodes the file. A file that cannot be read, is not Base64, is not UTF-8 underneath or holds no
    /// save document (an array, a number, a cut-off or padded object, nothing) logs an error, is copied aside whole when it can be read, and
    /// returns false.
    /// </summary>
    public static bool TryRead(string path, out string document)
    {
        document = "";
        byte[] raw;
        try
        {
            if (new FileInfo(path).Length > MaxFileBytes)
            {
                Debug.LogError($"SAVE: The save file {path} is larger than {MaxFileBytes} bytes, so it is no save this game wrote.");
                KeepUnreadableCopy(path);
                return false;
            }
            raw = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"SAVE: The save file {path} could not be read: {e.Message}");
            return false;
        }
        if (!TryDecode(raw, out document, out var problem))
        {
            Debug.LogError($"SAVE: The save file {path} could not be decoded: {problem}");
            KeepUnreadableCopy(path);
            document = "";
            return false;
        }
        return true;
    }

    /// <summary>The document in a file's bytes; false with the reason when they hold none.</summary>
    public static bool TryDecode(byte[] raw, out string document, out string problem)
    {
        document = "";
        try { document = SaveCodec.DecodeStrict(System.Text.Encoding.UTF8.GetString(raw)); }
        catch (FormatException e)
        {
            problem = e.Message;
            return false;
        }
        if (SaveDocument.Parse(document, out problem) is null) return false;
        return true;
    }

    /// <summary>
    /// Encodes and writes the document: into a file beside the save, flushed to the disk, then moved over the save in
    /// one step and the folder flushed, so a crash or a power cut leaves either the old or the new file. Logs an
    /// error and returns false when it fails, when the document is not a save document, or when the file there is
    /// unreadable and no whole copy of it could be kept.
    /// </summary>
    public static bool Write(string path, string document)
    {
        if (SaveDocument.Parse(document, out var problem) is null)
        {
            Debug.LogError($"SAVE: The game's save document is damaged ({problem}); it is not written over {path}.");
            return false;
        }
        string encoded = SaveCodec.Encode(document);
        try
        {
            if (File.Exists(path) && !Readable(path) && KeepUnreadableCopy(path) is null)
            {
                Debug.LogError($"SAVE: The unreadable save file {path} is not written over, because no whole copy of it could be kept; progress is not saved.");
                return false;
            }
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
    public static void WriteAtomically(string path, string text) =>
        WriteAtomically(path, new System.Text.UTF8Encoding(false).GetBytes(text));

    /// <summary>Replaces the whole file with the bytes: a flushed file beside it, renamed over it, the folder flushed.</summary>
    public static void WriteAtomically(string path, byte[] bytes)
    {
        var full = Path.GetFullPath(path);
        var temp = full + ".tmp";
        try
        {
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
        FlushFolder(Path.GetDirectoryName(full)!);
    }

    private static bool Readable(string path)
    {
        try { return new FileInfo(path).Length <= MaxFileBytes && TryDecode(File.ReadAllBytes(path), out _, out _); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Copies an unreadable save beside itself so that nothing written later loses it, and returns the copy's path,
    /// or null when no whole copy could be made. The copy is named after its content, so the same broken file is
    /// kept once however often it is met; a copy cut short earlier (a full disk, a crash) is made again. The copy is
    /// written like a save (flushed, renamed into place) and read back before it counts.
    /// </summary>
    public static string? KeepUnreadableCopy(string path)
    {
        try
        {
            long length = new FileInfo(path).Length;
            if (length > MaxFileBytes)
            {
                // Too large to copy (it may be what filled the disk): it is renamed aside whole instead.
                var aside = path + UnreadableTag + "large-" + length;
                File.Move(path, aside, overwrite: false);
                FlushFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
                Debug.LogWarning($"SAVE: The unreadable save file was kept as {aside}.");
                return aside;
            }
            var bytes = File.ReadAllBytes(path);
            var tag = Convert.ToHexString(SHA256.HashData(bytes), 0, 6).ToLowerInvariant();
            var copy = path + UnreadableTag + tag;
            if (!SameBytes(copy, bytes))
            {
                WriteAtomically(copy, bytes);
                if (!SameBytes(copy, bytes))
                {
                    Debug.LogError($"SAVE: The copy {copy} of the unreadable save file does not match it.");
                    return null;
                }
            }
            Debug.LogWarning($"SAVE: The unreadable save file was kept as {copy}.");
            return copy;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"SAVE: A copy of the unreadable save file {path} could not be kept: {e.Message}");
            return null;
        }
    }

    private static bool SameBytes(string path, byte[] bytes)
    {
        if (!File.Exists(path)) return false;
        try { return File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Flushes a folder's entries to the disk, so a rename inside it survives a power cut. Windows commits the
    /// rename with the file; elsewhere the folder itself is synced.
    /// </summary>
    public static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = Posix.open(folder, 0); // read-only
            if (fd < 0) return;
            Posix.fsync(fd);
            Posix.close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private static class Posix
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
