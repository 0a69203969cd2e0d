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

    // Every screen change goes in over frames under the loading screen: no frame shows the old scene gone and the
    // new one half built.
    [Theory]
    [InlineData(BootScene.Name, TitleScene.Name)]
    [InlineData(TitleScene.Name, IntroScene.Name)]
    [InlineData(TitleScene.Name, ReplayScene.Name)]
    [InlineData(TitleScene.Name, FilesScene.Name)]
    [InlineData(ReplayScene.Name, UpgradeScene.Name)]
    [InlineData(TitleScene.Name, TitleScene.OptionsName)]
    [InlineData(IntroScene.Name, CreditsScene.Name)]
    [InlineData(IntroScene.Name, "VaultBriefing")]
    public void A_front_end_scene_goes_in_over_frames_under_the_cover(string from, string to)
    {
        SceneManager.LoadScene(from);
        Frames(2);
        GameObject.FindObjectsOfType<ZentSceneTransition>().First(t => t.gameObject.scene.name == from).changeScene(to);
        int building = 0;
        for (int i = 0; i < 300 && (ZentSceneTransition.isLoading || !SceneManager.GetActiveScene().isLoaded); i++)
        {
            Frames();
            if (SceneManager.GetActiveScene().isLoaded) continue;
            building++;
            Assert.True(LoadingScreenView.covering, $"frame {i}: {SceneManager.GetActiveScene().name} half built and not covered");
        }
        Assert.Equal(to, SceneManager.GetActiveScene().name);
        Assert.True(building >= 1, "the scene went in on the frame the old one went");
        Assert.NotNull(SceneManager.GetActiveScene().handles ?? GameObject.Find("Main Camera"));
    }
}
