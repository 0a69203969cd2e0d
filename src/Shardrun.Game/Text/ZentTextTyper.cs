using Shardrun.Engine.Json;
using Shardrun.Game.Results;

namespace Shardrun.Game.Text;

/// <summary>
/// Types a dialogue out box by box, running the events placed at character positions (pauses, speed changes,
/// voice clips, integer hooks). The first advance completes the box, the next moves on; past the last box it
/// fires <see cref="onBoxFinish"/> and switches itself off.
/// </summary>
public class ZentTextTyper : Behaviour
{
    /// <summary>A hook whose calls take the event's integer argument.</summary>
#pragma warning disable CS8981 // the hook type's name is part of the scene data
    public class intEvent : EventHook<int> { }
#pragma warning restore CS8981

    public UIText? textField;
    public string typingPrompt = "";
    public EventHook onBoxFinish = new();
    public GameObject? clickIndicator;
    public ZentVoiceClipManager? voices;
    public intEvent[] textEvents = [];

    // Automatic Variables
    [SerializeField] private string[] loadedText = [];
    public int boxIndex;
    public int charIndex;
    public float charClock;

    // Active Attributes
    public string[] eventQueue = [];
    public float charactersPerSecond = 6f;
    public float beat;

    // Typing Sounds
    public AudioSource? typerSound;
    public AudioClip[] typeSounds = [];

    [SerializeField] private bool inputLatch;

    /// <summary>The boxes as read from the text bank (for scenes and tests to inspect).</summary>
    public IReadOnlyList<string> boxes => loadedText;

    public override void Start()
    {
        loadedText = ZentTextLoader.GetTextBank(typingPrompt) ?? [];
        eventQueue = ZentTextLoader.GetTextBank(typingPrompt + "-properties") ?? [];
    }

    private string CurrentBox => boxIndex >= 0 && boxIndex < loadedText.Length ? loadedText[boxIndex] ?? "" : "";

    public bool isDoneTyping() => charIndex >= CurrentBox.Length;

    public override void Update()
    {
        if (loadedText.Length == 0)
        {
            Debug.Log("Failed to load text");
            return;
        }
        if (Alive(clickIndicator)) clickIndicator.SetActive(true);
        if (!isDoneTyping())
        {
            if (Alive(clickIndicator)) clickIndicator.SetActive(false);
            if (beat > 0f)
            {
                beat -= Time.deltaTime;
            }
            else
            {
                charClock += Time.deltaTime * charactersPerSecond;
                while (charClock >= 1f)
                {
                    eventScan();
                    var box = CurrentBox;
                    if (Alive(typerSound) && typeSounds.Length > 0 && charIndex >= 0 && charIndex < box.Length && box[charIndex] != ' ')
                    {
                        typerSound.Stop();
                        typerSound.PlayOneShot(typeSounds[Random.Range(0, typeSounds.Length)]);
                    }
                    charIndex++;
                    charClock -= 1f;
                }
            }
            charIndex = Math.Clamp(charIndex, 0, CurrentBox.Length);
        }
        inputLatch = false;
        if (Alive(textField))
        {
            textField.text = CurrentBox[..Math.Clamp(charIndex, 0, CurrentBox.Length)];
            textField.layoutText = CurrentBox;
        }
    }

    /// <summary>Runs the events of the current box placed at the current character.</summary>
    public void eventScan()
    {
        if (boxIndex > eventQueue.Length - 1 || boxIndex < 0) return;
        var entry = eventQueue[boxIndex] ?? "";
        JsonNode? events;
        try
        {
            events = JsonNode.Parse("{events: [" + entry + "],}")?["events"];
        }
        catch (FormatException e)
        {
            Debug.LogError($"{name}: the event list of box {boxIndex} of \"{typingPrompt}\" could not be read: {e.Message}");
            return;
        }
        if (events is null || !events.IsArray) return;
        for (int i = 0; i < events.Count; i++)
        {
            var ev = events[i];
            if (!ev.IsObject) continue;
            int position = ev.HasKey("c") ? ev["c"].AsInt : 0;
            if (position != charIndex) continue;
            Debug.Log("Execute at position " + charIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (Present(ev, "b")) beat = ev["b"].AsFloat;
            if (Present(ev, "s")) charactersPerSecond = ev["s"].AsFloat;
            if (Alive(voices) && Present(ev, "v")) voices.playVoice(ev["v"].AsInt);
            int argument = Present(ev, "ea") ? ev["ea"].AsInt : 0;
            Debug.Log(argument.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (Present(ev, "e"))
            {
                int e = ev["e"].AsInt;
                if (e >= 0 && e < textEvents.Length) textEvents[e]?.Invoke(argument);
            }
            else
            {
                Debug.Log("No events to execute here");
            }
        }
    }

    /// <summary>The player's advance: completes the box, moves to the next, or finishes after the last.</summary>
    /// <summary>
    /// Jumps past every remaining box and ends the dialogue as the last advance would: the last box is shown
    /// whole, <see cref="onBoxFinish"/> runs and the typer switches off. Events of the skipped text do not run.
    /// </summary>
    public void SkipToEnd()
    {
        if (!enabled || loadedText.Length == 0) return;
        inputLatch = true;
        boxIndex = loadedText.Length - 1;
        beat = 0f;
        charIndex = CurrentBox.Length;
        if (Alive(textField)) textField.text = CurrentBox;
        onBoxFinish.Invoke();
        enabled = false;
    }

    public void AdvanceText()
    {
        if (inputLatch) return;
        inputLatch = true;
        if (isDoneTyping())
        {
            if (boxIndex < loadedText.Length - 1)
            {
                boxIndex++;
                charIndex = 0;
            }
            else if (enabled)
            {
                onBoxFinish.Invoke();
                enabled = false;
            }
        }
        else
        {
            beat = 0f;
            charIndex = CurrentBox.Length;
        }
    }

    // A member counts when it exists and is not false, null, empty text or the text false; any number counts.
    private static bool Present(JsonNode ev, string key) => ev.HasKey(key) && ZentStageRanking.TakesPart(ev[key]);
}
