using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Shardrun.Engine;
using EngineCamera = Shardrun.Engine.Camera;
using NQuaternion = System.Numerics.Quaternion;
using NVector3 = System.Numerics.Vector3;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;
using Color = Microsoft.Xna.Framework.Color;

namespace Shardrun.Desktop.Rendering;

/// <summary>View and projection of one engine camera, in MonoGame terms.</summary>
internal readonly record struct CameraView(Matrix view, Matrix projection, NVector3 position, NVector3 forward, NVector3 right, NVector3 up, int cullingMask, bool orthographic = false)
{
    /// <summary>
    /// The engine's world is left-handed (+Z forward), MonoGame's right-handed (looking down -Z): the camera's inverse
    /// transform is followed by a Z mirror, which also flips the winding of every triangle as seen on screen.
    /// </summary>
    public static CameraView Of(EngineCamera cam, float aspect)
    {
        var t = cam.transform;
        NVector3 pos = t.position;
        NQuaternion rot = t.rotation;
        var world = System.Numerics.Matrix4x4.CreateFromQuaternion(rot) * System.Numerics.Matrix4x4.CreateTranslation(pos);
        System.Numerics.Matrix4x4.Invert(world, out var inv);
        var view = inv.Xna() * Matrix.CreateScale(1f, 1f, -1f);
        float near = Math.Max(0.01f, cam.nearClipPlane), far = Math.Max(near + 0.01f, cam.farClipPlane);
        Matrix proj = cam.orthographic
            ? Matrix.CreateOrthographic(cam.orthographicSize * 2f * aspect, cam.orthographicSize * 2f, near, far)
            : Matrix.CreatePerspectiveFieldOfView(MathHelper.ToRadians(Math.Clamp(cam.fieldOfView, 1f, 179f)), aspect, near, far);
        return new CameraView(view, proj, pos,
            NVector3.Transform(NVector3.UnitZ, rot), NVector3.Transform(NVector3.UnitX, rot), NVector3.Transform(NVector3.UnitY, rot),
            cam.cullingMask, cam.orthographic);
    }

    public bool Sees(int layer) => (cullingMask & (1 << layer)) != 0;

    /// <summary>
    /// Whether a quad lies wholly to one side of the picture (every corner in front of the camera and past the same
    /// edge), so drawing it would cover no pixel. <paramref name="viewProjection"/> is <c>view * projection</c>.
    /// </summary>
    public static bool OffScreen(in Matrix viewProjection, NVector3 a, NVector3 b, NVector3 c, NVector3 d)
    {
        int left = 0, right = 0, below = 0, above = 0;
        Span<NVector3> corners = [a, b, c, d];
        foreach (var p in corners)
        {
            var q = Vector4.Transform(p.Xna(), viewProjection);
            if (!(q.W > 0f)) return false;
            if (q.X < -q.W) left++;
            if (q.X > q.W) right++;
            if (q.Y < -q.W) below++;
            if (q.Y > q.W) above++;
        }
        return left == 4 || right == 4 || below == 4 || above == 4;
    }
}

