using System.Diagnostics;
using Shardrun.Game.Core;

namespace Shardrun.Content.Tests.Support;

internal static class SceneWait
{
    /// <summary>Longest real time a load may take once the frames are used up.</summary>
    public static readonly TimeSpan LoadLimit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Ticks until <paramref name="done"/> holds; false when <paramref name="maxFrames"/> pass first. A load's slow
    /// part runs on a worker thread and takes real time however fast headless frames go, so while a load is under
    /// way the wait goes on past the frame budget and lets the worker run.
    /// </summary>
    public static bool Until(Func<bool> done, Action tick, int maxFrames)
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; !done(); i++)
        {
            bool loading = ZentSceneTransition.isLoading;
            if (i >= maxFrames && !(loading && clock.Elapsed < LoadLimit)) return false;
            if (loading) Thread.Sleep(1);
            tick();
        }
        return true;
    }

    /// <summary>The scene is in place and built (a stage goes in over a few frames).</summary>
    public static bool IsActive(string scene) => SceneManager.GetActiveScene() is { isLoaded: true } s && s.name == scene;
}
