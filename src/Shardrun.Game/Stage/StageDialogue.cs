using Shardrun.Game.Core;
using Shardrun.Game.Text;

namespace Shardrun.Game.Stage;

/// <summary>
/// A conversation inside a stage: play stops (a cutscene), the box rises with the speaker's portrait and types the
/// dialogue's text bank with its voice, confirm or a click advances, and after the last box play goes on. One box
/// serves every character of the stage; each conversation starts from its first line.
/// </summary>
public sealed class StageDialogue : Behaviour
{
    /// <summary>A dialogue this box can show, with the portrait that speaks it.</summary>
    public sealed class Speaker
    {
        public string dialogue = "";
        public GameObject? portrait;
    }

    public ZentGameManager? gameManager;
    public GameObject? panel;
    public ZentTextTyper? typer;
    public ZentVoiceClipManager? voices;
    public Button? advance;
    public Speaker[] speakers = [];
    public bool isOpen;

    /// <summary>The voice clips of "dialogue-NAME" are NAME's.</summary>
    public static string VoiceName(string dialogue) => dialogue.StartsWith("dialogue-", StringComparison.Ordinal) ? dialogue["dialogue-".Length..] : dialogue;

    public void open(string dialogue)
    {
        if (isOpen || !ZentGameManager.isGoing() || typer is null) return;
        isOpen = true;
        gameManager?.doCutscene(true);
        foreach (var s in speakers) s.portrait?.SetActive(s.dialogue == dialogue);

        if (voices is not null)
        {
            voices.loadPath = VoiceName(dialogue);
            voices.loadClips();
        }
        typer.typingPrompt = dialogue;
        typer.Start();
        typer.boxIndex = 0;
        typer.charIndex = 0;
        typer.charClock = 0f;
        typer.beat = 0f;
        typer.enabled = true;
        panel?.SetActive(true);
        advance?.Select();
    }

    /// <summary>After the last box: the box goes and play resumes.</summary>
    public void close()
    {
        if (!isOpen) return;
        isOpen = false;
        voices?.source?.Stop();
        panel?.SetActive(false);
        gameManager?.doCutscene(false);
    }
}
