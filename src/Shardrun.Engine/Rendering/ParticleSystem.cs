namespace Shardrun.Engine;

public enum ParticleSystemSimulationSpace { Local, World }

/// <summary>One live particle, as the renderer reads it.</summary>
public struct Particle
{
    /// <summary>World position in world simulation space, else relative to the emitter.</summary>
    public Vector3 position;
    public Vector3 velocity;
    public float startLifetime;
    public float remainingLifetime;
    public float startSize;
    /// <summary>Size now, after the size-over-lifetime curve.</summary>
    public float size;
    public Color startColor;
    /// <summary>Colour now, after the colour-over-lifetime gradient.</summary>
    public Color color;
    /// <summary>The sheet frame this particle shows, taken when it was emitted.</summary>
    public Sprite? sprite;
    /// <summary>The emitter's world scale when emitted (a mirrored emitter leaves mirrored images).</summary>
    public Vector3 emitterScale;
    /// <summary>The emitter's world rotation when emitted.</summary>
    public Quaternion emitterRotation;
    public float randomValue;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float normalizedAge => startLifetime > 0f ? 1f - remainingLifetime / startLifetime : 1f;
}

public sealed class ParticleMainModule
{
    /// <summary>Seconds of one emission cycle.</summary>
    public float duration = 5f;
    public bool loop = true;
    public MinMaxCurve startLifetime = 5f;
    public MinMaxCurve startSpeed = 5f;
    public MinMaxCurve startSize = 1f;
    public Color startColor = Color.white;
    public float gravityModifier;
    public int maxParticles = 1000;
    public bool playOnAwake = true;
    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.World;
    /// <summary>Advance by real time instead of game time.</summary>
    public bool useUnscaledTime;
}

public struct ParticleBurst(float time, int count)
{
    public float time = time;
    public int count = count;
}

public sealed class ParticleEmissionModule
{
    public bool enabled = true;
    /// <summary>Particles per second, evaluated over the normalized cycle time.</summary>
    public MinMaxCurve rateOverTime = 10f;
    /// <summary>Particles per unit the emitter moves (after-images that trail a runner).</summary>
    public MinMaxCurve rateOverDistance = 0f;
    public ParticleBurst[] bursts = [];
}

public sealed class ParticleShapeModule
{
    /// <summary>Off: particles leave along the emitter's forward axis from its centre.</summary>
    public bool enabled;
    /// <summary>Particles start at random points of a sphere of this radius, moving outwards.</summary>
    public float radius = 1f;
}

public sealed class ParticleColorOverLifetimeModule
{
    public bool enabled;
    public Gradient color = new();
}

public sealed class ParticleSizeOverLifetimeModule
{
    public bool enabled;
    /// <summary>A factor on the start size, over the normalized age.</summary>
    public MinMaxCurve size = 1f;
}

/// <summary>Sprite frames for particles. The game puts a character's current frame in slot 0 every frame.</summary>
public sealed class ParticleTextureSheetAnimationModule
{
    public bool enabled = true;
    public List<Sprite?> sprites = new();
    /// <summary>The slot new particles take their sprite from.</summary>
    public int frameIndex;

    public int spriteCount => sprites.Count;

    public Sprite? GetSprite(int index) => index >= 0 && index < sprites.Count ? sprites[index] : null;

    /// <summary>Puts a sprite in a slot, growing the list when the slot does not exist yet.</summary>
    public void SetSprite(int index, Sprite? sprite)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index));
        while (sprites.Count <= index) sprites.Add(null);
        sprites[index] = sprite;
    }

    public void AddSprite(Sprite? sprite) => sprites.Add(sprite);

    public void RemoveSprite(int index) => sprites.RemoveAt(index);

    internal Sprite? Current => enabled ? GetSprite(Math.Clamp(frameIndex, 0, Math.Max(0, sprites.Count - 1))) : null;
}

