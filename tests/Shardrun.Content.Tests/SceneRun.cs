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
        for (int i = 0; i < maxFrames && SceneManager.GetActiveScene().name != name; i++) Frames();
        Assert.Equal(name, SceneManager.GetActiveScene().name);
        Frames(2);
    }
}