/// <summary>Draws the world for each camera: stage geometry, then sprites and particles back to front, then debug lines.</summary>
internal sealed class WorldRenderer : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly GpuTextures _textures;
    private readonly AlphaTestEffect _spriteEffect;
    private readonly BasicEffect _lineEffect;
    private readonly StageMeshes _stage;
    private readonly List<SpriteItem> _items = new();
    private readonly List<SpriteItem> _hidden = new();
    // Passes only where the stage is nearer than the sprite: the hidden part of a silhouetted sprite.
    private static readonly DepthStencilState BehindStage = new()
    {
        DepthBufferEnable = true,
        DepthBufferWriteEnable = false,
        DepthBufferFunction = CompareFunction.Greater,
    };
    private VertexPositionColorTexture[] _quadVerts = new VertexPositionColorTexture[4 * 256];
    private short[] _quadIndices = [];
    private readonly List<VertexPositionColor> _lines = new();

    /// <summary>Draw calls of the last frame by pass, for the overlay and the exit summary.</summary>
    public int StageCalls, MarkCalls, SpriteCalls;

    internal struct SpriteItem
    {
        public int order;
        public int seq; // the order it was gathered in, so equal sprites keep one order from frame to frame
        public float depth;
        public XnaTexture texture;
        public SamplerState sampler;
        public NVector3 a, b, c, d; // bottom-left, bottom-right, top-right, top-left
        public float u0, v0, u1, v1;
        public Color color;
        public NVector3 tint; // a silhouette's flat colour
    }

    public WorldRenderer(GraphicsDevice device, GpuTextures textures)
    {
        _device = device;
        _textures = textures;
        _spriteEffect = new AlphaTestEffect(device)
        {
            VertexColorEnabled = true,
            AlphaFunction = CompareFunction.Greater,
            ReferenceAlpha = 8,
        };
        _lineEffect = new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = false, LightingEnabled = false };
        _stage = new StageMeshes(device, textures);
        EnsureIndices(256);
    }

    public StageMeshes Stage => _stage;

    /// <summary>Extra world-space lines for this frame (debug overlay).</summary>
    public List<VertexPositionColor> DebugLines => _lines;

    /// <summary>The passes a frame draws in order: stage, floor marks, sprites.</summary>
    public const int PassCount = 3;

    /// <summary>Draws the frame's world; <paramref name="passes"/> fewer than <see cref="PassCount"/> draws only the first ones.</summary>
    public void Draw(RenderList scene, int w, int h, int passes = PassCount)
    {
        StageCalls = MarkCalls = SpriteCalls = 0;
        var cams = scene.Cameras;
        float aspect = h > 0 ? (float)w / h : 1f;
        if (cams.Count == 0)
        {
            _device.Clear(Color.Black);
            return;
        }
        _stage.Update();
        foreach (var cam in cams)
        {
            var view = CameraView.Of(cam, aspect);
            if (cam.clearColor) _device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer | ClearOptions.Stencil, cam.backgroundColor.Opaque(), 1f, 0);
            else _device.Clear(ClearOptions.DepthBuffer | ClearOptions.Stencil, Color.Black, 1f, 0);

            _device.BlendState = BlendState.Opaque;
            _device.DepthStencilState = DepthStencilState.Default;
            _device.RasterizerState = RasterizerState.CullCounterClockwise;
            var polygons = scene.FloorPolygons;
            long calls = _device.Metrics.DrawCount;
            _stage.Draw(view, polygons.Count > 0 ? polygons[0].floorLayer : -1);
            StageCalls += (int)(_device.Metrics.DrawCount - calls);
            calls = _device.Metrics.DrawCount;
            if (passes >= 2) DrawFloorPolygons(polygons, view);
            MarkCalls += (int)(_device.Metrics.DrawCount - calls);
            calls = _device.Metrics.DrawCount;
            if (passes >= 3) DrawSprites(scene, view);
            SpriteCalls += (int)(_device.Metrics.DrawCount - calls);
            DrawLines(view);
        }
        _lines.Clear();
    }

    // Where the stage marked floor and nothing nearer covers it, blended over the floor, under the sprites.
    private static readonly DepthStencilState OnFloor = new()
    {
        DepthBufferEnable = true,
        DepthBufferWriteEnable = false,
        DepthBufferFunction = CompareFunction.LessEqual,
        StencilEnable = true,
        StencilFunction = CompareFunction.Equal,
        StencilPass = StencilOperation.Keep,
        ReferenceStencil = 1,
    };

    private VertexPositionColor[] _fan = new VertexPositionColor[3 * 256];
    private readonly List<VertexPositionColor> _rim = new();
    private VertexPositionColor[] _rimArray = new VertexPositionColor[512];

    private void DrawFloorPolygons(IReadOnlyList<FloorPolygon> all, in CameraView view)
    {
        int n = 0;
        for (int p = 0; p < all.Count; p++)
        {
            var poly = all[p];
            if (!poly.isActiveAndEnabled || poly.count < 3 || !view.Sees(poly.gameObject.layer)) continue;
            int count = Math.Min(poly.count, poly.vertices.Length);
            int need = n + 3 * (count - 2);
            if (_fan.Length < need) Array.Resize(ref _fan, NextPow2(need));
            var centre = poly.color.Premultiplied();
            var edge = poly.edgeColor.Premultiplied();
            var lift = new NVector3(0f, 0.012f, 0f);
            var c = (poly.vertices[0] + lift).Xna();
            // The rim, drawn brighter, so the cone's reach reads at a glance.
            var rim = new Shardrun.Engine.Color(poly.edgeColor.r, poly.edgeColor.g, poly.edgeColor.b, Math.Min(1f, poly.edgeColor.a * 2.6f)).Premultiplied();
            for (int i = 1; i + 1 < count; i++)
            {
                _fan[n++] = new VertexPositionColor(c, centre);
                _fan[n++] = new VertexPositionColor((poly.vertices[i] + lift).Xna(), edge);
                _fan[n++] = new VertexPositionColor((poly.vertices[i + 1] + lift).Xna(), edge);
                _rim.Add(new VertexPositionColor((poly.vertices[i] + lift).Xna(), rim));
                _rim.Add(new VertexPositionColor((poly.vertices[i + 1] + lift).Xna(), rim));
            }
        }
        if (n == 0) { _rim.Clear(); return; }
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = OnFloor;
        _device.RasterizerState = RasterizerState.CullNone;
        _lineEffect.World = Matrix.Identity;
        _lineEffect.View = view.view;
        _lineEffect.Projection = view.projection;
        foreach (var pass in _lineEffect.CurrentTechnique.Passes)
        {
            pass.Apply();
            for (int start = 0; start < n; start += 3 * 20000)
            {
                _device.DrawUserPrimitives(PrimitiveType.TriangleList, _fan, start, Math.Min(20000, (n - start) / 3));
            }
            if (_rim.Count >= 2)
            {
                var rimSpan = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_rim);
                if (_rimArray.Length < rimSpan.Length) _rimArray = new VertexPositionColor[NextPow2(rimSpan.Length)];
                rimSpan.CopyTo(_rimArray);
                _device.DrawUserPrimitives(PrimitiveType.LineList, _rimArray, 0, rimSpan.Length / 2);
            }
        }
        _rim.Clear();
    }

    private void DrawSprites(RenderList scene, in CameraView view)
    {
        _items.Clear();
        _hidden.Clear();
        // Most of a stage's sprites are off the picture: they are left out before the sort and the vertices.
        _viewProjection = view.view * view.projection;
        _sides = new FrustumSides(_viewProjection);
        foreach (var s in scene.Sprites) AddSprite(s, view);
        ParticleDrawing.Collect(view, AddParticleQuad);
        if (_items.Count == 0) return;
        // Sorting order first, then farthest first so nearer sprites cover farther ones.
        _items.Sort(ByOrderThenDepth);

        _device.BlendState = BlendState.AlphaBlend;
        _device.RasterizerState = RasterizerState.CullNone;
        _spriteEffect.World = Matrix.Identity;
        _spriteEffect.View = view.view;
        _spriteEffect.Projection = view.projection;
        // Sprites are tested against the stage but do not hide each other: their order does that.
        _device.DepthStencilState = DepthStencilState.DepthRead;
        DrawItems(_items);
        if (_hidden.Count > 0)
        {
            // A flat tint in the sprite's outline: drawn with its own colours it would read as the figure standing
            // on top of the wall that hides it.
            _device.DepthStencilState = BehindStage;
            _spriteEffect.FogEnabled = true;
            _spriteEffect.FogStart = _spriteEffect.FogEnd = 0f;
            DrawItems(_hidden, flat: true);
            _spriteEffect.FogEnabled = false;
        }
    }

    private Matrix _viewProjection;
    private FrustumSides _sides;

    // Standing a quad up moves its corners along their view rays onto the upright plane through its feet; they stay
    // on the camera's side of the picture only when the ball round the quad is ahead of the camera along the ground.
    private static bool AheadAlongGround(NVector3 origin, float reach, in CameraView view)
    {
        var n = new NVector3(view.forward.X, 0f, view.forward.Z);
        if (n.LengthSquared() < 0.01f) return true; // not stood up
        return view.orthographic || NVector3.Dot(origin - view.position, NVector3.Normalize(n)) > reach + 1e-3f;
    }

    private static readonly Comparison<SpriteItem> ByOrderThenDepth = static (x, y) =>
        x.order != y.order ? x.order.CompareTo(y.order) : x.depth != y.depth ? y.depth.CompareTo(x.depth) : x.seq.CompareTo(y.seq);

    private void DrawItems(List<SpriteItem> items, bool flat = false)
    {
        if (_quadVerts.Length < items.Count * 4) Array.Resize(ref _quadVerts, NextPow2(items.Count * 4));
        EnsureIndices(items.Count);
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            int v = i * 4;
            _quadVerts[v] = new VertexPositionColorTexture(it.a.Xna(), it.color, new Vector2(it.u0, it.v1));
            _quadVerts[v + 1] = new VertexPositionColorTexture(it.b.Xna(), it.color, new Vector2(it.u1, it.v1));
            _quadVerts[v + 2] = new VertexPositionColorTexture(it.c.Xna(), it.color, new Vector2(it.u1, it.v0));
            _quadVerts[v + 3] = new VertexPositionColorTexture(it.d.Xna(), it.color, new Vector2(it.u0, it.v0));
        }

        int start = 0;
        while (start < items.Count)
        {
            var tex = items[start].texture;
            var sampler = items[start].sampler;
            int end = start + 1;
            int limit = start + _quadIndices.Length / 6; // one call indexes at most the prepared quads
            var tint = items[start].tint;
            while (end < items.Count && end < limit && items[end].texture == tex && items[end].sampler == sampler && (!flat || items[end].tint == tint)) end++;
            if (flat) _spriteEffect.FogColor = new Vector3(tint.X, tint.Y, tint.Z);
            _spriteEffect.Texture = tex;
            _device.SamplerStates[0] = sampler;
            foreach (var pass in _spriteEffect.CurrentTechnique.Passes)
            {
                pass.Apply();
                _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _quadVerts, start * 4, (end - start) * 4, _quadIndices, 0, (end - start) * 2);
            }
            start = end;
        }
    }

    private void AddSprite(SpriteRenderer s, in CameraView view)
    {
        var sprite = s.sprite!;
        var tex = sprite.texture!;
        if (!view.Sees(s.gameObject.layer)) return;
        var t = s.transform;
        var scale = t.lossyScale;
        var size = sprite.worldSize;
        float w = size.X * scale.X, h = size.Y * scale.Y;
        float l = -sprite.pivot.X * w, r = (1f - sprite.pivot.X) * w;
        float b = -sprite.pivot.Y * h, top = (1f - sprite.pivot.Y) * h;
        NVector3 origin = t.position;
        if (s.flat) origin += NVector3.UnitY * 0.01f; // just above the floor it lies on
        // Most sprites lie well off the picture: a ball round the quad tells them apart before anything else is
        // worked out for them.
        float reach = MathF.Sqrt(MathF.Max(l * l, r * r) + MathF.Max(b * b, top * top));
        // The picture still gets its place in the atlas now, so the atlas fills in the same order whatever is seen.
        var region = _textures.Region(tex);
        if (_sides.BallOff(origin, reach) && (!s.billboard || s.flat || AheadAlongGround(origin, reach, view))) return;
        NVector3 right, up;
        if (s.flat)
        {
            right = t.right;
            up = t.forward;
        }
        else if (s.billboard)
        {
            right = view.right;
            up = view.up;
        }
        else
        {
            right = t.right;
            up = t.up;
        }
        var trim = SpriteTrim.Of(sprite, tex);
        if (trim.Empty) return;
        float tw = region.texture.Width, th = region.texture.Height;
        float u0 = (region.x + sprite.rect.x) / tw, u1 = (region.x + sprite.rect.x + sprite.rect.width) / tw;
        float v0 = (region.y + sprite.rect.y) / th, v1 = (region.y + sprite.rect.y + sprite.rect.height) / th;
        if (s.flipX) (u0, u1) = (u1, u0);
        if (s.flipY) (v0, v1) = (v1, v0);
        var item = new SpriteItem
        {
            order = s.sortingOrder,
            depth = NVector3.Dot(origin - view.position, view.forward),
            texture = region.texture,
            sampler = GpuTextures.SamplerFor(tex),
            a = origin + right * l + up * b,
            b = origin + right * r + up * b,
            c = origin + right * r + up * top,
            d = origin + right * l + up * top,
            u0 = u0, u1 = u1, v0 = v0, v1 = v1,
            color = s.color.Premultiplied(),
        };
        if (s.billboard && !s.flat) StandUp(ref item, origin, view);
        trim.Apply(ref item, s.flipX, s.flipY);
        if (CameraView.OffScreen(_viewProjection, item.a, item.b, item.c, item.d)) return;
        item.seq = _items.Count;
        _items.Add(item);
        if (s.silhouette.a > 0f)
        {
            item.color = new Shardrun.Engine.Color(1f, 1f, 1f, s.silhouette.a * s.color.a).Premultiplied();
            item.tint = new NVector3(s.silhouette.r, s.silhouette.g, s.silhouette.b);
            _hidden.Add(item);
        }
    }

    /// <summary>
    /// Moves a camera-facing quad onto the upright plane through its origin, each corner along its own view ray, so
    /// it covers the same pixels but stands in the depth buffer as a figure would. Facing the camera, the quad leans
    /// back with the view's tilt: its top would reach into the wall behind the figure, and it would be hidden by
    /// less of a block in front than the figure it shows.
    /// </summary>
    internal static void StandUp(ref SpriteItem item, NVector3 origin, in CameraView view)
    {
        var n = new NVector3(view.forward.X, 0f, view.forward.Z);
        // Looking (almost) straight down there is no upright plane to stand in that the view does not see edge-on.
        if (n.LengthSquared() < 0.01f) return;
        n = NVector3.Normalize(n);
        var cam = view.position;
        var forward = view.forward;
        bool ortho = view.orthographic;
        if (!OnPlane(item.a, out var a) || !OnPlane(item.b, out var b) || !OnPlane(item.c, out var c) || !OnPlane(item.d, out var d)) return;
        (item.a, item.b, item.c, item.d) = (a, b, c, d);

        bool OnPlane(NVector3 p, out NVector3 q)
        {
            var ray = ortho ? forward : p - cam;
            float along = NVector3.Dot(ray, n);
            q = p;
            if (along < 1e-4f) return false;
            float t = NVector3.Dot(origin - p, n) / along;
            q = p + ray * t;
            return float.IsFinite(q.X + q.Y + q.Z);
        }
    }

    /// <summary>A camera-facing quad for a particle or after-image, already placed in the world.</summary>
    private void AddParticleQuad(int order, Sprite sprite, NVector3 origin, float width, float height, bool flipX, Shardrun.Engine.Color color, in CameraView view)
    {
        var tex = sprite.texture!;
        var trim = SpriteTrim.Of(sprite, tex);
        if (trim.Empty) return;
        float l = -sprite.pivot.X * width, r = (1f - sprite.pivot.X) * width;
        float b = -sprite.pivot.Y * height, top = (1f - sprite.pivot.Y) * height;
        var region = _textures.Region(tex);
        float tw = region.texture.Width, th = region.texture.Height;
        float u0 = (region.x + sprite.rect.x) / tw, u1 = (region.x + sprite.rect.x + sprite.rect.width) / tw;
        if (flipX) (u0, u1) = (u1, u0);
        var item = new SpriteItem
        {
            order = order,
            seq = _items.Count,
            depth = NVector3.Dot(origin - view.position, view.forward),
            texture = region.texture,
            sampler = GpuTextures.SamplerFor(tex),
            a = origin + view.right * l + view.up * b,
            b = origin + view.right * r + view.up * b,
            c = origin + view.right * r + view.up * top,
            d = origin + view.right * l + view.up * top,
            u0 = u0, u1 = u1, v0 = (region.y + sprite.rect.y) / th, v1 = (region.y + sprite.rect.y + sprite.rect.height) / th,
            color = color.Premultiplied(),
        };
        trim.Apply(ref item, flipX, false);
        if (CameraView.OffScreen(_viewProjection, item.a, item.b, item.c, item.d)) return;
        _items.Add(item);
    }

    private void DrawLines(in CameraView view)
    {
        if (_lines.Count < 2) return;
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = RasterizerState.CullNone;
        _lineEffect.World = Matrix.Identity;
        _lineEffect.View = view.view;
        _lineEffect.Projection = view.projection;
        var arr = _lines.ToArray();
        const int chunk = 30000; // keep each call under the primitive limit of the user-array path
        foreach (var pass in _lineEffect.CurrentTechnique.Passes)
        {
            pass.Apply();
            for (int i = 0; i + 1 < arr.Length; i += chunk * 2)
            {
                int count = Math.Min(chunk, (arr.Length - i) / 2);
                _device.DrawUserPrimitives(PrimitiveType.LineList, arr, i, count);
            }
        }
    }

    private void EnsureIndices(int quads)
    {
        if (_quadIndices.Length >= quads * 6) return;
        int n = NextPow2(quads);
        if (n * 4 > short.MaxValue) n = short.MaxValue / 4;
        _quadIndices = new short[n * 6];
        for (int q = 0; q < n; q++)
        {
            int v = q * 4, i = q * 6;
            _quadIndices[i] = (short)v; _quadIndices[i + 1] = (short)(v + 1); _quadIndices[i + 2] = (short)(v + 2);
            _quadIndices[i + 3] = (short)v; _quadIndices[i + 4] = (short)(v + 2); _quadIndices[i + 5] = (short)(v + 3);
        }
    }

    private static int NextPow2(int n)
    {
        int p = 1;
        while (p < n) p <<= 1;
        return p;
    }

    public void Dispose()
    {
        _spriteEffect.Dispose();
        _lineEffect.Dispose();
        _stage.Dispose();
    }
}

