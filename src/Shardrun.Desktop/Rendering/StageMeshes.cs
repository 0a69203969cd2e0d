using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Shardrun.Engine;
using EngineColor = Shardrun.Engine.Color;
using NMatrix = System.Numerics.Matrix4x4;
using NVector3 = System.Numerics.Vector3;

namespace Shardrun.Desktop.Rendering;

/// <summary>
/// The stage's boxes and quads in static vertex buffers, one per material and layer, lit by the main directional
/// light and the ambient light. Buffers are rebuilt only when renderers come or go, a material changes, or a
/// renderer not marked static moves.
/// </summary>
internal sealed class StageMeshes(GraphicsDevice device, GpuTextures textures) : IDisposable
{
    private sealed class Batch
    {
        public required Material material;
        public int layer;
        public VertexBuffer? buffer;
        public int triangles;
        public readonly List<VertexPositionNormalTexture> building = new();
    }

    private readonly List<Batch> _batches = new();
    private readonly BasicEffect _effect = new(device) { TextureEnabled = true, VertexColorEnabled = false, PreferPerPixelLighting = false };
    private long _signature = long.MinValue;
    private static readonly NVector3 DefaultLight = NVector3.Normalize(new NVector3(-0.4f, -1f, 0.55f));

    public int Rebuilds { get; private set; }

    /// <summary>Checks the renderers against the last build and rebuilds the buffers when they differ.</summary>
    public void Update()
    {
        long sig = Signature();
        if (sig == _signature) return;
        _signature = sig;
        Rebuild();
    }

