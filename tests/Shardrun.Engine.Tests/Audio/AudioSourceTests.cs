/*
 * Runs an AudioSource on silent clips through simulated frames and checks isPlaying and OneShots
 * against elapsed game time. Each test gets its source from Source, which commits the engine so
 * the new component is live before playback starts.
 */
using Shardrun.Engine.Tests.Animations;

namespace Shardrun.Engine.Tests.Audio;

public class AudioSourceTests : PresentationFixture
{
    private static AudioSource Source()
    {
        var s = new GameObject("Speaker").AddComponent<AudioSource>();
        Engine.Commit();
        return s;
    }

    [Fact]
    public void Playing_follows_the_clip_in_game_time_without_a_device()
    {
        var s = Source();
        s.clip = AudioClip.Silent("voice", 0.5f, 8000);
        s.Play();
        // Four steps of 0.1 reach 0.4 of the 0.5 second clip; after the pause two more bring it to
        // 0.6, past the end.
        Run(4, 0.1f);
        Assert.True(s.isPlaying);
        Time.timeScale = 0f;
        Run(10, 0.1f);
        Assert.True(s.isPlaying); // game time stood still
        Time.timeScale = 1f;
        Run(2, 0.1f);
        Assert.False(s.isPlaying);

        s.loop = true;
        s.Play();
        Run(20, 0.1f);
        Assert.True(s.isPlaying);
        s.mute = true;
        Assert.True(s.isPlaying); // muted still plays
        s.Stop();
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void One_shots_overlap_and_stop_ends_them()
    {
        var s = Source();
        var click = AudioClip.Silent("click", 0.3f, 8000);
        s.PlayOneShot(click);
        Run(2, 0.1f);
        s.PlayOneShot(click, 0.5f);
        Assert.Equal(2, s.OneShots.Count);
        Run(2, 0.1f); // first ends at 0.3
        Assert.Single(s.OneShots);
        Assert.True(s.isPlaying);
        s.Stop();
        Assert.False(s.isPlaying);
        // A source on an inactive object takes no one-shot, so the list stays empty.
        s.gameObject.SetActive(false);
        s.PlayOneShot(click);
        Assert.Empty(s.OneShots);
    }
}
