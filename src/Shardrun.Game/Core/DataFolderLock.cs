namespace Shardrun.Game.Core;

/// <summary>
/// One game per data folder: a lock file held open without sharing for as long as the game runs. Two games saving
/// into one folder would each write their own progress over the other's, and one stage's clear would be lost. The
/// operating system drops the lock when the process ends, however it ends, so a crash never leaves it stuck.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "Shardrun.lock";

    private readonly FileStream _stream;

    private DataFolderLock(FileStream stream) => _stream = stream;

    /// <summary>
    /// Takes the folder's lock; null, with the reason, when another game holds it (<paramref name="heldElsewhere"/>)
    /// or it cannot be made at all (a read-only folder, where saving fails anyway and says so).
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out string problem, out bool heldElsewhere)
    {
        heldElsewhere = false;
        var path = Path.Combine(folder, FileName);
        try
        {
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            // For whoever looks: which process holds it.
            stream.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
            stream.Write(pid, 0, pid.Length);
            stream.Flush();
            problem = "";
            return new DataFolderLock(stream);
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException && File.Exists(path))
        {
            heldElsewhere = true;
            problem = $"another Shardrun is already running with the data folder {folder} (it holds {path})";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the data folder {folder} cannot be locked: {e.Message}";
            return null;
        }
    }

    public void Dispose() => _stream.Dispose();
}
