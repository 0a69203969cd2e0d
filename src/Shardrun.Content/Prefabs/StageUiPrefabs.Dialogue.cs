using Shardrun.Content.Scenes;
using Shardrun.Game.Core;
using Shardrun.Game.Frontend;
using Shardrun.Game.Results;
using Shardrun.Game.SceneUtils;
using Shardrun.Game.Stage;
using Shardrun.Game.Text;
using Shardrun.Content.Stages;
using static Shardrun.Content.Scenes.UiBuilder;

namespace Shardrun.Content.Prefabs;

/// <summary>The dialogue box of the stage's conversations.</summary>
public static partial class StageUiPrefabs
{
    /// <summary>The HUD message shown when the player steps up to someone to talk to.</summary>
    public const string TalkPromptKey = "ui-hud-talk";

    /// <summary>Portrait moods of the stage dialogues, in state order (the dialogue events' arguments).</summary>
    public static readonly string[] PortraitMoods = ["neutral", "happy", "worried"];

    /// <summary>
    /// The stage's dialogue box, switched off: the speaker's portrait on the left (one picture per mood), the typed
    /// text on the right with the press-confirm prompt, over a click-anywhere advance. Opened by a talk zone's
    /// interaction; play stands still while it is up.
    /// </summary>
    public static StageDialogue BuildStageDialogue(Transform canvas, ZentGameManager gameManager, IEnumerable<StageTalk> talks)
    {
        var root = Stretched("Stage Dialogue", canvas);
        var dialogue = root.gameObject.AddComponent<StageDialogue>();
        dialogue.gameManager = gameManager;
        dialogue.panel = root.gameObject;

        // The whole screen advances on a click; confirm submits it.
        var advanceNode = Stretched("Advance", root);
        Image(advanceNode, null, new Color(0f, 0f, 0f, 0.25f));
        var advance = advanceNode.gameObject.AddComponent<Button>();
        dialogue.advance = advance;

        // Over the HUD's bottom buttons, down past their lower edge so no sliver shows; the tablet toggle stays
        // whole beside it.
        var box = Panel("Text Box", root, Bottom, new Vector2(1100, 220), new Vector2(0, 16));
        RectOf(box).pivot = new Vector2(0.5f, 0f);
        var well = Node("Portrait Well", box.transform, Left, new Vector2(180, 180), new Vector2(20, 0));
        Image(well, null, Well);
        var text = Text(Stretched("Text", box.transform, 224, 44, 36, 28), "", 28, TextAnchor.UpperLeft);
        var indicator = Text(Node("Continue", box.transform, BottomRight, new Vector2(560, 30), new Vector2(-24, 10)), "", 18, TextAnchor.LowerRight, bankKey: "ui-dialogue-continue", color: AccentColor);
        RectOf(indicator).pivot = new Vector2(1f, 0f);

        var voiceGo = new GameObject("Dialogue Voices");
        voiceGo.transform.SetParent(root.transform, false);
        var voices = voiceGo.AddComponent<ZentVoiceClipManager>();
        voices.source = voiceGo.AddComponent<AudioSource>();
        dialogue.voices = voices;

        var typer = box.gameObject.AddComponent<ZentTextTyper>();
        typer.textField = text;
        typer.clickIndicator = indicator.gameObject;
        typer.voices = voices;
        typer.charactersPerSecond = 30f;
        typer.typerSound = box.gameObject.AddComponent<AudioSource>();
        typer.typerSound.volume = 0.35f;
        // A loop rather than a query over ints, whose iterator a cold start would compile.
        var blips = new List<AudioClip>(4);
        for (int i = 1; i <= 4; i++) if (Clip($"Audio/Sfx/type_blip_{i:00}") is { } blip) blips.Add(blip);
        typer.typeSounds = blips.ToArray();
        typer.onBoxFinish.Add(dialogue.close);
        advance.onClick.Add(typer.AdvanceText);
        DialogueSkipRing.Add(box.gameObject, RectOf(box), typer);
        dialogue.typer = typer;

        var moods = new ZentTextTyper.intEvent();
        var speakers = new List<StageDialogue.Speaker>();
        foreach (var talk in talks)
        {
            var holder = Stretched(talk.portrait + " Portrait", well, 6, 6, 6, 6);
            var portrait = holder.gameObject.AddComponent<ZentDialoguePortrait>();
            portrait.typer = typer;
            var states = new List<ZentDialoguePortrait.states>();
            foreach (var mood in PortraitMoods)
            {
                var face = Stretched(mood, holder);
                Image(face, Sprite($"Portraits/{talk.portrait}_{mood}")).preserveAspect = true;
                face.gameObject.SetActive(states.Count == 0);
                states.Add(new ZentDialoguePortrait.states { name = mood, target = face.gameObject });
            }
            portrait.m_states = states.ToArray();
            moods.Add(portrait.changeState);
            speakers.Add(new StageDialogue.Speaker { dialogue = talk.dialogue, portrait = holder.gameObject });
        }
        typer.textEvents = [moods];
        dialogue.speakers = speakers.ToArray();

        root.gameObject.SetActive(false);
        return dialogue;
    }
}
