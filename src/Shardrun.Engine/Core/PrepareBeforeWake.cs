namespace Shardrun.Engine;

/// <summary>
/// A component with first-time work that depends only on the built scene (bindings resolved, buffers sized, a
/// collider's place in the trees), which a scene built in load steps does for it in its last step, under the
/// loading screen, instead of in the scene's first frame. The work must change nothing the component's Awake,
/// OnEnable, Start or any frame would see differently: it is what they would do first, done sooner.
/// </summary>
public interface IPrepareBeforeWake
{
    void PrepareBeforeWake();
}

/// <summary>
/// First-time work that asks the physics world about the built scene (a view's rays): in a stepped build's last
/// step it runs after every <see cref="IPrepareBeforeWake"/>, once all the build's colliders are in the trees, in
/// the same order. The same rule holds: nothing it does may change what the scene's frames see.
/// </summary>
public interface IPrepareAfterColliders
{
    void PrepareAfterColliders();
}
