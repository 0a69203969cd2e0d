/*
 * Works out the chase state afresh each frame from the enemy registry, where one enemy with aggro
 * is enough and a null or empty registry means calm.
 */
using Shardrun.Game.Core;

namespace Shardrun.Game.Enemies;

/// <summary>Calm music while no enemy chases, chase music while one does; silent while paused.</summary>
public class ZentStageMusic : Behaviour
{
    public AudioSource? source;
    private bool aggro;
    public AudioClip? safeMusic;
    public AudioClip? chaseMusic;

    public override void Update()
    {
        if (source is null) return;
        var gm = ZentGameManager.singleton;
        source.mute = gm != null && gm!.pause;

        aggro = false;
        var enemies = ZentEnemyBehaviorBase.enemiesInPlay;
        if (enemies is not null)
        {
            for (int i = 0; i < enemies.Count; i++)
            {
                if (enemies[i].aggro) { aggro = true; break; }
            }
        }

        var wanted = aggro ? chaseMusic : safeMusic;
        // Play starts the clip over, so calling it without this check would restart the track
        // every frame.
        if (source.clip != wanted)
        {
            source.clip = wanted;
            source.Play();
        }
    }
}