/// <summary>
/// The four side planes of a view in clip space, for telling that a ball lies wholly past one of them. A ball wholly
/// in front of the camera (and, looking along the ground, in front of it there too) and past a side plane holds
/// only points that <see cref="CameraView.OffScreen"/> would leave out, wherever a quad inside it is moved along
/// its view rays: the side planes run through the camera, so those rays stay past them.
/// </summary>
internal readonly struct FrustumSides
{
    private readonly Vector4 _left, _right, _below, _above, _w;
    private readonly float _leftN, _rightN, _belowN, _aboveN, _wN;

    public FrustumSides(in Matrix m)
    {
        // Clip X of a point p is dot((p, 1), column 1) with XNA's row vectors, and so on.
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        _w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        (_left, _right, _below, _above) = (_w + x, _w - x, _w + y, _w - y);
        static float N(Vector4 p) => new Vector3(p.X, p.Y, p.Z).Length();
        (_leftN, _rightN, _belowN, _aboveN, _wN) = (N(_left), N(_right), N(_below), N(_above), N(_w));
    }

    /// <summary>Whether every point within <paramref name="radius"/> of <paramref name="centre"/> is in front of the camera and past one side.</summary>
    public bool BallOff(NVector3 centre, float radius)
    {
        var p = new Vector4(centre.X, centre.Y, centre.Z, 1f);
        // Well in front: the ball keeps clear of the plane through the camera by its radius.
        if (!(Vector4.Dot(p, _w) > radius * _wN * 2f + 1e-3f)) return false;
        return Vector4.Dot(p, _left) < -radius * _leftN || Vector4.Dot(p, _right) < -radius * _rightN
            || Vector4.Dot(p, _below) < -radius * _belowN || Vector4.Dot(p, _above) < -radius * _aboveN;
    }
}
