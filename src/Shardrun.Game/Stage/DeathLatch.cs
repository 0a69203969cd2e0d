using Shardrun.Game.Core;

namespace Shardrun.Game.Stage;

/// <summary>Keeps one catch at a time: two hit volumes touching the player in one frame cost one life.</summary>
public sealed class DeathLatch : Behaviour
{
    public ZentGameGUI? hud;
    public ZentLevelManager? level;
    public ZentGameManager? gameManager;
    public AudioSource? source;
    public AudioClip? caughtSound;
    /// <summary>No screens: count the death and reset at once.</summary>
    public bool direct;
    public bool busy;

    public void caught()
    {
        if (busy || !ZentGameManager.isGoing()) return;
        busy = true;
        source?.PlayOneShot(caughtSound);
        if (!direct && hud is not null) { hud.showDeathScreen(); return; }
        level?.die();
        if (level is not null && level.livesLeft <= 0) level.restoreToCheckpoint();
        level?.reset();
        busy = false;
    }

    public void release() => busy = false;
}
