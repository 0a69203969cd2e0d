/*
 * Puts pursuers with incomplete routes, and a teleport broken off by disabling its component, on
 * an open floor of 40 by 40 units. The constructor builds floor and player anew for each case,
 * since xUnit creates an instance per case, and it places the player in a far corner away from the
 * pursuers. Wanderer sets up the teleport tests: a pursuer on a short route beside a pad whose far
 * end lies at (12, 12).
 */
using Shardrun.Game.Enemies;
using Shardrun.Game.Tests.Actors;
using Shardrun.Game.Tests.Support;
using static Shardrun.Game.Tests.Actors.ActorScene;

namespace Shardrun.Game.Tests.Enemies;
using Engine = Shardrun.Engine.Engine;

/// <summary>Pursuers whose stage data is missing pieces, and a teleport cut short.</summary>
public class PursuerBadDataTests : EngineTest
{
    public PursuerBadDataTests()
    {
        GameManager();
        Floor(-20f, -20f, 20f, 20f);
        Bake();
        var player = Player(At(-18f, 18f));
        Engine.Commit();
        Shardrun.Game.Actors.ZentEntityPlayer.singleton = player;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pursuer_without_patrol_points_holds_its_place(bool emptyContainer)
    {
        // Away from the origin on purpose: a target that fell back to zero would pull the pursuer
        // off this spot and show up below.
        var start = At(6f, -5f);
        var pursuer = Pursuer("P", start, emptyContainer ? new GameObject("Empty route").transform : null);
        Engine.Commit();
        StepSeconds(3f);
        Assert.Equal(start, pursuer.user!.transform.position, new Vec3Comparer(0.05f));
        Assert.Equal(start.X, pursuer.targetPoint.X, 0.05f);
        Assert.Equal(start.Z, pursuer.targetPoint.Z, 0.05f);
    }

    private static (ZentEnemyOstraMod mod, ZentPursuerBehavior pursuer, Transform far) Wanderer()
    {
        var pursuer = Pursuer("W", At(0f, 0f), Route("Route", At(0f, 0f), At(0f, 1f)));
        var pad = new GameObject("Pad").transform;
        pad.position = At(0.5f, 0f);
        var near = new GameObject("Near end").transform;
        near.SetParent(pad, false);
        // Set after parenting and in world coordinates, so the end lands here wherever the pad
        // stands.
        near.position = At(0.5f, 0f);
        var far = new GameObject("Far end").transform;
        far.SetParent(pad, false);
        far.position = At(12f, 12f);
        var mod = pursuer.gameObject.AddComponent<ZentEnemyOstraMod>();
        mod.user = pursuer;
        mod.teleportNodes = [pad];
        Engine.Commit();
        return (mod, pursuer, far);
    }

    [Theory]
    [InlineData(0.5f)]  // while away: not moved yet
    [InlineData(1.5f)]  // after the jump, before the routine ends
    public void A_teleport_cut_short_leaves_the_wanderer_visible_at_one_end(float cutAfter)
    {
        var (mod, pursuer, far) = Wanderer();
        var start = pursuer.user!.transform.position;
        Step(2);
        Assert.True(mod.isTeleporting);
        Assert.False(pursuer.sprite!.gameObject.activeSelf);

        StepSeconds(cutAfter);
        mod.enabled = false;
        // One frame with the component off, so that whatever cleans up after the broken routine
        // has had its turn before the check.
        Step();
        AssertVisibleAtAnEnd();

        // Back on, it may set off again from where it stands, and is seen again once that jump is done.
        mod.enabled = true;
        StepSeconds(2.5f);
        Assert.True(pursuer.sprite.gameObject.activeInHierarchy, "the wanderer is invisible after a later teleport");

        void AssertVisibleAtAnEnd()
        {
            // Checks activeInHierarchy and not just activeSelf, so an inactive parent would count
            // as invisible too.
            Assert.True(pursuer.sprite.gameObject.activeInHierarchy, "the wanderer is invisible");
            var at = pursuer.user.transform.position;
            // The ends are over 16 units apart, so no place fits both. The 1.5 leaves room for the
            // patrol, whose two points are 1 unit apart.
            bool atAnEnd = Vector3.Distance(at, start) < 1.5f || Vector3.Distance(at, far.position) < 1.5f;
            Assert.True(atAnEnd, $"the wanderer is at {at}, at neither end");
        }
    }
}
