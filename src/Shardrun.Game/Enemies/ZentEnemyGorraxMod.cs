using Shardrun.Game.Actors;

namespace Shardrun.Game.Enemies;

/// <summary>Makes a pursuer patrol around the player: the player's own children become its patrol points.</summary>
public class ZentEnemyGorraxMod : Behaviour
{
    private const float PointerShownAbove = 0.4f;

    public ZentPursuerBehavior? user;

    public override void Update()
    {
        var pursuer = user;
        if (pursuer is null) return;
        var player = ZentEntityPlayer.singleton;
        if (player != null) pursuer.patrolPathContainer = player!.transform;
        var body = pursuer.user;
        body?.pointer?.SetActive(body.movementDirection.Length() > PointerShownAbove);
    }
}
