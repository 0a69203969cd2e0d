namespace Shardrun.Game.Stage;

/// <summary>What the stage's screens and the replay menu ask of the run recorder: watching and racing a kept run.</summary>
public interface IRunPlayback
{
    bool IsWatching { get; }
    bool WatchPaused { get; }
    bool WatchDone { get; }
    bool IsRacing { get; }
    int RaceFrame { get; }
    /// <summary>The last split against the ghost: which item, and the seconds ahead (negative) or behind; and when it came.</summary>
    (int item, float seconds, int atFrame)? LastSplit { get; }
    /// <summary>Whether the stage has a kept best run this build can play (it looks at a file).</summary>
    bool HasPlayableBest(string stage);
    bool Watch(string stage, out string problem);
    bool Race(string stage, out string problem);
}

public static class RunPlayback
{
    private static readonly WorldLocal<IRunPlayback?> _current = new(keepOnReset: true);

    /// <summary>The world's run recorder, when its host runs one (the window and the headless runner do).</summary>
    public static IRunPlayback? Current { get => _current.Value; set => _current.Value = value; }
}
