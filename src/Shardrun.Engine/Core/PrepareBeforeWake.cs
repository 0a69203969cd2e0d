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
