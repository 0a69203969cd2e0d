using Shardrun.Content.Scenes;

namespace Shardrun.Content.Stages;

/// <summary>
/// Plays a stage for a while in a scratch world of its own before the first stage of the run goes in, so that the
/// stage's own first frames find their code compiled at its last tier instead of paying for the compiler then. It
/// runs in the load's worker step, while the loading screen shows; the scratch world shares nothing with the
/// player's (its own objects, random numbers, input, save and preferences folder), so no frame of the real run
/// changes, only how soon it is fast.
/// </summary>
public static class StageWarmUp
{
    /// <summary>Frames the scratch stage runs: the courier walks east and west across the start, as the first-frames bench does.</summary>
    public const int Frames = 1200;
    private const int LegFrames = 120;

    // Compiled code is the process's, not a world's: once is enough for every stage after.
    private static int _done;

    /// <summary>Runs the warm-up on the named stage unless one has run in this process; a failure is only logged.</summary>
    public static void RunOnce(string stageName)
    {
        if (Interlocked.Exchange(ref _done, 1) != 0) return;
        Play(stageName);
    }

    /// <summary>Leaves the warm-up out of this process (a bench timing the first frames without it).</summary>
    public static void Skip() => Interlocked.Exchange(ref _done, 1);

    /// <summary>Plays the named stage for <see cref="Frames"/> frames in a scratch world, whatever has run before.</summary>
    public static void Play(string stageName) => ScratchWorld.Play("Stage", stageName, Frames, static i =>
    {
        bool east = (i / LegFrames) % 2 == 0;
        InputState.SetKey(KeyCode.D, east);
        InputState.SetKey(KeyCode.A, !east);
        Shardrun.Engine.Engine.Tick(1f / 60f);
        InputState.EndFrame();
    });
}
