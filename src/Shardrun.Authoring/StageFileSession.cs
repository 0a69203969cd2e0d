namespace Shardrun.Authoring;

/// <summary>
/// A stage played from a file: read and checked before it plays, refused while the checker finds errors, played
/// as the scene <see cref="SceneName"/>, and rebuilt when the file changes (keeping the player where they stand
/// when that is still on the navigation mesh). Watching the file is the host's business: an interactive window
/// calls <see cref="Poll"/>; fixed-step runs never do, so their frames stay the same.
/// </summary>
public sealed class StageFileSession
{
    public const string SceneName = "Stage File";
    /// <summary>A stage file larger than this is not read.</summary>
    public const long MaxFileBytes = 1 << 20;
    /// <summary>How often <see cref="Poll"/> looks at the file.</summary>
    public const double PollSeconds = 0.25;

    public string path { get; }
    public string folder { get; }
    public string stageName { get; }
    /// <summary>The file as last read (what the editor starts from).</summary>
    public StageDocument? document { get; private set; }
    /// <summary>The map being played: the last one read without errors.</summary>
    public StageMap? playing { get; private set; }
    /// <summary>What the checker (and the resource check) found in the file as last read.</summary>
    public IReadOnlyList<StageFinding> findings { get; private set; } = [];
    public bool hasErrors => findings.Any(f => f.isError);
    /// <summary>How many times the stage was rebuilt from a changed file.</summary>
    public int reloads { get; private set; }

    private (long length, DateTime written) _stamp;
    private double _lastPoll = double.NegativeInfinity;
    private Vector3? _keepPosition;

    /// <summary>The session of this world's run, if the stage came from a file.</summary>
    public static StageFileSession? current { get => _current.Value; private set => _current.Value = value; }
    private static readonly WorldLocal<StageFileSession?> _current = new(keepOnReset: true);

    public StageFileSession(string path)
    {
        this.path = Path.GetFullPath(path);
        folder = Path.GetDirectoryName(this.path) ?? ".";
        stageName = Path.GetFileNameWithoutExtension(this.path);
    }

    /// <summary>Reads and checks the file, registers its scene and makes it this run's session. Check <see cref="hasErrors"/> before playing.</summary>
    public static StageFileSession Open(string path)
    {
        var session = new StageFileSession(path);
        session.Read();
        SceneManager.Register(new SceneDefinition(SceneName, () => session.BuildScene()));
        current = session;
        return session;
    }

    /// <summary>Reads the file and checks it; the findings say what is wrong, the file's own first.</summary>
    public IReadOnlyList<StageFinding> Read()
    {
        var file = stageName + ".stage";
        _stamp = Stamp();
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return findings = [new StageFinding(FindingSeverity.Error, file, 0, "the file does not exist")];
            if (info.Length > MaxFileBytes) return findings = [new StageFinding(FindingSeverity.Error, file, 0, $"the file is larger than {MaxFileBytes / 1024} KiB")];
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return findings = [new StageFinding(FindingSeverity.Error, file, 0, $"the file cannot be read: {e.Message}")];
        }
        var doc = StageDocument.FromBytes(stageName, bytes);
        document = doc;
        return findings = Check(doc.map, folder);
    }

    /// <summary>The resource check, then the stage checker, as one list in the checker's order.</summary>
    public static List<StageFinding> Check(StageMap map, string? folder)
    {
        var refused = StageResources.Resolve(map, folder)
            .Select(p => new StageFinding(FindingSeverity.Error, map.name + ".stage", p.line, p.message)).ToList();
        var found = StageChecker.Check(map);
        return refused.Concat(found).OrderBy(f => f.file != map.name + ".stage").ThenBy(f => f.line).ToList();
    }

    private (long, DateTime) Stamp()
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? (info.Length, info.LastWriteTimeUtc) : (-1, default);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (-1, default); }
    }

    /// <summary>Whether the file on disk differs from what was read last.</summary>
    public bool Changed() => Stamp() != _stamp;

    /// <summary>
    /// Called by an interactive host with its real clock: looks at the file a few times a second and rebuilds the
    /// stage when it has changed. Returns true when it reloaded (or tried to).
    /// </summary>
    public bool Poll(double realSeconds)
    {
        if (realSeconds - _lastPoll < PollSeconds) return false;
        _lastPoll = realSeconds;
        if (!Changed()) return false;
        Reload();
        return true;
    }

    /// <summary>
    /// Reads the file again. Without errors the stage is rebuilt with the player kept in place; with errors the stage
    /// that plays goes on as it was and <see cref="findings"/> says why.
    /// </summary>
    public void Reload()
    {
        var keep = ZentEntityPlayerPosition();
        Read();
        if (hasErrors)
        {
            // The check built the broken stage to test it, which left its navigation mesh loaded.
            if (playing is not null) StageBuilder.BakeNavigation(playing);
            Debug.LogWarning($"Stage file \"{path}\" has errors; the stage plays on as it was:\n" + string.Join("\n", findings.Where(f => f.isError)));
            return;
        }
        _keepPosition = keep;
        reloads++;
        SceneManager.LoadScene(SceneName);
    }

    /// <summary>Writes an edited document to the file (in one step) and plays it. Returns false when it cannot be written.</summary>
    public bool Save(StageDocument edited)
    {
        try
        {
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, edited.ToBytes());
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Stage file \"{path}\" could not be written: {e.Message}");
            return false;
        }
        edited.MarkSaved();
        return true;
    }

    private static Vector3? ZentEntityPlayerPosition()
        => Shardrun.Game.Actors.ZentEntityPlayer.singleton is { } p && p ? p.transform.position : null;

    private StageWorld? BuildScene()
    {
        if (hasErrors && playing is null) return null;
        if (!hasErrors && document is not null) playing = document.map;
        if (playing is null) return null;
        var world = StageScene.Build(playing);
        if (world?.player is { } player && _keepPosition is { } at)
        {
            // Kept only while it stands on floor and on the mesh; else the stage starts at its spawn.
            var cell = StageEditor.ToCell(playing, at);
            bool onFloor = playing.CellAt((int)MathF.Floor(cell.X), (int)MathF.Floor(cell.Y)) is { kind: CellKind.Floor };
            if (onFloor && NavMesh.SamplePosition(at, out var hit, 0.25f, NavMesh.AllAreas))
            {
                player.transform.position = new Vector3(hit.position.X, at.Y, hit.position.Z);
                if (world.rig is not null) world.rig.transform.position = player.transform.position;
            }
        }
        _keepPosition = null;
        return world;
    }
}
