using Shardrun.Content.Scenes;
using Shardrun.Content.Stages;
using Shardrun.Game.Core;
using Shardrun.Game.SceneUtils;
using Shardrun.Content.Tests.Support;
using static Shardrun.Content.Tests.SceneRun;

namespace Shardrun.Content.Tests.Scenes;

/// <summary>The window may keep the loading screen whole after a stage is in while it prepares the stage's first frame, but not for ever.</summary>
public sealed class LoadingScreenHoldTests() : HeadlessGameTest("loadinghold")
{
    // Frames the screen stays whole after the load completes, with the hold released after releaseAfter frames.
    [Theory]
    [InlineData(int.MaxValue)] // a window that never finishes: the hold gives up
    [InlineData(5)]
    [InlineData(0)]            // no hold asked for: the fade starts at once
    public void The_cover_stays_while_held_and_fades_once_released_or_held_too_long(int releaseAfter)
    {
        int frames = 0;
        LoadingScreenView.holdCover = () => frames < releaseAfter;
        try
        {
            SceneManager.LoadScene(TitleScene.Name);
            Frames(2);
            GameObject.FindObjectsOfType<ZentSceneTransition>().First().changeScene(StageScene.Depot);
            for (int i = 0; i < 600 && (ZentSceneTransition.isLoading || !SceneManager.GetActiveScene().isLoaded); i++) Frames();
            Assert.Equal(StageScene.Depot, SceneManager.GetActiveScene().name);

            while (LoadingScreenView.covering && frames < 200)
            {
                Frames();
                frames++;
                // A replay of this run holds nothing, so the held cover must not take clicks from the stage under it.
                foreach (var v in GameObject.FindObjectsOfType<LoadingScreenView>())
                    if (v.screen is { activeInHierarchy: true } shown)
                        Assert.False(CanvasGroup.BlocksRaycastsAt(shown), $"the cover took pointer hits on held frame {frames}");
            }
            int expected = Math.Min(releaseAfter, LoadingScreenView.MaxHoldFrames);
            Assert.InRange(frames, expected, expected + 1);
            Frames(60);
            Assert.DoesNotContain(GameObject.FindObjectsOfType<LoadingScreenView>(), v => v.screen is { activeInHierarchy: true });
        }
        finally { LoadingScreenView.holdCover = null; }
    }
}
