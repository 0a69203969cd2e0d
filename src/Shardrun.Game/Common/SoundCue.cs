namespace Shardrun.Game.Common;

/// <summary>Plays one of a few clips on a shared source, so a pickup can make its sound after it has switched itself off.</summary>
public sealed class SoundCue : Behaviour
{
    public AudioSource? source;
    public AudioClip?[] clips = [];
    public float volume = 1f;

    public void play()
    {
        if (source is null || clips.Length == 0) return;
        source.PlayOneShot(clips[Random.Range(0, clips.Length)], volume);
    }
}
