/*
 * Checks that the world's list of drawn sprites stays in step with the scene as renderers change.
 * The test applies one change at a time, runs the frames, then compares Drawn, the names read from
 * the render list, with Expected, worked out afresh from the renderers' own state. The changes
 * build on each other, so their order matters.
 */
using Shardrun.Engine.Tests.Core;

namespace Shardrun.Engine.Tests.Rendering;

public class RenderListTests : CoreFixture
{
    private static Sprite Frame(string name) => new(name, new Texture2D(name, 1, 1, new byte[4]), new RectInt(0, 0, 1, 1), new(0.5f, 0.5f), 32f);

    private static SpriteRenderer Renderer(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = Frame(name);
        return r;
    }

    private string[] Drawn() => world.render.list.Sprites.Select(static s => s.gameObject.name).ToArray();

    // What the list must hold: every renderer of the scene that is enabled, live and has a texture, in the order
    // they were enabled.
    private string[] Expected(IEnumerable<SpriteRenderer> enabledOrder) =>
        enabledOrder.Where(static s => !s.IsDestroyed && s.isActiveAndEnabled && s.sprite?.texture is not null).Select(static s => s.gameObject.name).ToArray();

    [Fact]
    public void The_frames_sprites_follow_every_change_that_decides_whether_a_renderer_draws()
    {
        var holder = new GameObject("holder");
        var a = Renderer("a");
        var b = Renderer("b", holder.transform);
        var c = Renderer("c");
        Frames();
        Assert.Equal(["a", "b", "c"], Drawn());

        // Kept by hand in the order of enabling: a renderer switched off and on again moves to the
        // end, so the steps that do this move it here too.
        var order = new List<SpriteRenderer> { a, b, c };
        // Held because the first step replaces the sprite of a; a later step puts this one back
        // and changes its texture while it is in use.
        var shared = a.sprite!;
        var steps = new (string what, Action change)[]
        {
            ("a new frame with a texture", () => a.sprite = Frame("a2")),
            ("no sprite", () => b.sprite = null),
            ("a sprite again", () => b.sprite = Frame("b2")),
            ("the renderer switched off", () => c.enabled = false),
            ("and on again, now last", () => { c.enabled = true; order.Remove(c); order.Add(c); }),
            ("its object's parent switched off", () => holder.SetActive(false)),
            ("and on again", () => { holder.SetActive(true); order.Remove(b); order.Add(b); }),
            ("a shared sprite losing its texture", () => { a.sprite = shared; shared.texture = null; }),
            ("and getting it back", () => shared.texture = new Texture2D("t", 1, 1, new byte[4])),
            ("a renderer destroyed", () => EngineObject.Destroy(c.gameObject)),
            ("a renderer added", () => order.Add(Renderer("d"))),
        };
        // A destroyed renderer stays in the order list, and Expected filters it out by testing
        // IsDestroyed before it reads anything else.
        foreach (var (what, change) in steps)
        {
            change();
            Frames();
            Assert.True(Expected(order).SequenceEqual(Drawn()), $"after {what}: [{string.Join(", ", Drawn())}]");
        }
    }
}
