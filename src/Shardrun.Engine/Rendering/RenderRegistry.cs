namespace Shardrun.Engine;

/// <summary>
/// What one world draws, kept as components enable and disable: cameras, sprites, canvases (in the UI state), stage
/// meshes, lights, particle emitters and the scene-wide lighting. The tick turns it into the frame's
/// <see cref="RenderList"/> at the render point, so nothing walks the scene tree to find what to draw.
/// </summary>
internal sealed class RenderRegistry
{
    public static readonly Color DefaultAmbient = new(0.45f, 0.45f, 0.5f);

    public readonly List<Camera> cameras = new();
    public Action<Camera>? onPreRender;
    public readonly List<SpriteRenderer?> sprites = new();
    private int _spriteHoles;
    // The frame's visible sprites are those of the last list while no renderer joined, left or gained or lost its
    // sprite's texture since: thousands of sprites a frame are not walked again to find the same ones.
    private bool _spritesChanged = true;
    private int _textureSetSeen;
    private readonly List<MeshRenderer> _meshes = new();
    private int _meshHoles;
    private int _teardowns;
    public int meshSetVersion;
    public readonly List<Light> lights = new();
    public readonly List<ParticleSystem> particles = new();
    public readonly List<FloorPolygon> floorPolygons = new();
    public Color ambientLight = DefaultAmbient;
    public readonly RenderList list = new();

    // Called from the renderer's enable and disable, the only places its enabled-and-live state changes: the list
    // is looked at again even when the renderer was already in or out.
    public void AddSprite(SpriteRenderer s)
    {
        _spritesChanged = true;
        if (s.renderSlot >= 0) return;
        s.renderSlot = sprites.Count;
        s.renderRegistry = this;
        sprites.Add(s);
    }

    public void RemoveSprite(SpriteRenderer s)
    {
        _spritesChanged = true;
        if (s.renderSlot < 0) return;
        sprites[s.renderSlot] = null;
        s.renderSlot = -1;
        s.renderRegistry = null;
        _spriteHoles++;
    }

    /// <summary>A listed renderer's sprite gained or lost a texture.</summary>
    internal void SpritesChanged() => _spritesChanged = true;

    /// <summary>Enabled stage meshes in the order they were enabled.</summary>
    public List<MeshRenderer> meshes
    {
        get { CompactMeshes(); return _meshes; }
    }

    public void AddMesh(MeshRenderer m)
    {
        CompactMeshes();
        _meshes.Add(m);
        meshSetVersion++;
    }

    /// <summary>The renderer has already cleared its listed mark; during a teardown its entry goes in one pass later.</summary>
    public void RemoveMesh(MeshRenderer m)
    {
        meshSetVersion++;
        if (_teardowns > 0) _meshHoles++;
        else _meshes.Remove(m);
    }

    /// <summary>
    /// A scene's unload: renderers that leave meanwhile stay in the list until <see cref="EndTeardown"/> drops them
    /// all in one pass, as a search of the list for each of a big stage's would grow with the square of their number.
    /// Anything that reads or adds to the list meanwhile sees it compacted first.
    /// </summary>
    public void BeginTeardown() => _teardowns++;

    public void EndTeardown()
    {
        if (--_teardowns == 0) CompactMeshes();
    }

    private void CompactMeshes()
    {
        if (_meshHoles == 0) return;
        _meshes.RemoveAll(static m => !m.listed);
        _meshHoles = 0;
    }