/// <summary>
/// A small particle emitter: rate and bursts over a cycle, lifetime, start speed, size and colour, colour and size
/// over lifetime, and a sprite per particle from the sheet slot. Particles simulate in world space by default,
/// so after-images stay where they were left. Stepped once per frame by game time.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private static List<ParticleSystem> _all => EngineWorld.Current.render.particles;

    public ParticleMainModule main = new();
    public ParticleEmissionModule emission = new();
    public ParticleShapeModule shape = new();
    public ParticleColorOverLifetimeModule colorOverLifetime = new();
    public ParticleSizeOverLifetimeModule sizeOverLifetime = new();
    public ParticleTextureSheetAnimationModule textureSheetAnimation = new();
    /// <summary>Seed of this emitter's own random numbers, so emission does not disturb the game's sequence.</summary>
    public int randomSeed;
    /// <summary>Drawn in increasing order among sprites.</summary>
    public int sortingOrder;

    [NonCopied] private Particle[] _particles = [];
    private int _count;
    private bool _playing;
    private bool _emitting;
    private float _time;
    private float _emitAccumulator;
    private Vector3 _lastPosition;
    private bool _hasLastPosition;
    private System.Random? _random;

    /// <summary>Enabled emitters, for the renderer.</summary>
    public static IReadOnlyList<ParticleSystem> All => _all;

    public int particleCount => _count;

    /// <summary>The live particles in [0, particleCount).</summary>
    public ReadOnlySpan<Particle> particles => _particles.AsSpan(0, _count);

    public bool isPlaying => _playing;
    public bool isEmitting => _playing && _emitting;
    public bool isStopped => !_playing && _count == 0;

    /// <summary>Seconds into the current cycle.</summary>
    public float time => _time;

    private System.Random Rng => _random ??= new System.Random(randomSeed != 0 ? randomSeed : 0x5EED);

    public override void OnEnable()
    {
        if (!_all.Contains(this)) _all.Add(this);
        if (main.playOnAwake && !_playing) Play();
    }

    public override void OnDisable() => _all.Remove(this);

    public void Play()
    {
        if (!_playing) { _time = 0f; _emitAccumulator = 0f; }
        _playing = true;
        _emitting = true;
        _hasLastPosition = false;
    }

    /// <summary>Stops emitting; live particles play out (or vanish at once with <paramref name="clear"/>).</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) Clear();
        if (_count == 0) _playing = false;
    }

    public void Pause() => _playing = false;

    public void Clear() => _count = 0;

    /// <summary>Emits particles at once, whether or not the system plays.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) EmitOne();
    }

    /// <summary>World position of a particle.</summary>
    public Vector3 WorldPosition(in Particle p)
        => main.simulationSpace == ParticleSystemSimulationSpace.World ? p.position : Vector3.Transform(p.position, transform.localToWorldMatrix);

    private void EmitOne()
    {
        int max = Math.Max(0, main.maxParticles);
        if (_count >= max) return;
        if (_particles.Length <= _count) Array.Resize(ref _particles, Math.Min(max, Math.Max(8, _particles.Length * 2)));
        var rng = Rng;
        float r = (float)rng.NextDouble();
        float cycle = main.duration > 0f ? _time / main.duration : 0f;
        float life = main.startLifetime.Evaluate(cycle, (float)rng.NextDouble());
        float speedValue = main.startSpeed.Evaluate(cycle, (float)rng.NextDouble());
        float size = main.startSize.Evaluate(cycle, (float)rng.NextDouble());

        var t = transform;
        Vector3 dir, offset = Vector3.Zero;
        if (shape.enabled)
        {
            dir = RandomUnit(rng);
            offset = dir * shape.radius * (float)rng.NextDouble();
        }
        else dir = Vector3.UnitZ;

        bool world = main.simulationSpace == ParticleSystemSimulationSpace.World;
        Vector3 pos, vel;
        if (world)
        {
            var rot = t.rotation;
            pos = t.position + Vector3.Transform(offset, rot);
            vel = Vector3.Transform(dir, rot) * speedValue;
        }
        else
        {
            pos = offset;
            vel = dir * speedValue;
        }

        _particles[_count++] = new Particle
        {
            position = pos,
            velocity = vel,
            startLifetime = life,
            remainingLifetime = life,
            startSize = size,
            size = size,
            startColor = main.startColor,
            color = main.startColor,
            sprite = textureSheetAnimation.Current,
            emitterScale = t.lossyScale,
            emitterRotation = t.rotation,
            randomValue = r,
        };
        if (life <= 0f) _count--; // born dead
    }

    private static Vector3 RandomUnit(System.Random rng)
    {
        float z = (float)rng.NextDouble() * 2f - 1f, a = (float)rng.NextDouble() * MathF.Tau;
        float s = MathF.Sqrt(1f - z * z);
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }

    internal static void OnPhase(FramePhase phase)
    {
        if (phase != FramePhase.Render) return;
        var all = _all;
        for (int i = 0; i < all.Count; i++)
        {
            var ps = all[i];
            ps.Simulate(ps.main.useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);
        }
    }

    /// <summary>Advances the system by a time step: ageing, motion, over-lifetime modules, then emission.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        var gravity = new Vector3(0f, -9.81f * main.gravityModifier, 0f);
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var p = _particles[r];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f) continue;
            p.velocity += gravity * dt;
            p.position += p.velocity * dt;
            float age = p.normalizedAge;
            p.color = colorOverLifetime.enabled ? p.startColor * colorOverLifetime.color.Evaluate(age) : p.startColor;
            p.size = sizeOverLifetime.enabled ? p.startSize * sizeOverLifetime.size.Evaluate(age, p.randomValue) : p.startSize;
            _particles[w++] = p;
        }
        _count = w;

        if (!_playing) return;
        if (_emitting && emission.enabled)
        {
            float cycle = main.duration > 0f ? _time / main.duration : 0f;
            _emitAccumulator += MathF.Max(0f, emission.rateOverTime.Evaluate(cycle, 0.5f)) * dt;
            var pos = transform.position;
            if (_hasLastPosition)
                _emitAccumulator += MathF.Max(0f, emission.rateOverDistance.Evaluate(cycle, 0.5f)) * Vector3.Distance(pos, _lastPosition);
            _lastPosition = pos;
            _hasLastPosition = true;
            int n = (int)_emitAccumulator;
            _emitAccumulator -= n;
            Emit(n);
            foreach (var b in emission.bursts)
                if (b.time >= _time && b.time < _time + dt) Emit(b.count);
        }
        _time += dt;
        if (main.duration > 0f && _time >= main.duration)
        {
            if (main.loop) _time -= main.duration;
            else _emitting = false;
        }
        if (!_emitting && _count == 0) _playing = false;
    }
}
