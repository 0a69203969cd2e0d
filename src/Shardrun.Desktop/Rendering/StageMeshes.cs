using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineColor = Shardrun.Engine.Color;
using EngineTexture = Shardrun.Engine.Texture2D;
using NMatrix = System.Numerics.Matrix4x4;
using NVector3 = System.Numerics.Vector3;

namespace Shardrun.Desktop.Rendering;

[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct StageVertex(Vector3 position, Vector3 normal, Color color, Vector2 uv) : IVertexType
{
    public Vector3 position = position;
    public Vector3 normal = normal;
    public Color color = color;
    public Vector2 uv = uv;

    public static readonly VertexDeclaration Declaration = new(
        new VertexElement(0, VertexElementFormat.Vector3, VertexElementUsage.Position, 0),
        new VertexElement(12, VertexElementFormat.Vector3, VertexElementUsage.Normal, 0),
        new VertexElement(24, VertexElementFormat.Color, VertexElementUsage.Color, 0),
        new VertexElement(28, VertexElementFormat.Vector2, VertexElementUsage.TextureCoordinate, 0));

    readonly VertexDeclaration IVertexType.VertexDeclaration => Declaration;
}

internal enum StageShape { Box, Quad }

/// <summary>One piece of stage geometry as the renderer sees it: a unit box or quad placed by a matrix.</summary>
/// <param name="world">Maps the unit shape (-0.5..0.5 on each axis; a quad lies in X/Z facing +Y) into the world.</param>
/// <param name="tileWorld">The texture repeats once per world unit instead of stretching over each face.</param>
internal readonly record struct StagePiece(StageShape shape, NMatrix world, EngineTexture? texture, EngineColor color, bool tileWorld, int layer);

/// <summary>
/// The stage's boxes and quads in static vertex buffers, one per texture (colour rides in the vertices), lit by a
/// directional light and ambient. Buffers are rebuilt only when the set of pieces changes.
/// </summary>
internal sealed class StageMeshes(GraphicsDevice device, GpuTextures textures) : IDisposable
{
    private sealed class Batch
    {
        public EngineTexture? texture;
        public VertexBuffer? buffer;
        public int triangles;
        public readonly List<StageVertex> building = new();
    }

    private readonly List<Batch> _batches = new();
    private readonly BasicEffect _effect = new(device)
    {
        LightingEnabled = true,
        VertexColorEnabled = true,
        TextureEnabled = true,
        PreferPerPixelLighting = false,
    };
    private long _signature = long.MinValue;

    public Vector3 lightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.55f));
    public Vector3 lightColor = new(0.85f, 0.82f, 0.75f);
    public Vector3 ambientColor = new(0.38f, 0.40f, 0.48f);

    public int Rebuilds { get; private set; }
    public int PieceCount { get; private set; }

    /// <summary>Hands this frame's pieces over; rebuilds the buffers when they differ from the last set.</summary>
    public void Update(List<StagePiece> pieces)
    {
        long sig = Signature(pieces);
        if (sig == _signature) return;
        _signature = sig;
        Rebuild(pieces);
    }

    private static long Signature(List<StagePiece> pieces)
    {
        var h = new HashCode();
        h.Add(pieces.Count);
        foreach (var p in pieces)
        {
            h.Add(p.shape);
            h.Add(p.world);
            h.Add(p.texture is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(p.texture));
            h.Add(p.color);
            h.Add(p.tileWorld);
        }
        return ((long)h.ToHashCode() << 32) ^ pieces.Count;
    }

    private void Rebuild(List<StagePiece> pieces)
    {
        Rebuilds++;
        PieceCount = pieces.Count;
        foreach (var b in _batches) b.buffer?.Dispose();
        _batches.Clear();
        var byTexture = new Dictionary<object, Batch>();
        var noTexture = new object();
        foreach (var p in pieces)
        {
            object key = (object?)p.texture ?? noTexture;
            if (!byTexture.TryGetValue(key, out var batch))
            {
                batch = new Batch { texture = p.texture };
                byTexture[key] = batch;
                _batches.Add(batch);
            }
            Emit(p, batch.building);
        }
        foreach (var b in _batches)
        {
            if (b.building.Count == 0) continue;
            b.buffer = new VertexBuffer(device, StageVertex.Declaration, b.building.Count, BufferUsage.WriteOnly);
            b.buffer.SetData(b.building.ToArray());
            b.triangles = b.building.Count / 3;
            b.building.Clear();
        }
    }

    // Each face is given by its outward normal n and the axes u (right) and v (up) of someone looking at it from
    // outside; cross(u, v) = -n in this left-handed world. Triangles go bottom-left, top-left, top-right and
    // bottom-left, top-right, bottom-right: clockwise on screen from outside.
    private static readonly (NVector3 n, NVector3 u, NVector3 v)[] BoxFaces =
    [
        (-NVector3.UnitZ, NVector3.UnitX, NVector3.UnitY),
        (NVector3.UnitZ, -NVector3.UnitX, NVector3.UnitY),
        (NVector3.UnitX, NVector3.UnitZ, NVector3.UnitY),
        (-NVector3.UnitX, -NVector3.UnitZ, NVector3.UnitY),
        (NVector3.UnitY, NVector3.UnitX, NVector3.UnitZ),
        (-NVector3.UnitY, NVector3.UnitX, -NVector3.UnitZ),
    ];

    private static void Emit(in StagePiece p, List<StageVertex> into)
    {
        var color = p.color.Premultiplied();
        if (p.shape == StageShape.Quad) EmitFace(p, BoxFaces[4].n, BoxFaces[4].u, BoxFaces[4].v, 0f, color, into);
        else foreach (var (n, u, v) in BoxFaces) EmitFace(p, n, u, v, 0.5f, color, into);
    }

    private static void EmitFace(in StagePiece p, NVector3 n, NVector3 u, NVector3 v, float offset, Color color, List<StageVertex> into)
    {
        var m = p.world;
        NVector3 Corner(float su, float sv) => NVector3.Transform(n * offset + u * (0.5f * su) + v * (0.5f * sv), m);
        NVector3 bl = Corner(-1, -1), br = Corner(1, -1), tr = Corner(1, 1), tl = Corner(-1, 1);
        var normal = NVector3.Normalize(NVector3.TransformNormal(n, m));
        if (!float.IsFinite(normal.X)) normal = NVector3.UnitY;
        float uMax = 1f, vMax = 1f;
        if (p.tileWorld)
        {
            uMax = Math.Max(0.01f, (br - bl).Length());
            vMax = Math.Max(0.01f, (tl - bl).Length());
        }
        var nx = normal.Xna();
        StageVertex V(NVector3 pos, float tu, float tv) => new(pos.Xna(), nx, color, new Vector2(tu, tv));
        into.Add(V(bl, 0, vMax)); into.Add(V(tl, 0, 0)); into.Add(V(tr, uMax, 0));
        into.Add(V(bl, 0, vMax)); into.Add(V(tr, uMax, 0)); into.Add(V(br, uMax, vMax));
    }

    /// <summary>Draws every batch; returns the number of draw calls.</summary>
    public int Draw(in CameraView view)
    {
        int calls = 0;
        if (_batches.Count == 0) return 0;
        _effect.World = Matrix.Identity;
        _effect.View = view.view;
        _effect.Projection = view.projection;
        _effect.AmbientLightColor = ambientColor;
        _effect.DirectionalLight0.Enabled = true;
        _effect.DirectionalLight0.Direction = lightDirection;
        _effect.DirectionalLight0.DiffuseColor = lightColor;
        _effect.DirectionalLight0.SpecularColor = Vector3.Zero;
        _effect.DirectionalLight1.Enabled = false;
        _effect.DirectionalLight2.Enabled = false;
        foreach (var b in _batches)
        {
            if (b.buffer is null || b.triangles == 0) continue;
            _effect.Texture = b.texture is null ? textures.White : textures.Get(b.texture);
            // Wrapping, so faces tiled per world unit repeat their texture.
            device.SamplerStates[0] = b.texture is null || b.texture.pointFilter ? SamplerState.PointWrap : SamplerState.LinearWrap;
            device.SetVertexBuffer(b.buffer);
            foreach (var pass in _effect.CurrentTechnique.Passes)
            {
                pass.Apply();
                device.DrawPrimitives(PrimitiveType.TriangleList, 0, b.triangles);
                calls++;
            }
        }
        return calls;
    }

    public void Dispose()
    {
        foreach (var b in _batches) b.buffer?.Dispose();
        _effect.Dispose();
    }
}
