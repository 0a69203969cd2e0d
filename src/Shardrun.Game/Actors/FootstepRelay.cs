namespace Shardrun.Game.Actors;

/// <summary>Passes a walk animation's footstep events on to the footstep system on the body.</summary>
public sealed class FootstepRelay : Behaviour
{
    public Shardrun.Game.Actors.ZentFSSystem? footsteps;

    public void footstep() => footsteps?.checkSurface();
}
