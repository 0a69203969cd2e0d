using Shardrun.Game.Actors;
using Shardrun.Game.Text;

namespace Shardrun.Content.Scenes;

/// <summary>
/// The story's dialogues: Vesper and Tessil face each other while the boxes of a "dialogue-NAME" bank type themselves
/// out with their voices. Box events switch each speaker between talking and listening states (hook 0 is Vesper's
/// portrait, hook 1 Tessil's; the argument is the state). Confirm or a click advances; after the last box the
/// next scene loads. The intro leads into the first stage, a briefing into its stage, the ending into the credits.
/// </summary>
public static class IntroScene
{
    public const string Name = "Intro";
    public const string DialogueKey = "dialogue-intro";
    public const string VoiceName = "intro";
    public const string NextScene = TitleScene.DepotSceneName;

    /// <summary>A dialogue scene: its scene name, its text bank "dialogue-VOICE", and the scene it leads to.</summary>
    public sealed record Dialogue(string scene, string voice, string next)
    {
        public string bank => "dialogue-" + voice;
    }

    /// <summary>Portrait moods; states 0–2 talk (with a mouth), states 3–5 are the same moods listening.</summary>
    public static readonly string[] Moods = ["neutral", "happy", "worried"];

    public static readonly Dialogue Intro = new(Name, VoiceName, NextScene);

    public static SceneDefinition Definition => Stepped(Intro);

    public static void Register() => SceneManager.Register(Definition);

    /// <summary>Registers a dialogue scene of its own name.</summary>
    public static void Register(Dialogue dialogue) => SceneManager.Register(Stepped(dialogue));

    // Under the loading screen over a few frames; a load at once builds it in one go.
    private static SceneDefinition Stepped(Dialogue dialogue) => SceneWarmUp.Stepped(dialogue.scene, () => Steps(dialogue, new Handles()));

    public sealed class Handles
    {
        public ZentTextTyper typer = null!;
        public ZentVoiceClipManager voices = null!;
        public ZentDialoguePortrait vesper = null!, tessil = null!;
        public SpeakerNamePlate vesperName = null!, tessilName = null!;
        public Button advance = null!;
    }

    public static Handles Build() => Build(Intro);

    public static Handles Build(Dialogue dialogue)
    {
        var handles = new Handles();
        SceneWarmUp.RunAll(Steps(dialogue, handles));
        return handles;
    }

    /// <summary>A dialogue scene's build, a frame's share between yields; <paramref name="handles"/> is filled as it goes.</summary>
    public static System.Collections.IEnumerable Steps(Dialogue dialogue, Handles handles)
    {
        SceneBasics.GameManager();
        var transition = SceneBasics.Transition();
        SceneBasics.Camera(new Vector3(0f, 0f, -10f), new Color(0.09f, 0.08f, 0.16f));

        var voiceGo = new GameObject("Dialogue Voices");
        var voices = voiceGo.AddComponent<ZentVoiceClipManager>();
        voices.loadPath = dialogue.voice;
        voices.source = voiceGo.AddComponent<AudioSource>();
        handles.voices = voices;

        var canvas = UiBuilder.Canvas("Dialogue Canvas");
        var box = UiBuilder.Panel("Text Box", canvas.transform, UiBuilder.Bottom, new Vector2(1100, 200), new Vector2(0, 24));
        UiBuilder.RectOf(box).pivot = new Vector2(0.5f, 0f);
        var textField = UiBuilder.Text(UiBuilder.Stretched("Text", box.transform, 36, 40, 36, 28), size: 30, alignment: TextAnchor.UpperLeft);
        var indicator = UiBuilder.Label("Continue", box.transform, UiBuilder.BottomRight, new Vector2(560, 30), new Vector2(-24, 10),
            "ui-dialogue-continue", fontSize: 18, alignment: TextAnchor.LowerRight);
        UiBuilder.RectOf(indicator).pivot = new Vector2(1f, 0f);
        indicator.color = UiBuilder.AccentColor;

        var typerGo = new GameObject("Dialogue Typer");
        var typer = typerGo.AddComponent<ZentTextTyper>();
        typer.textField = textField;
        typer.typingPrompt = dialogue.bank;
        typer.clickIndicator = indicator.gameObject;
        typer.voices = voices;
        typer.charactersPerSecond = 30f;
        typer.typerSound = typerGo.AddComponent<AudioSource>();
        typer.typerSound.volume = 0.35f;
        typer.typeSounds = Enumerable.Range(1, 4)
            .Select(i => Resources.Load<AudioClip>($"Audio/Sfx/type_blip_{i:00}"))
            .Where(c => c is not null).Select(c => c!).ToArray();
        typer.onBoxFinish.Add(transition.changeScene, dialogue.next);
        handles.typer = typer;
        yield return null;

        handles.vesper = Portrait("vesper", new Vector3(-3.6f, 0.9f, 0f), typer, flip: false);
        yield return null;
        handles.tessil = Portrait("tessil", new Vector3(3.6f, 0.9f, 0f), typer, flip: true);
        yield return null;
        var toVesper = new ZentTextTyper.intEvent();
        toVesper.Add(handles.vesper.changeState);
        var toTessil = new ZentTextTyper.intEvent();
        toTessil.Add(handles.tessil.changeState);
        typer.textEvents = [toVesper, toTessil];
        handles.vesperName = NamePlate(canvas.transform, handles.vesper, 0, -280f);
        handles.tessilName = NamePlate(canvas.transform, handles.tessil, 1, 280f);

        // One invisible button over the whole screen: confirm (keys, pad) submits it, a click anywhere presses it.
        var advanceNode = UiBuilder.Stretched("Advance", canvas.transform);
        UiBuilder.Image(advanceNode, null, new Color(0f, 0f, 0f, 0f));
        var advance = advanceNode.gameObject.AddComponent<Button>();
        advance.onClick.Add(typer.AdvanceText);
        DialogueSkipRing.Add(typerGo, UiBuilder.RectOf(box), typer);
        advanceNode.transform.SetSiblingIndex(0);
        advance.Select();
        handles.advance = advance;
        SceneManager.GetActiveScene().handles = handles;
    }

