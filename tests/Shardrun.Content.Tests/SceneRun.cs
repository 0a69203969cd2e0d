namespace Shardrun.Content.Tests;

/// <summary>Runs the loaded scenes headless, frame by frame, as the window would.</summary>
internal static class SceneRun
{
    public static void Frames(int n = 1, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++)
        {
            Shardrun.Engine.Engine.Tick(dt);
            InputState.EndFrame();
        }
    }

    /// <summary>Runs until <paramref name="name"/> is the active scene (failing if it never is), then two frames more.</summary>
    public static void WaitForScene(string name, int maxFrames = 600)
    {
        // A stage's slow part loads on a worker thread, which takes real time however fast the frames run.
        Support.SceneWait.Until(() => Support.SceneWait.IsActive(name), () => Frames(), maxFrames);
        Assert.Equal(name, SceneManager.GetActiveScene().name);
        Frames(2);
    }

    /// <summary>What the active scene's builder handed back; fails when the scene holds none of that kind.</summary>
    public static T Handles<T>() where T : class => Assert.IsType<T>(SceneManager.GetActiveScene().handles);
}
