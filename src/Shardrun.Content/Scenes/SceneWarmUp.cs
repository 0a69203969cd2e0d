using System.Collections.Concurrent;

namespace Shardrun.Content.Scenes;

/// <summary>
/// The first time a process loads a front-end scene, the load's worker builds it in a scratch world of its own and
/// runs it for a few frames: its pictures and sounds land in the shared cache and its code is compiled, so the real
/// build's steps and the scene's first frames find that work done. The scratch world shares nothing with the
/// player's (its own objects, input, save and preferences folder), so no frame of the real run changes.
/// </summary>
public static class SceneWarmUp
{
    /// <summary>Frames the scratch scene runs: its Awake, Start, first updates and first render list.</summary>
    public const int Frames = 3;

    // Compiled code and decoded assets are the process's: once a scene is enough.
    private static readonly ConcurrentDictionary<string, Lazy<Task>> _runs = new(StringComparer.Ordinal);

    /// <summary>A stepped front-end scene whose load warms it up first; a load at once builds it in one go, as before.</summary>
    public static SceneDefinition Stepped(string name, Func<System.Collections.IEnumerable> steps)
        => SceneDefinition.Stepped<object>(name, () => { RunOnce(name); return null; }, _ => steps());

    /// <summary>
    /// Runs the named scene in a scratch world unless this process has already, and waits until it has; a failure is
    /// only logged.
    /// </summary>
    public static void RunOnce(string sceneName) => Run(sceneName).Wait();

    /// <summary>Starts the named scene's warm-up on the thread pool, for a load that is sure to come (the title after the logo).</summary>
    public static void Ahead(string sceneName) => _ = Run(sceneName);

    private static Task Run(string sceneName)
        => _runs.GetOrAdd(sceneName, static n => new Lazy<Task>(() => Task.Run(() => Play(n)))).Value;

    private static void Play(string sceneName) => ScratchWorld.Play("Scene", sceneName, Frames, i =>
    {
        Shardrun.Engine.Engine.Tick(1f / 60f);
        InputState.EndFrame();
        if (i != 0) return;
        // Leaving the scene copies its loading screen first: that copy's code too.
        if (GameObject.FindObjectsOfType<Shardrun.Game.Core.ZentSceneTransition>().FirstOrDefault() is { } transition)
            EngineObject.DontDestroyOnLoad(EngineObject.Instantiate(transition.gameObject));
        // A new game from the title resets the progress in its click's frame, where compiling the reset took 6-9 ms;
        // here it resets the scratch world's own document, quietly.
        if (sceneName == TitleScene.Name && Shardrun.Game.Core.ZentGameManager.singleton is { } gm)
            Shardrun.Game.Core.SaveDocument.Change(gm, "Warm-up", static d => { Shardrun.Game.Core.SaveDocument.Reset(d); return true; });
    });

    /// <summary>
    /// A small scene's whole build as one step: with its warm-up ahead it fits a frame, and it still goes in on the
    /// frame after, under the loading screen, which covers its first draw.
    /// </summary>
    public static System.Collections.IEnumerable InOneStep(Action build)
    {
        build();
        yield return null;
    }

    /// <summary>Runs a scene's steps in one go (a build at once).</summary>
    public static void RunAll(System.Collections.IEnumerable steps)
    {
        foreach (var _ in steps) { }
    }
}
