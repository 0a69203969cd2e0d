/*
 * Shows debug data in two independent passes. AddWorldLines appends coloured line vertices for
 * navigation edges and collider boxes to the caller's list, and Draw prints a text panel through a
 * sprite batch of its own. Neither reads the visible flag, so the caller has to test it. Dispose
 * releases only that batch; the textures and fonts passed in are borrowed.
 */
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Shardrun.Engine;
using NVector3 = System.Numerics.Vector3;
using Color = Microsoft.Xna.Framework.Color;
using Bounds = Shardrun.Engine.Bounds;

namespace Shardrun.Desktop.Rendering;

/// <summary>F3: frame time, rate, draw calls and object count, with navigation edges and collider outlines in the world.</summary>
internal sealed class DebugOverlay(GraphicsDevice device, GpuTextures textures, FontSystem? fonts) : IDisposable
{
    private readonly SpriteBatch _batch = new(device);
    public bool visible;

    private static readonly Color NavColor = new(0.2f, 0.9f, 1f, 0.8f);
    private static readonly Color SolidColor = new(1f, 0.6f, 0.1f, 0.9f);
    private static readonly Color TriggerColor = new(0.4f, 1f, 0.3f, 0.9f);

    /// <summary>
    /// Two consecutive vertices make one segment, so additions must stay in pairs. The list is
    /// appended to, never cleared here.
    /// </summary>
    public void AddWorldLines(List<VertexPositionColor> lines)
    {
        foreach (var (a, b) in NavMesh.DebugEdges)
        {
            lines.Add(new VertexPositionColor(a.Xna(), NavColor));
            lines.Add(new VertexPositionColor(b.Xna(), NavColor));
        }
        foreach (var c in Shardrun.Engine.Physics.AllColliders)
        {
            if (!c.enabled) continue;
            AddBox(lines, c.bounds, c.isTrigger ? TriggerColor : SolidColor);
        }
    }

    private static void AddBox(List<VertexPositionColor> lines, Bounds b, Color color)
    {
        NVector3 mn = b.min, mx = b.max;
        // Corners 0 to 3 go round the bottom face and 4 to 7 round the top in the same order, so
        // corner i + 4 lies directly above corner i.
        Span<NVector3> p =
        [
            new(mn.X, mn.Y, mn.Z), new(mx.X, mn.Y, mn.Z), new(mx.X, mn.Y, mx.Z), new(mn.X, mn.Y, mx.Z),
            new(mn.X, mx.Y, mn.Z), new(mx.X, mx.Y, mn.Z), new(mx.X, mx.Y, mx.Z), new(mn.X, mx.Y, mx.Z),
        ];
        // Index pairs: four bottom edges, four top edges, then four uprights such as 1 to 5,
        // giving 24 vertices a box.
        ReadOnlySpan<int> edges = [0, 1, 1, 2, 2, 3, 3, 0, 4, 5, 5, 6, 6, 7, 7, 4, 0, 4, 1, 5, 2, 6, 3, 7];
        foreach (var i in edges) lines.Add(new VertexPositionColor(p[i].Xna(), color));
    }

    public void Draw(FrameStats stats, RenderList scene, int width, string? lastChange)
    {
        if (fonts is null) return;
        var font = fonts.GetFont(16);
        string text =
            $"{stats.FrameMs:0.00} ms  {stats.Fps:0} fps\n" +
            $"tick {stats.tickMs:0.00} ms  draw {stats.drawMs:0.00} ms (swap {stats.swapMs:0.00})\n" +
            $"draw calls {stats.drawCalls}: stage {stats.stageCalls}, marks {stats.markCalls}, sprites {stats.spriteCalls}, ui {stats.uiCalls}\n" +
            $"sprites {scene.Sprites.Count}  canvases {scene.Canvases.Count}\n" +
            $"nav edges {NavMesh.DebugEdges.Length}  colliders {Shardrun.Engine.Physics.colliderCount}" +
            (lastChange is null ? "" : "\n" + lastChange);
        var size = font.MeasureString(text);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        // Top centre, between the objective and the shards panels, so the overlay hides neither.
        int left = (width - (int)size.X) / 2;
        // Deferred sorting keeps call order, so the backing must come before the text. With text
        // 300 wide on a 1280 screen, left is 490 and the panel spans 484 to 796. Black at alpha
        // 170 leaves a third of the scene's brightness.
        _batch.Draw(textures.White, new Rectangle(left - 6, 4, (int)size.X + 12, (int)size.Y + 8), new Color(0, 0, 0, 170));
        font.DrawText(_batch, text, new Vector2(left, 8), Color.White);
        _batch.End();
    }

    public void Dispose() => _batch.Dispose();
}