    private static long Signature()
    {
        var h = new HashCode();
        var all = MeshRenderer.All;
        h.Add(MeshRenderer.setVersion);
        h.Add(all.Count);
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            var m = r.sharedMaterial;
            h.Add(r.shape);
            h.Add(r.size);
            h.Add(r.gameObject.layer);
            h.Add(r.isActiveAndEnabled);
            // Static renderers promise not to move, so their matrices are not watched.
            if (!r.isStatic) h.Add(r.transform.localToWorldMatrix);
            if (m is null) continue;
            h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(m));
            h.Add(m.color);
            h.Add(m.mainTexture is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(m.mainTexture));
            h.Add(m.mainTextureScale);
            h.Add(m.mainTextureOffset);
            h.Add(m.transparent);
            h.Add(m.lit);
        }
        return ((long)h.ToHashCode() << 32) | (uint)all.Count;
    }

    private void Rebuild()
    {
        Rebuilds++;
        foreach (var b in _batches) b.buffer?.Dispose();
        _batches.Clear();
        var byKey = new Dictionary<(Material, int), Batch>();
        foreach (var r in MeshRenderer.All)
        {
            if (!r.isActiveAndEnabled || r.sharedMaterial is not { } mat) continue;
            var key = (mat, r.gameObject.layer);
            if (!byKey.TryGetValue(key, out var batch))
            {
                batch = new Batch { material = mat, layer = r.gameObject.layer };
                byKey[key] = batch;
                _batches.Add(batch);
            }
            Emit(r, mat, batch.building);
        }
        // Opaque first, then transparent, each in creation order.
        _batches.Sort(static (a, b) => a.material.transparent.CompareTo(b.material.transparent));
        foreach (var b in _batches)
        {
            if (b.building.Count == 0) continue;
            b.buffer = new VertexBuffer(device, VertexPositionNormalTexture.VertexDeclaration, b.building.Count, BufferUsage.WriteOnly);
            b.buffer.SetData(b.building.ToArray());
            b.triangles = b.building.Count / 3;
            b.building.Clear();
        }
    }

    // Each face is given by its outward normal n and the axes u (right) and v (up) of someone looking at it from
    // outside; cross(u, v) = -n in this left-handed world. Triangles go bottom-left, top-left, top-right and
    // bottom-left, top-right, bottom-right: clockwise on screen seen from outside.
    private static readonly (NVector3 n, NVector3 u, NVector3 v)[] BoxFaces =
    [
        (-NVector3.UnitZ, NVector3.UnitX, NVector3.UnitY),
        (NVector3.UnitZ, -NVector3.UnitX, NVector3.UnitY),
        (NVector3.UnitX, NVector3.UnitZ, NVector3.UnitY),
        (-NVector3.UnitX, -NVector3.UnitZ, NVector3.UnitY),
        (NVector3.UnitY, NVector3.UnitX, NVector3.UnitZ),
        (-NVector3.UnitY, NVector3.UnitX, -NVector3.UnitZ),
    ];

    private static void Emit(MeshRenderer r, Material mat, List<VertexPositionNormalTexture> into)
    {
        var size = r.shape == MeshShape.Quad ? new NVector3(r.size.X, 1f, r.size.Z) : r.size;
        var world = NMatrix.CreateScale(size) * r.transform.localToWorldMatrix;
        if (r.shape == MeshShape.Quad) EmitFace(world, BoxFaces[4], 0f, mat, into);
        else foreach (var f in BoxFaces) EmitFace(world, f, 0.5f, mat, into);
    }

    private static void EmitFace(NMatrix m, (NVector3 n, NVector3 u, NVector3 v) f, float offset, Material mat, List<VertexPositionNormalTexture> into)
    {
        var (n, u, v) = f;
        NVector3 Corner(float su, float sv) => NVector3.Transform(n * offset + u * (0.5f * su) + v * (0.5f * sv), m);
        NVector3 bl = Corner(-1, -1), br = Corner(1, -1), tr = Corner(1, 1), tl = Corner(-1, 1);
        var normal = NVector3.Normalize(NVector3.TransformNormal(n, m));
        if (!float.IsFinite(normal.X)) normal = NVector3.UnitY;
        // The texture repeats per world unit of surface, so every wall keeps the same pixel size.
        var scale = mat.mainTextureScale;
        float uMax = (br - bl).Length() * scale.X, vMax = (tl - bl).Length() * scale.Y;
        var o = mat.mainTextureOffset;
        var nx = normal.Xna();
        VertexPositionNormalTexture V(NVector3 pos, float tu, float tv) => new(pos.Xna(), nx, new Vector2(tu + o.X, tv + o.Y));
        into.Add(V(bl, 0, vMax)); into.Add(V(tl, 0, 0)); into.Add(V(tr, uMax, 0));
        into.Add(V(bl, 0, vMax)); into.Add(V(tr, uMax, 0)); into.Add(V(br, uMax, vMax));
    }

    // Floor marks the stencil buffer with 1 and everything else with 0, so floor decals can keep to the floor.
    private static readonly DepthStencilState FloorStencil = Marking(1);
    private static readonly DepthStencilState OtherStencil = Marking(0);

    private static DepthStencilState Marking(int value) => new()
    {
        DepthBufferEnable = true,
        DepthBufferWriteEnable = true,
        StencilEnable = true,
        StencilFunction = CompareFunction.Always,
        StencilPass = StencilOperation.Replace,
        ReferenceStencil = value,
    };

    /// <summary>
    /// Draws the batches the camera sees; returns the number of draw calls. Opaque batches on
    /// <paramref name="floorLayer"/> leave 1 in the stencil buffer where they show, the others 0.
    /// </summary>
    public int Draw(in CameraView view, int floorLayer = -1)
    {
        if (_batches.Count == 0) return 0;
        int calls = 0;
        _effect.World = Matrix.Identity;
        _effect.View = view.view;
        _effect.Projection = view.projection;
        var sun = Light.main;
        var ambient = RenderSettings.ambientLight;
        _effect.AmbientLightColor = new Vector3(ambient.r, ambient.g, ambient.b);
        _effect.DirectionalLight0.Enabled = true;
        _effect.DirectionalLight0.Direction = (sun?.direction ?? DefaultLight).Xna();
        var sc = sun is null ? new EngineColor(0.8f, 0.78f, 0.72f) : sun.color * sun.intensity;
        _effect.DirectionalLight0.DiffuseColor = new Vector3(sc.r, sc.g, sc.b);
        _effect.DirectionalLight0.SpecularColor = Vector3.Zero;
        _effect.DirectionalLight1.Enabled = false;
        _effect.DirectionalLight2.Enabled = false;
        _effect.SpecularColor = Vector3.Zero;

        bool transparentState = false;
        device.BlendState = BlendState.Opaque;
        device.DepthStencilState = DepthStencilState.Default;
        foreach (var b in _batches)
        {
            if (b.buffer is null || b.triangles == 0 || !view.Sees(b.layer)) continue;
            var mat = b.material;
            if (mat.transparent && !transparentState)
            {
                transparentState = true;
                device.BlendState = BlendState.AlphaBlend;
                device.DepthStencilState = DepthStencilState.DepthRead;
            }
            if (!transparentState) device.DepthStencilState = b.layer == floorLayer ? FloorStencil : OtherStencil;
            _effect.LightingEnabled = mat.lit;
            _effect.DiffuseColor = new Vector3(mat.color.r, mat.color.g, mat.color.b);
            _effect.Alpha = mat.transparent ? Math.Clamp(mat.color.a, 0f, 1f) : 1f;
            _effect.Texture = mat.mainTexture is null ? textures.White : textures.Get(mat.mainTexture);
            // Wrapping, so faces tiled per world unit repeat their texture.
            device.SamplerStates[0] = mat.mainTexture is null || mat.mainTexture.pointFilter ? SamplerState.PointWrap : SamplerState.LinearWrap;
            device.SetVertexBuffer(b.buffer);
            foreach (var pass in _effect.CurrentTechnique.Passes)
            {
                pass.Apply();
                device.DrawPrimitives(PrimitiveType.TriangleList, 0, b.triangles);
                calls++;
            }
        }
        device.BlendState = BlendState.Opaque;
        device.DepthStencilState = DepthStencilState.Default;
        return calls;
    }

    public void Dispose()
    {
        foreach (var b in _batches) b.buffer?.Dispose();
        _effect.Dispose();
    }
}
