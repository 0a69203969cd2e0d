using System.Globalization;

namespace Shardrun.Game.Text;

/// <summary>
/// Loads one dialogue's voice clips by name from the resources folder, a numbered sequence or a single clip,
/// and plays them on request.
/// </summary>
public class ZentVoiceClipManager : Behaviour
{
    /// <summary>The voice language code, shared by every manager.</summary>
    private static readonly WorldLocal<string> _langWorld = new(() => "ENG", keepOnReset: true);
    public static string lang { get => _langWorld.Value; set => _langWorld.Value = value; }

    public string loadPath = "";
    public List<AudioClip> loadedClips = new();
    public AudioSource? source;

    public override void Start() => loadClips();

    /// <summary>The resource path of the single clip; a sequence adds "-01", "-02" … to it.</summary>
    public static string BasePath(string language, string clipName) => "Audio/" + language + "/" + clipName + " " + language;

    /// <summary>Sequence numbers have at least two digits: 01 … 99, 100 ….</summary>
    public static string SequencePath(string language, string clipName, int number)
        => BasePath(language, clipName) + "-" + number.ToString("00", CultureInfo.InvariantCulture);

    public void loadClips()
    {
        var language = lang;
        loadedClips = new List<AudioClip>();
        var first = Resources.Load<AudioClip>(SequencePath(language, loadPath, 1));
        if (first is not null)
        {
            Debug.Log(name + "  VOICE: Sequence found!");
            loadedClips.Add(first);
            for (int n = 2; ; n++)
            {
                var clip = Resources.Load<AudioClip>(SequencePath(language, loadPath, n));
                if (clip is null) break;
                loadedClips.Add(clip);
            }
            return;
        }
        Debug.Log(name + "  VOICE: No sequence. Attempting loading single audio clip.");
        var single = Resources.Load<AudioClip>(BasePath(language, loadPath));
        if (single is not null) loadedClips.Add(single);
        else Debug.LogError(name + "  VOICE: No clips available at path " + loadPath);
    }

    public void playVoice(int voiceIndex)
    {
        if (!Alive(source)) return;
        if (voiceIndex < 0 || voiceIndex >= loadedClips.Count)
        {
            // A wrong number in an event list must not silence the rest of the dialogue.
            Debug.LogWarning($"{name}  VOICE: no clip number {voiceIndex} for \"{loadPath}\" ({loadedClips.Count} loaded).");
            return;
        }
        source.Stop();
        source.clip = loadedClips[voiceIndex];
        source.Play();
    }

    public void playRandomVoice()
    {
        if (!Alive(source) || loadedClips.Count == 0) return;
        source.Stop();
        source.clip = loadedClips[Random.Range(0, loadedClips.Count)];
        source.Play();
    }
}