    /// <summary>The render point of a frame: each enabled camera's before-render hooks in depth order, then the list.</summary>
    public void Render(UIInput.State ui)
    {
        list.Clear();
        foreach (var c in cameras)
            if (c.isActiveAndEnabled) list.cameras.Add(c);
        // Depth order; cameras of equal depth keep the order they were enabled in.
        for (int i = 1; i < list.cameras.Count; i++)
        {
            var c = list.cameras[i];
            int j = i - 1;
            while (j >= 0 && list.cameras[j].depth > c.depth) { list.cameras[j + 1] = list.cameras[j]; j--; }
            list.cameras[j + 1] = c;
        }
        for (int i = 0; i < list.cameras.Count; i++)
        {
            var cam = list.cameras[i];
            try { onPreRender?.Invoke(cam); }
            catch (Exception e) { Debug.LogException(e, cam); }
        }
        CompactSprites();
        int textures = Sprite.textureSetVersion;
        if (_spritesChanged || textures != _textureSetSeen)
        {
            _spritesChanged = false;
            _textureSetSeen = textures;
            list.sprites.Clear();
            foreach (var s in sprites)
                if (s is not null && s.isActiveAndEnabled && s.sprite?.texture is not null) list.sprites.Add(s);
        }
        // Sorting order, and among equals the canvas enabled last on top (as pointer hits see them): a stable sort.
        foreach (var c in ui.canvases)
            if (c.isActiveAndEnabled) list.canvases.Add(c);
        StableSortByOrder(list.canvases);
        list.meshes = meshes;
        list.meshSetVersion = meshSetVersion;
        list.lights = lights;
        list.particles = particles;
        list.floorPolygons = floorPolygons;
        list.ambientLight = ambientLight;
        list.frame = Time.frameCount;
    }

    private static void StableSortByOrder(List<Canvas> canvases)
    {
        // Insertion sort: stable, and the list is short and nearly always in order already.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].sortingOrder > c.sortingOrder) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
    }

    private void CompactSprites()
    {
        if (_spriteHoles == 0) return;
        int w = 0;
        for (int r = 0; r < sprites.Count; r++)
        {
            var s = sprites[r];
            if (s is null) continue;
            s.renderSlot = w;
            sprites[w++] = s;
        }
        sprites.RemoveRange(w, sprites.Count - w);
        _spriteHoles = 0;
    }

    public void Reset()
    {
        cameras.Clear();
        onPreRender = null;
        foreach (var s in sprites) if (s is not null) { s.renderSlot = -1; s.renderRegistry = null; }
        sprites.Clear();
        _spriteHoles = 0;
        _spritesChanged = true;
        list.sprites.Clear();
        _meshes.Clear();
        _meshHoles = 0;
        meshSetVersion++;
        lights.Clear();
        particles.Clear();
        floorPolygons.Clear();
        ambientLight = DefaultAmbient;
        list.Clear();
    }
}

/// <summary>
/// What a frame hands its renderer, made at the render point of the tick from the world's registries: the enabled
/// cameras in depth order (their before-render hooks have run), the visible sprites, the enabled canvases in
/// drawing order, and the stage meshes, lights, particles and ambient light. Valid until the next tick.
/// </summary>
public sealed class RenderList
{
    internal readonly List<Camera> cameras = new();
    internal readonly List<SpriteRenderer> sprites = new();
    internal readonly List<Canvas> canvases = new();
    internal List<MeshRenderer> meshes = new();
    internal List<Light> lights = new();
    internal List<ParticleSystem> particles = new();
    internal List<FloorPolygon> floorPolygons = new();

    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<SpriteRenderer> Sprites => sprites;
    public IReadOnlyList<Canvas> Canvases => canvases;
    public IReadOnlyList<MeshRenderer> Meshes => meshes;
    /// <summary>Changes whenever a stage mesh is enabled or disabled, so a renderer can keep merged geometry.</summary>
    public int meshSetVersion { get; internal set; }
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<ParticleSystem> Particles => particles;
    /// <summary>Marks laid on the floor (view cones), drawn where the stage shows floor.</summary>
    public IReadOnlyList<FloorPolygon> FloorPolygons => floorPolygons;
    public Color ambientLight { get; internal set; }
    /// <summary>The frame the list was made in.</summary>
    public int frame { get; internal set; }

    // The sprites stay: the registry makes them again only after a change.
    internal void Clear()
    {
        cameras.Clear();
        canvases.Clear();
    }
}
