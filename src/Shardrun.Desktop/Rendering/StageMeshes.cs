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
/// them comes or goes, a material changes or the light does. The others (doors, anything that moves or opens) are
/// gathered by material every frame and drawn from memory, so a door swinging open never rebuilds the stage.
/// </summary>
/// <remarks>
/// Every face is flat, so its light is one colour: it is worked out here, as the effect's vertex lighting would,
/// and carried in the vertices, and the effect only multiplies it with the texture. Software GL then interpolates
/// one colour a pixel instead of a diffuse and a specular one, and lights no vertex.
/// </remarks>
internal sealed class StageMeshes(GraphicsDevice device, GpuTextures textures) : IDisposable
{
    private sealed class Batch
    {
        public required Material material;
        public int layer;
        public VertexBuffer? buffer;
        public int triangles;
        public readonly List<StageVertex> building = new();
    }

    private readonly List<Batch> _batches = new();
    // The moving renderers' batches, refilled every frame; kept between frames so their lists are reused.
    private readonly List<Batch> _moving = new();
    private readonly Dictionary<(Material, int), Batch> _movingByKey = new();
    private StageVertex[] _movingVerts = new StageVertex[36 * 16];
    private readonly BasicEffect _effect = new(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
    private long _signature = long.MinValue;

    public int Rebuilds { get; private set; }

    /// <summary>Checks the static renderers against the last build and rebuilds their buffers when they differ; gathers the moving ones.</summary>
    public void Update()
    {
        var light = Lighting.Current();
        long sig = Signature(light);
        if (sig != _signature)
        {
            _signature = sig;
            Rebuild(light);
        }
        GatherMoving(light);
    }

    /// <summary>Whether the static renderers differ from the last build (the next <see cref="Update"/> rebuilds).</summary>
    public bool Stale() => Signature(Lighting.Current()) != _signature;

    private static long Signature(in Lighting light)
    {
        var h = new HashCode();
        h.Add(light);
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

    private void Rebuild(in Lighting light)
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
            Emit(r, mat, light, batch.building);
        }
        // Opaque first, then transparent, each in creation order.
        SortByTransparency(_batches);
        foreach (var b in _batches)
        {
            if (b.building.Count == 0) continue;
            b.buffer = new VertexBuffer(device, StageVertex.VertexDeclaration, b.building.Count, BufferUsage.WriteOnly);
            b.buffer.SetData(b.building.ToArray());
            b.triangles = b.building.Count / 3;
            b.building.Clear();
        }
    }

    private void GatherMoving(in Lighting light)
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
            Emit(r, mat, light, batch.building);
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

    private static void Emit(MeshRenderer r, Material mat, in Lighting light, List<StageVertex> into)
    {
        var size = r.shape == MeshShape.Quad ? new NVector3(r.size.X, 1f, r.size.Z) : r.size;
        var world = NMatrix.CreateScale(size) * r.transform.localToWorldMatrix;
        if (r.shape == MeshShape.Quad) EmitFace(world, BoxFaces[4], 0f, mat, light, into);
        else foreach (var f in BoxFaces) EmitFace(world, f, 0.5f, mat, light, into);
    }