    public const string NamesKey = "ui-dialogue-names";

    // Under the portrait (drawn 280 to either side of the middle, its foot about 300 down).
    private static SpeakerNamePlate NamePlate(Transform canvas, ZentDialoguePortrait portrait, int entry, float x)
    {
        var label = UiBuilder.Label(portrait.name + " Name", canvas, UiBuilder.Top, new Vector2(300, 40), new Vector2(x, -304), NamesKey,
            fontSize: 26, entry: entry);
        UiBuilder.RectOf(label).pivot = new Vector2(0.5f, 1f);
        var plate = label.gameObject.AddComponent<SpeakerNamePlate>();
        (plate.portrait, plate.label) = (portrait, label);
        return plate;
    }

    private static ZentDialoguePortrait Portrait(string speaker, Vector3 position, ZentTextTyper typer, bool flip)
    {
        var root = new GameObject(speaker + " Portrait");
        root.transform.position = position;
        var portrait = root.AddComponent<ZentDialoguePortrait>();
        portrait.typer = typer;
        var states = new List<ZentDialoguePortrait.states>();
        foreach (bool talking in new[] { true, false })
        {
            foreach (var mood in Moods)
            {
                var target = new GameObject($"{mood} {(talking ? "talking" : "listening")}");
                target.transform.SetParent(root.transform, false);
                var face = target.AddComponent<SpriteRenderer>();
                face.sprite = UiBuilder.Sprite($"Portraits/{speaker}_{mood}");
                face.flipX = flip;
                face.billboard = false;
                face.color = talking ? Color.white : new Color(0.72f, 0.72f, 0.8f);
                // The eye and mouth animators sort themselves from their depth; the face sits just behind them.
                face.sortingOrder = -(Mathf.RoundToInt(16f * position.Z) + Mathf.RoundToInt(64f * position.Y));

                var eyeSheet = SpriteSheets.Get($"Portraits/{speaker}_{mood}_eyes");
                var eyes = FaceLayer(target.transform, "Eyes", flip, face.color, -1);
                var open = Sequence(eyes.gameObject, eyeSheet, "blink", -1, holdFirst: 12);
                var shut = Sequence(eyes.gameObject, eyeSheet, "closed", -1);
                var half = Sequence(eyes.gameObject, eyeSheet, "half", -1);
                eyes.targetSequence = open;
                eyes.gameObject.AddComponent<PortraitLoop>().animator = eyes;
                eyes.gameObject.GetComponent<PortraitLoop>()!.period = 3.2f;

                var state = new ZentDialoguePortrait.states
                {
                    name = target.name,
                    target = target,
                    eyes = eyes,
                    eyeSequences = [open, shut, half],
                };
                if (talking)
                {
                    var mouthSheet = SpriteSheets.Get($"Portraits/{speaker}_{mood}_mouth");
                    var mouth = FaceLayer(target.transform, "Mouth", flip, face.color, -2);
                    mouth.targetSequence = Sequence(mouth.gameObject, mouthSheet, "talk", -2);
                    var loop = mouth.gameObject.AddComponent<PortraitLoop>();
                    loop.animator = mouth;
                    loop.period = 0.28f;
                    mouth.gameObject.SetActive(false);
                    state.mouth = mouth;
                }
                target.SetActive(states.Count == 3); // everyone starts listening, neutral
                states.Add(state);
            }
        }
        portrait.m_states = states.ToArray();
        portrait.currentState = 3;
        return portrait;
    }

    private static ZentSpriteAnimator FaceLayer(Transform parent, string name, bool flip, Color color, int sortingOffset)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.flipX = flip;
        sr.billboard = false;
        sr.color = color;
        sr.sortingOrder = -sortingOffset;
        var anim = go.AddComponent<ZentSpriteAnimator>();
        anim.renderer = sr;
        return anim;
    }

    private static ZentSpriteSequence Sequence(GameObject on, SpriteSheet? sheet, string animation, int sortingOffset, int holdFirst = 0)
    {
        var seq = on.AddComponent<ZentSpriteSequence>();
        seq.sortingOffset = sortingOffset;
        if (sheet is null || !sheet.HasAnimation(animation)) return seq;
        var frames = sheet.Frames(animation);
        // A blink reads better when the open eyes hold most of the loop.
        seq.sprites = frames.Length == 0 ? [] : Enumerable.Repeat(frames[0], holdFirst).Concat(frames).ToArray();
        return seq;
    }
}
