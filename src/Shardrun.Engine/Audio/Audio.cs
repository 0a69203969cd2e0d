namespace Shardrun.Engine;

/// <summary>Decoded sound: mono or interleaved samples in -1..1 at a sample rate.</summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip() { }

    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        this.name = name;
        this.samples = samples;
        this.channels = Math.Max(1, channels);
        this.frequency = Math.Max(1, frequency);
    }

    /// <summary>A silent clip of a given length (tests, placeholders).</summary>
    public static AudioClip Silent(string name, float seconds, int frequency = 22050)
        => new(name, new float[(int)(seconds * frequency)], 1, frequency);

    public float[] samples { get; private set; } = [];
    public int channels { get; private set; } = 1;
    public int frequency { get; private set; } = 22050;
    public int sampleFrames => samples.Length / channels;
    /// <summary>Length in seconds.</summary>
    public float length => (float)sampleFrames / frequency;

    /// <summary>Backend handle (a sound effect of the audio output), created lazily by the backend.</summary>
    [NonCopied] public object? backendHandle;
}

/// <summary>
/// Plays clips. Its playing state follows the clip's length in game time whether or not there is a sound device,
/// so game logic that waits for a voice or a jingle behaves the same headless.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public bool loop;
    public bool mute;
    public float volume = 1f;
    public float pitch = 1f;
    public bool playOnAwake;
    /// <summary>Music follows real time so a pause does not cut it.</summary>
    public bool ignoreTimeScale;

    private float _playTime = -1f;
    private readonly List<(AudioClip clip, float start, float volume)> _oneShots = new();

    /// <summary>Increments whenever Play or Stop is called, so the backend can spot restarts.</summary>
    internal int playVersion;

    public float time
    {
        get => _playTime < 0f ? 0f : Now - _playTime;
        set { if (_playTime >= 0f) _playTime = Now - Math.Max(0f, value); }
    }

    private float Now => ignoreTimeScale ? Time.realtimeSinceStartup : Time.time;

    public bool isPlaying
    {
        get
        {
            if (!live) return false;
            if (_playTime >= 0f && clip is not null)
            {
                if (loop) return true;
                if (Now - _playTime < clip.length / Math.Max(0.01f, pitch)) return true;
            }
            foreach (var s in _oneShots)
                if (Now - s.start < s.clip.length / Math.Max(0.01f, pitch)) return true;
            return false;
        }
    }

    /// <summary>One-shots still sounding, for the backend.</summary>
    internal IReadOnlyList<(AudioClip clip, float start, float volume)> OneShots => _oneShots;

    /// <summary>Seconds into the main clip, or -1 when it is not playing.</summary>
    internal float PlayStart => _playTime;

    public override void OnEnable()
    {
        AudioSystem.Register(this);
        if (playOnAwake && clip is not null) Play();
    }

    public override void OnDisable()
    {
        Stop();
        _oneShots.Clear();
        AudioSystem.Unregister(this);
    }

    public void Play()
    {
        if (clip is null) return;
        _playTime = Now;
        playVersion++;
    }

    /// <summary>Stops the clip and every one-shot still sounding.</summary>
    public void Stop()
    {
        if (_playTime < 0f && _oneShots.Count == 0) return;
        _playTime = -1f;
        _oneShots.Clear();
        playVersion++;
    }

    public void Pause() => Stop();

    /// <summary>Plays a clip over whatever else the source plays, without replacing its clip.</summary>
    public void PlayOneShot(AudioClip? c, float volumeScale = 1f)
    {
        if (c is null || !live) return;
        float now = Now, rate = Math.Max(0.01f, pitch);
        _oneShots.RemoveAll(s => now - s.start >= s.clip.length / rate);
        _oneShots.Add((c, now, volumeScale));
        AudioSystem.NotifyOneShot(this, c, volumeScale);
    }

    /// <summary>Called by the audio system each frame to let the main clip end.</summary>
    internal void Expire()
    {
        if (_playTime >= 0f && !loop && clip is not null && Now - _playTime >= clip.length / Math.Max(0.01f, pitch)) _playTime = -1f;
        if (_oneShots.Count > 0)
        {
            // A loop rather than RemoveAll with a lambda: this runs every frame for every sounding source.
            float now = Now, rate = Math.Max(0.01f, pitch);
            for (int i = _oneShots.Count - 1; i >= 0; i--)
                if (now - _oneShots[i].start >= _oneShots[i].clip.length / rate) _oneShots.RemoveAt(i);
        }
    }
}

/// <summary>The ears of the scene; its static volume is the master volume the output applies.</summary>
public sealed class AudioListener : Behaviour
{
    public static float volume
    {
        get => AudioSystem.masterVolume;
        set => AudioSystem.masterVolume = Mathf.Clamp01(value);
    }

    /// <summary>Silences the output without stopping sources (their playing state runs on).</summary>
    public static bool pause { get => EngineWorld.Current.audio.pause; set => EngineWorld.Current.audio.pause = value; }
}

/// <summary>What a sound output must do; the desktop backend implements it.</summary>
public interface IAudioOutput
{
    /// <summary>Called once per frame with the live sources.</summary>
    void Update(IReadOnlyList<AudioSource> sources);
    void PlayOneShot(AudioSource source, AudioClip clip, float volume);
}

/// <summary>Keeps the live sources and hands them to the output each frame.</summary>
public static class AudioSystem
{
    /// <summary>One world's sounding sources and where they go.</summary>
    internal sealed class State
    {
        public readonly List<AudioSource> sources = new();
        public IAudioOutput? output;
        public float masterVolume = 1f;
        public bool pause;

        public void Reset() => sources.Clear();
    }

    private static State S => EngineWorld.Current.audio;
    private static List<AudioSource> _sources => S.sources;

    /// <summary>The current world's sound output; none headless.</summary>
    public static IAudioOutput? Output { get => S.output; set => S.output = value; }

    /// <summary>Master volume 0..1, applied by the output.</summary>
    public static float masterVolume { get => S.masterVolume; set => S.masterVolume = value; }

    public static IReadOnlyList<AudioSource> Sources => _sources;

    internal static void Register(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal static void Unregister(AudioSource s) => _sources.Remove(s);

    internal static void NotifyOneShot(AudioSource s, AudioClip c, float v) => Output?.PlayOneShot(s, c, v);

    internal static void OnPhase(FramePhase phase)
    {
        if (phase != FramePhase.Render) return;
        var s = S;
        for (int i = 0; i < s.sources.Count; i++) s.sources[i].Expire();
        s.output?.Update(s.sources);
    }
}
