using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Shardrun.Engine;
using EngineColor = Shardrun.Engine.Color;
using NMatrix = System.Numerics.Matrix4x4;
using NVector3 = System.Numerics.Vector3;
using RuntimeHelpers = System.Runtime.CompilerServices.RuntimeHelpers;

namespace Shardrun.Desktop.Rendering;

/// <summary>
/// The stage's boxes and quads, lit by the main directional light and the ambient light. Renderers marked static
/// (floors, walls, blocks, ramps, pits) sit in vertex buffers, one per material and layer, rebuilt only when one of
/// them comes or goes or a material changes. The others (doors, anything that moves or opens) are gathered by
/// material every frame and drawn from memory, so a door swinging open never rebuilds the stage.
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
    // The moving renderers' batches, refilled every frame; kept between frames so their lists are reused.
    private readonly List<Batch> _moving = new();
    private readonly Dictionary<(Material, int), Batch> _movingByKey = new();
    private VertexPositionNormalTexture[] _movingVerts = new VertexPositionNormalTexture[36 * 16];
    private readonly BasicEffect _effect = new(device) { TextureEnabled = true, VertexColorEnabled = false, PreferPerPixelLighting = false };
    private long _signature = long.MinValue;
    private static readonly NVector3 DefaultLight = NVector3.Normalize(new NVector3(-0.4f, -1f, 0.55f));

    public int Rebuilds { get; private set; }

    /// <summary>Checks the static renderers against the last build and rebuilds their buffers when they differ; gathers the moving ones.</summary>
    public void Update()
    {
        long sig = Signature();
        if (sig != _signature)
        {
            _signature = sig;
            Rebuild();
        }
        GatherMoving();
    }

    /// <summary>Whether the static renderers differ from the last build (the next <see cref="Update"/> rebuilds).</summary>
    public bool Stale() => Signature() != _signature;

    private static long Signature()
    {
        var h = new HashCode();
        var all = MeshRenderer.All;
        int count = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            // Static renderers promise not to move, so their matrices are not watched.
            if (!r.isStatic) continue;
            count++;
            var m = r.sharedMaterial;
            h.Add(RuntimeHelpers.GetHashCode(r));
            h.Add(r.shape);
            h.Add(r.size);
            h.Add(r.gameObject.layer);
            h.Add(r.isActiveAndEnabled);
            if (m is null) continue;
            h.Add(RuntimeHelpers.GetHashCode(m));
            h.Add(m.color);
            h.Add(m.mainTexture is null ? 0 : RuntimeHelpers.GetHashCode(m.mainTexture));
            h.Add(m.mainTextureScale);
            h.Add(m.mainTextureOffset);
            h.Add(m.transparent);
            h.Add(m.lit);
        }
        return ((long)h.ToHashCode() << 32) | (uint)count;
    }

    private void Rebuild()
    {
        Rebuilds++;
        foreach (var b in _batches) b.buffer?.Dispose();
        _batches.Clear();
        var byKey = new Dictionary<(Material, int), Batch>();
        foreach (var r in MeshRenderer.All)
        {
            if (!r.isStatic || !r.isActiveAndEnabled || r.sharedMaterial is not { } mat) continue;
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
        SortByTransparency(_batches);
        foreach (var b in _batches)
        {
            if (b.building.Count == 0) continue;
            b.buffer = new VertexBuffer(device, VertexPositionNormalTexture.VertexDeclaration, b.building.Count, BufferUsage.WriteOnly);
            b.buffer.SetData(b.building.ToArray());
            b.triangles = b.building.Count / 3;
            b.building.Clear();
        }
    }

    private void GatherMoving()
    {
        foreach (var b in _moving) b.building.Clear();
        _moving.Clear();
        foreach (var r in MeshRenderer.All)
        {
            if (r.isStatic || !r.isActiveAndEnabled || r.sharedMaterial is not { } mat) continue;
            var key = (mat, r.gameObject.layer);
            if (!_movingByKey.TryGetValue(key, out var batch))
            {
                batch = new Batch { material = mat, layer = r.gameObject.layer };
                _movingByKey[key] = batch;
            }
            if (batch.building.Count == 0) _moving.Add(batch);
            Emit(r, mat, batch.building);
        }
        // Materials that left the stage leave with their batches.
        if (_movingByKey.Count > 64 + 2 * _moving.Count)
            foreach (var key in _movingByKey.Where(static kv => kv.Value.building.Count == 0).Select(static kv => kv.Key).ToList()) _movingByKey.Remove(key);
        SortByTransparency(_moving);
    }

    // A stable sort: batches of one kind keep the order their first renderer came in.
    private static void SortByTransparency(List<Batch> batches)
    {
        for (int i = 1; i < batches.Count; i++)
        {
            var b = batches[i];
            int j = i - 1;
            while (j >= 0 && batches[j].material.transparent && !b.material.transparent) { batches[j + 1] = batches[j]; j--; }
            batches[j + 1] = b;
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

        device.BlendState = BlendState.Opaque;
        device.DepthStencilState = DepthStencilState.Default;
        // Opaque static, opaque moving, then the transparent ones in the same order, blended over all of them.
        for (int pass = 0; pass < 2; pass++)
        {
            bool transparent = pass == 1;
            if (transparent)
            {
                device.BlendState = BlendState.AlphaBlend;
                device.DepthStencilState = DepthStencilState.DepthRead;
            }
            foreach (var b in _batches)
                if (b.material.transparent == transparent) calls += DrawBatch(b, view, floorLayer);
            foreach (var b in _moving)
                if (b.material.transparent == transparent) calls += DrawBatch(b, view, floorLayer);
        }
        device.BlendState = BlendState.Opaque;
        device.DepthStencilState = DepthStencilState.Default;
        return calls;
    }

    private int DrawBatch(Batch b, in CameraView view, int floorLayer)
    {
        bool moving = b.buffer is null;
        int vertices = moving ? b.building.Count : b.triangles * 3;
        if (vertices == 0 || !view.Sees(b.layer)) return 0;
        var mat = b.material;
        if (!mat.transparent) device.DepthStencilState = b.layer == floorLayer ? FloorStencil : OtherStencil;
        _effect.LightingEnabled = mat.lit;
        _effect.DiffuseColor = new Vector3(mat.color.r, mat.color.g, mat.color.b);
        _effect.Alpha = mat.transparent ? Math.Clamp(mat.color.a, 0f, 1f) : 1f;
        _effect.Texture = mat.mainTexture is null ? textures.White : textures.Get(mat.mainTexture);
        // Wrapping, so faces tiled per world unit repeat their texture.
        device.SamplerStates[0] = mat.mainTexture is null || mat.mainTexture.pointFilter ? SamplerState.PointWrap : SamplerState.LinearWrap;
        if (moving)
        {
            if (_movingVerts.Length < vertices) _movingVerts = new VertexPositionNormalTexture[Math.Max(vertices, _movingVerts.Length * 2)];
            b.building.CopyTo(_movingVerts);
        }
        else device.SetVertexBuffer(b.buffer);
        int calls = 0;
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            if (!moving)
            {
                device.DrawPrimitives(PrimitiveType.TriangleList, 0, b.triangles);
                calls++;
                continue;
            }
            // From memory in pieces, under the primitive limit of the user-array path.
            for (int start = 0; start < vertices; start += 3 * 20000, calls++)
                device.DrawUserPrimitives(PrimitiveType.TriangleList, _movingVerts, start, Math.Min(20000, (vertices - start) / 3));
        }
        return calls;
    }

    public void Dispose()
    {
        foreach (var b in _batches) b.buffer?.Dispose();
        _effect.Dispose();
    }
}
