using Microsoft.Xna.Framework.Audio;
using Shardrun.Engine;

namespace Shardrun.Desktop.Audio;

/// <summary>
/// Plays what the engine's audio sources say through MonoGame sound effects. The first failure of the sound device
/// (none present, a broken driver) switches the output off for the session with one log line; the engine's audio
/// state keeps running, so timing that follows clip lengths is unaffected.
/// </summary>
public sealed class MonoGameAudioOutput : IAudioOutput, IDisposable
{
    private sealed class Voice
    {
        public SoundEffectInstance? main;
        public AudioClip? clip;
        public int version = int.MinValue;
        public bool loop;
    }

    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<SoundEffectInstance> _oneShots = new();
    private readonly List<AudioSource> _gone = new();
    private readonly HashSet<AudioSource> _seen = new();
    private readonly List<SoundEffect> _effects = new();

    public bool Silent { get; private set; }

    /// <summary>Voices sounding now (main clips and one-shots), for the overlay.</summary>
    public int ActiveVoices => _voices.Values.Count(static v => v.main is { State: SoundState.Playing }) + _oneShots.Count;

    public void Update(IReadOnlyList<AudioSource> sources)
    {
        if (Silent) return;
        Guarded(() =>
        {
            _seen.Clear();
            for (int i = 0; i < sources.Count; i++)
            {
                var s = sources[i];
                _seen.Add(s);
                if (!_voices.TryGetValue(s, out var v)) _voices[s] = v = new Voice();
                Sync(s, v);
            }
            _gone.Clear();
            foreach (var kv in _voices) if (!_seen.Contains(kv.Key)) _gone.Add(kv.Key);
            foreach (var s in _gone)
            {
                _voices[s].main?.Dispose();
                _voices.Remove(s);
            }
            for (int i = _oneShots.Count - 1; i >= 0; i--)
                if (_oneShots[i].State == SoundState.Stopped) { _oneShots[i].Dispose(); _oneShots.RemoveAt(i); }
        });
    }

    private void Sync(AudioSource s, Voice v)
    {
        bool shouldPlay = s.PlayStart >= 0f && s.clip is not null;
        if (v.version != s.playVersion || v.clip != s.clip || v.loop != s.loop)
        {
            // Play or Stop was called (or the clip changed): start over from the source's own clock.
            v.main?.Stop();
            v.main?.Dispose();
            v.main = null;
            v.version = s.playVersion;
            v.clip = s.clip;
            v.loop = s.loop;
            if (shouldPlay && s.isPlaying)
            {
                v.main = EffectOf(s.clip!).CreateInstance();
                v.main.IsLooped = s.loop;
                Apply(s, v.main, 1f);
                v.main.Play();
            }
        }
        else if (v.main is not null)
        {
            if (!shouldPlay) { v.main.Stop(); v.main.Dispose(); v.main = null; }
            else Apply(s, v.main, 1f);
        }
    }

    private static void Apply(AudioSource s, SoundEffectInstance i, float scale)
    {
        float vol = s.mute ? 0f : Math.Clamp(s.volume * scale * AudioSystem.masterVolume, 0f, 1f);
        if (i.Volume != vol) i.Volume = vol;
        // MonoGame takes pitch as an octave offset in -1..1.
        float pitch = Math.Clamp(MathF.Log2(Math.Max(0.01f, s.pitch)), -1f, 1f);
        if (i.Pitch != pitch) i.Pitch = pitch;
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        if (Silent) return;
        Guarded(() =>
        {
            var i = EffectOf(clip).CreateInstance();
            Apply(source, i, volume);
            i.Play();
            _oneShots.Add(i);
        });
    }

    /// <summary>
    /// Opens the sound device now, with a silent sample, so the first sound a scene plays does not open it inside a
    /// frame (tens of milliseconds).
    /// </summary>
    public void Open()
    {
        if (Silent) return;
        Guarded(() => _effects.Add(new SoundEffect(new byte[2], 22050, AudioChannels.Mono)));
    }

    // Clips converted ahead on the thread pool, by the clip; read and written on the main thread only.
    private readonly Dictionary<AudioClip, Task<byte[]>> _converting = new();

    /// <summary>
    /// Starts converting a clip a scene going in will play, off the main thread, so that its first play (a long
    /// music loop is megabytes of samples) does not convert it inside a frame.
    /// </summary>
    public void PrepareAhead(AudioClip clip)
    {
        if (Silent || clip.backendHandle is SoundEffect { IsDisposed: false } || _converting.ContainsKey(clip)) return;
        var samples = clip.samples;
        if (samples.Length == 0) return;
        _converting[clip] = Task.Run(() => ToPcm16(samples));
    }

    private SoundEffect EffectOf(AudioClip clip)
    {
        if (clip.backendHandle is SoundEffect e && !e.IsDisposed) return e;
        // Waits for a conversion still under way: it is never longer than doing it here.
        var pcm = _converting.Remove(clip, out var ahead) && ahead.Result.Length == clip.samples.Length * 2 ? ahead.Result : ToPcm16(clip.samples);
        e = new SoundEffect(pcm, clip.frequency, clip.channels >= 2 ? AudioChannels.Stereo : AudioChannels.Mono);
        clip.backendHandle = e;
        _effects.Add(e);
        return e;
    }

    /// <summary>Float samples in -1..1 to signed 16-bit little-endian PCM.</summary>
    public static byte[] ToPcm16(float[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            float f = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
            short v = (short)MathF.Round(f * 32767f);
            bytes[i * 2] = (byte)v;
            bytes[i * 2 + 1] = (byte)(v >> 8);
        }
        return bytes;
    }

    private void Guarded(Action a)
    {
        try { a(); }
        catch (InstancePlayLimitException)
        {
            // Too many voices at once: this one is dropped, the device is fine.
        }
        catch (Exception e) when (IsDeviceFailure(e))
        {
            Silent = true;
            Debug.LogWarning($"Sound is off: no usable audio device ({e.GetType().Name}: {e.Message}).");
        }
    }

    internal static bool IsDeviceFailure(Exception e) =>
        e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException or InvalidOperationException
        || e.GetType().Name.Contains("OpenAL", StringComparison.OrdinalIgnoreCase);

    public void Dispose()
    {
        foreach (var v in _voices.Values) v.main?.Dispose();
        foreach (var o in _oneShots) o.Dispose();
        foreach (var e in _effects) e.Dispose();
        _voices.Clear();
        _oneShots.Clear();
    }
}
