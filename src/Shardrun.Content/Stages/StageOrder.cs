using Shardrun.Content.Scenes;

namespace Shardrun.Content.Stages;

/// <summary>
/// The shipped stages in story order, which is also their save order: a stage's place here is the "index:" of its
/// header. A first clear of a stage leads on to the briefing of the next one; the last one's leads to the ending.
/// </summary>
public static class StageOrder
{
    public const string Depot = StageScene.Depot;
    public const string Vault = "Vault";
    public const string Rooftops = "Rooftops";
    public const string ColdStorage = "ColdStorage";
    public const string SignalTower = "SignalTower";
    public const string Undercroft = "Undercroft";
    public const string Archive = "Archive";
    public const string Foundry = "Foundry";
    public const string Skybridge = "Skybridge";
    public const string Core = "Core";

    public static readonly IReadOnlyList<string> Story = [Depot, Vault, Rooftops, ColdStorage, SignalTower, Undercroft, Archive, Foundry, Skybridge, Core];

    /// <summary>
    /// The dialogue before each stage but the first (whose dialogue is the new game's intro): its scene, its bank
    /// "dialogue-VOICE" and the stage it leads to.
    /// </summary>
    public static readonly IReadOnlyList<IntroScene.Dialogue> Briefings =
    [
        new(Vault + "Briefing", "vault-brief", Vault),
        new(Rooftops + "Briefing", "rooftops-brief", Rooftops),
        new(ColdStorage + "Briefing", "cold-brief", ColdStorage),
        new(SignalTower + "Briefing", "tower-brief", SignalTower),
        new(Undercroft + "Briefing", "undercroft-brief", Undercroft),
        new(Archive + "Briefing", "archive-brief", Archive),
        new(Foundry + "Briefing", "foundry-brief", Foundry),
        new(Skybridge + "Briefing", "skybridge-brief", Skybridge),
        new(Core + "Briefing", "core-brief", Core),
    ];

    /// <summary>
    /// Where the story goes once the last stage is cleared: the ending dialogue, then the credits, then the title,
    /// whose continue then offers the replay menu.
    /// </summary>
    public const string AfterStory = "Ending";

    /// <summary>The ending: Vesper and Tessil once the last stage is cleared, leading to the credits.</summary>
    public static readonly IntroScene.Dialogue Ending = new(AfterStory, "ending", CreditsScene.Name);

    /// <summary>The briefing scene that leads into <paramref name="stage"/>, or the stage itself when it has none.</summary>
    public static string Into(string stage) => Briefings.FirstOrDefault(b => b.next == stage)?.scene ?? stage;

    /// <summary>The scene a first clear of <paramref name="stage"/> moves on to (the title for a stage not in the story).</summary>
    public static string AfterFirstClear(string stage)
        => !Story.Contains(stage) ? TitleScene.Name : Story.SkipWhile(s => s != stage).Skip(1).Select(Into).FirstOrDefault() ?? AfterStory;

    /// <summary>Whether <paramref name="scene"/> is one of the story's dialogue scenes.</summary>
    public static bool IsDialogue(string scene) => scene == IntroScene.Name || scene == Ending.scene || Briefings.Any(b => b.scene == scene);

    /// <summary>Registers the briefing scenes.</summary>
    public static void RegisterBriefings()
    {
        foreach (var b in Briefings) IntroScene.Register(b);
        IntroScene.Register(Ending);
        CreditsScene.Register();
    }
}
