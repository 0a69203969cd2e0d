using System.Diagnostics;
using Shardrun.Engine;
using EngineTexture = Shardrun.Engine.Texture2D;

namespace Shardrun.Desktop.Rendering;

/// <summary>
/// While the loading screen covers a scene going in, uploads the pictures its objects made so far will draw, a few
/// milliseconds a frame, so the scene's first visible frame has none left to upload. The objects are found in the
/// scene's tree, since they join the render registries only when the scene goes in.
/// </summary>
internal sealed class UploadAhead(GpuTextures textures)
{
    private readonly List<GameObject> _roots = new();
    private readonly List<MeshRenderer> _meshes = new();
    private readonly List<SpriteRenderer> _sprites = new();
    private readonly List<Image> _images = new();
    private readonly List<ParticleSystem> _particles = new();

    /// <summary>Pictures uploaded ahead since the window opened, for the overlay and tests.</summary>
    public int Uploaded { get; private set; }

    /// <summary>Uploads what the active scene's objects still need until <paramref name="budgetMs"/> is spent; true when nothing was left.</summary>
    public bool Step(double budgetMs)
    {
        long start = Stopwatch.GetTimestamp();
        bool Spent() => Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budgetMs;
        _roots.Clear();
        var scene = SceneManager.GetActiveScene();
        foreach (var root in scene.GetRootGameObjects()) _roots.Add(root);
        foreach (var root in _roots)
        {
            if (!EngineObject.Alive(root)) continue;
            root.GetComponentsInChildren(true, _meshes);
            foreach (var m in _meshes)
            {
                if (m.sharedMaterial?.mainTexture is not { } t || textures.HasOwn(t)) continue;
                textures.Get(t);
                Uploaded++;
                if (Spent()) return false;
            }
            root.GetComponentsInChildren(true, _sprites);
            foreach (var s in _sprites)
                if (!Region(s.sprite?.texture) && Spent()) return false;
            root.GetComponentsInChildren(true, _images);
            foreach (var i in _images)
                if (!Region(i.sprite?.texture) && Spent()) return false;
            root.GetComponentsInChildren(true, _particles);
            foreach (var p in _particles)
                for (int k = 0; k < p.textureSheetAnimation.spriteCount; k++)
                    if (!Region(p.textureSheetAnimation.GetSprite(k)?.texture) && Spent()) return false;
        }
        return true;
    }

    // True when there was nothing to do for this picture.
    private bool Region(EngineTexture? t)
    {
        if (t is null || textures.HasRegion(t)) return true;
        textures.Region(t);
        Uploaded++;
        return false;
    }
}