    private static void EmitFace(NMatrix m, (NVector3 n, NVector3 u, NVector3 v) f, float offset, Material mat, in Lighting light, List<StageVertex> into)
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
        var colour = light.Shade(mat, normal);
        StageVertex V(NVector3 pos, float tu, float tv) => new(pos.Xna(), colour, new Vector2(tu + o.X, tv + o.Y));
        into.Add(V(bl, 0, vMax)); into.Add(V(tl, 0, 0)); into.Add(V(tr, uMax, 0));
        into.Add(V(bl, 0, vMax)); into.Add(V(tr, uMax, 0)); into.Add(V(br, uMax, vMax));
    }

    // Floor marks the stencil buffer with 1, so floor decals can keep to the floor. Everything else leaves it as
    // cleared (0): the floor is drawn after the other opaque batches, so nothing drawn later has to wipe a 1 back
    // out, and those batches need not touch the stencil at all (software GL then updates only the depth).
    private static readonly DepthStencilState FloorStencil = new()
    {
        DepthBufferEnable = true,
        DepthBufferWriteEnable = true,
        StencilEnable = true,
        StencilFunction = CompareFunction.Always,
        StencilPass = StencilOperation.Replace,
        ReferenceStencil = 1,
    };

    /// <summary>
    /// Draws the batches the camera sees; returns the number of draw calls. Opaque batches on
    /// <paramref name="floorLayer"/> leave 1 in the stencil buffer where they show; the stencil must be cleared to 0.
    /// </summary>
    public int Draw(in CameraView view, int floorLayer = -1)
    {
        if (_batches.Count == 0) return 0;
        int calls = 0;
        _effect.World = Matrix.Identity;
        _effect.View = view.view;
        _effect.Projection = view.projection;
        // The vertices carry each face's colour whole; white leaves it as it is.
        _effect.DiffuseColor = Vector3.One;
        _effect.EmissiveColor = Vector3.Zero;
        _effect.Alpha = 1f;

        device.BlendState = BlendState.Opaque;
        device.DepthStencilState = DepthStencilState.Default;
        // Opaque static, opaque moving, then the transparent ones in the same order, blended over all of them. The
        // floor goes after the other opaque batches: it lies under everything else, so the floor the walls and
        // blocks stand in front of fails the depth test before it is shaded.
        for (int pass = 0; pass < 3; pass++)
        {
            bool transparent = pass == 2;
            if (transparent)
            {
                device.BlendState = BlendState.AlphaBlend;
                device.DepthStencilState = DepthStencilState.DepthRead;
            }
            foreach (var b in _batches)
                if (InPass(b, pass, floorLayer)) calls += DrawBatch(b, view, floorLayer);
            foreach (var b in _moving)
                if (InPass(b, pass, floorLayer)) calls += DrawBatch(b, view, floorLayer);
        }
        device.BlendState = BlendState.Opaque;
        device.DepthStencilState = DepthStencilState.Default;
        return calls;
    }

    // Pass 0: opaque batches off the floor; 1: opaque floor; 2: transparent.
    private static bool InPass(Batch b, int pass, int floorLayer)
        => b.material.transparent ? pass == 2 : pass == (b.layer == floorLayer ? 1 : 0);

    private int DrawBatch(Batch b, in CameraView view, int floorLayer)
    {
        bool moving = b.buffer is null;
        int vertices = moving ? b.building.Count : b.triangles * 3;
        if (vertices == 0 || !view.Sees(b.layer)) return 0;
        var mat = b.material;
        if (!mat.transparent) device.DepthStencilState = b.layer == floorLayer ? FloorStencil : DepthStencilState.Default;
        // A plain colour samples nothing: white times the colour is the colour.
        _effect.TextureEnabled = mat.mainTexture is not null;
        _effect.Texture = mat.mainTexture is null ? null : textures.Get(mat.mainTexture);
        // Wrapping, so faces tiled per world unit repeat their texture.
        device.SamplerStates[0] = mat.mainTexture is null || mat.mainTexture.pointFilter ? SamplerState.PointWrap : SamplerState.LinearWrap;
        if (moving)
        {
            if (_movingVerts.Length < vertices) _movingVerts = new StageVertex[Math.Max(vertices, _movingVerts.Length * 2)];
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

/// <summary>A stage vertex: its face's lit colour, unrounded, so the picture matches lighting it in the effect.</summary>
internal readonly struct StageVertex(Vector3 position, Vector4 color, Vector2 uv) : IVertexType
{
    public readonly Vector3 position = position;
    public readonly Vector4 color = color;
    public readonly Vector2 uv = uv;

    public static readonly VertexDeclaration VertexDeclaration = new(
        new VertexElement(0, VertexElementFormat.Vector3, VertexElementUsage.Position, 0),
        new VertexElement(12, VertexElementFormat.Vector4, VertexElementUsage.Color, 0),
        new VertexElement(28, VertexElementFormat.Vector2, VertexElementUsage.TextureCoordinate, 0));

    VertexDeclaration IVertexType.VertexDeclaration => VertexDeclaration;
}

/// <summary>The stage's light: the main directional light (or a default sun) and the ambient light.</summary>
internal readonly record struct Lighting(NVector3 direction, NVector3 sun, NVector3 ambient)
{
    private static readonly NVector3 DefaultDirection = NVector3.Normalize(new NVector3(-0.4f, -1f, 0.55f));

    public static Lighting Current()
    {
        var main = Light.main;
        var sc = main is null ? new EngineColor(0.8f, 0.78f, 0.72f) : main.color * main.intensity;
        var a = RenderSettings.ambientLight;
        return new Lighting(main?.direction ?? DefaultDirection, new NVector3(sc.r, sc.g, sc.b), new NVector3(a.r, a.g, a.b));
    }

    /// <summary>
    /// A face's colour as the effect's one-light vertex lighting gives it (no specular): the material's colour and
    /// alpha folded in the way the effect folds them, the sun's share only on faces turned towards it. Unlit
    /// materials keep their colour.
    /// </summary>
    public Vector4 Shade(Material mat, NVector3 normal)
    {
        var diffuse = new NVector3(mat.color.r, mat.color.g, mat.color.b);
        float alpha = mat.transparent ? Math.Clamp(mat.color.a, 0f, 1f) : 1f;
        if (!mat.lit) return new Vector4((diffuse * alpha).Xna(), alpha);
        float dotL = NVector3.Dot(-direction, NVector3.Normalize(normal));
        float lit = dotL >= 0f ? dotL : 0f;
        var rgb = lit * sun * (diffuse * alpha) + ambient * diffuse * alpha;
        return new Vector4(rgb.Xna(), alpha);
    }
}
