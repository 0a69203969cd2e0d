using Shardrun.Game.Actors;

namespace Shardrun.Content.Stages;

/// <summary>The art and sound a stage is built from, loaded once per build.</summary>
public sealed class StageAssets
{
    private readonly Dictionary<MaterialKey, Material> _materials = new();
    private readonly Dictionary<string, AnimationClip> _spriteClips = new();

    public Texture2D? Texture(string path)
    {
        var t = Resources.Load<Texture2D>(path);
        if (t is null) Debug.LogWarning($"Stage art \"{path}\" is missing; drawing a plain colour instead.");
        return t;
    }

    /// <summary>
    /// The stage's one material for a texture with a tint and shading: renderers sharing it draw in one batch.
    /// Every setting it is made with is part of its key, so two looks of one texture never share an instance.
    /// </summary>
    public Material Material(string texturePath, Color tint, bool lit = true)
    {
        var key = new MaterialKey(texturePath, tint, lit);
        if (_materials.TryGetValue(key, out var m)) return m;
        var tex = Texture(texturePath);
        if (tex is not null) tex.repeat = true;
        m = new Material(texturePath, tint, tex) { lit = lit };
        _materials[key] = m;
        return m;
    }

    private readonly record struct MaterialKey(string texturePath, Color tint, bool lit);

    public AudioClip? Clip(string path)
    {
        var c = Resources.Load<AudioClip>(path);
        if (c is null) Debug.LogWarning($"Sound \"{path}\" is missing; staying silent there.");
        return c;
    }

    public AudioClip?[] Clips(params string[] paths) => paths.Select(Clip).Where(c => c is not null).ToArray();

    public Sprite[] Frames(string sheet, string animation)
    {
        var s = SpriteSheets.Get(sheet);
        if (s is null || !s.HasAnimation(animation))
        {
            Debug.LogWarning($"Sprite animation \"{sheet}:{animation}\" is missing.");
            return [];
        }
        return s.Frames(animation);
    }

    public float Fps(string sheet, string animation)
    {
        var s = SpriteSheets.Get(sheet);
        return s is not null && s.HasAnimation(animation) ? s.Animation(animation).fps : 8f;
    }

    /// <summary>
    /// A child that shows a looping sprite animation: a renderer, the frame sequence, the animator that picks frames
    /// and sorts by depth, and a clip that runs the animator's progression from 0 to 1 once per loop.
    /// </summary>
    public ZentSpriteAnimator AnimatedSprite(Transform parent, string name, string sheet, string animation, float scale = 1f, int sortingOffset = 0, string? footstepEvent = null, int[]? footstepFrames = null)
    {
        var go = new GameObject(name) { layer = parent.gameObject.layer };
        go.transform.SetParent(parent, false);
        go.transform.position = parent.position;
        go.transform.rotation = Quaternion.Identity;
        go.transform.localScale = Vector3.One;
        if (scale != 1f) go.transform.localScale = new Vector3(scale, scale, scale) * InverseScale(parent);
        var renderer = go.AddComponent<SpriteRenderer>();
        var frames = Frames(sheet, animation);
        renderer.sprite = frames.Length > 0 ? frames[0] : null;
        var sequence = go.AddComponent<ZentSpriteSequence>();
        sequence.sprites = frames;
        sequence.sortingOffset = sortingOffset;
        var animator = go.AddComponent<ZentSpriteAnimator>();
        animator.renderer = renderer;
        animator.targetSequence = sequence;
        animator.animTime = 1f;
        var clip = SpriteClip(sheet, animation, frames.Length, footstepEvent, footstepFrames);
        var anim = go.AddComponent<Animation>();
        anim.clip = clip;
        anim.clips = [clip];
        anim.playAutomatically = true;
        animator.animation = anim;
        return animator;
    }

    /// <summary>
    /// The clip that runs a sprite's progression once per loop, one for every sprite of the stage with the same
    /// animation and footsteps: nothing changes a clip once made, and thousands of sprites stepping one shared clip
    /// read its curve and events from the cache instead of each from its own copy.
    /// </summary>
    private AnimationClip SpriteClip(string sheet, string animation, int frameCount, string? footstepEvent, int[]? footstepFrames)
    {
        bool steps = footstepEvent is not null && footstepFrames is not null && frameCount > 0;
        var key = steps ? $"{sheet}\n{animation}\n{footstepEvent}\n{string.Join(',', footstepFrames!)}" : $"{sheet}\n{animation}";
        if (_spriteClips.TryGetValue(key, out var shared)) return shared;
        float length = frameCount > 0 ? frameCount / MathF.Max(1f, Fps(sheet, animation)) : 1f;
        // The length is the curve's end (the footstep events fall inside it); given, it is not worked out from the
        // curves again on every frame of every sprite.
        var clip = new AnimationClip(animation) { loop = true, length = length };
        clip.SetCurve("", typeof(ZentSpriteAnimator), nameof(ZentSpriteAnimator.spriteProgression), AnimationCurve.Linear(0f, 0f, length, 1f));
        if (steps)
            foreach (int f in footstepFrames!)
                clip.AddEvent(new AnimationEvent { time = length * f / frameCount, functionName = footstepEvent! });
        _spriteClips[key] = clip;
        return clip;
    }

    /// <summary>A still sprite child.</summary>
    public SpriteRenderer StillSprite(Transform parent, string name, string sheet, int frame = 0, bool flat = false)
    {
        var go = new GameObject(name) { layer = parent.gameObject.layer };
        go.transform.SetParent(parent, false);
        go.transform.position = parent.position;
        go.transform.rotation = Quaternion.Identity;
        var r = go.AddComponent<SpriteRenderer>();
        var s = SpriteSheets.Get(sheet);
        if (s is null || s.frames.Length == 0) Debug.LogWarning($"Sprite \"{sheet}\" is missing.");
        else r.sprite = s.frames[Math.Clamp(frame, 0, s.frames.Length - 1)];
        r.flat = flat;
        r.billboard = !flat;
        return r;
    }

    private static float InverseScale(Transform parent)
    {
        var s = parent.lossyScale.X;
        return MathF.Abs(s) < 1e-6f ? 1f : 1f / s;
    }
}
