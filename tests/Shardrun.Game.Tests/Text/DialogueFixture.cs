/*
 * Supplies dialogue tests with their text, audio and components. Language and Clip put resources
 * where the loaders look for them, and Typer and Voices build the components that use them. Tests
 * register resources first, because both builders commit their object before returning it.
 */
using UIText = Shardrun.Engine.Text;
using Shardrun.Game.Tests.Support;
using Shardrun.Game.Text;

namespace Shardrun.Game.Tests.Text;

/// <summary>A dialogue as our scenes build it: a typer with its text widget, a language file holding its banks.</summary>
public abstract class DialogueFixture : EngineTest
{
    /// <summary>
    /// Paths registered through Clip, kept so that Dispose can take each one out of the shared
    /// Resources again.
    /// </summary>
    private readonly List<string> _clips = new();

    protected static void Language(string content) =>
        Resources.Add("Text/Zent English", new TextAsset("Zent English", content));

    protected void Clip(string path, float seconds = 1f)
    {
        Resources.Add(path, AudioClip.Silent(Path.GetFileName(path), seconds));
        _clips.Add(path);
    }

    public override void Dispose()
    {
        Resources.Remove<TextAsset>("Text/Zent English");
        foreach (var c in _clips) Resources.Remove<AudioClip>(c);
        base.Dispose();
    }

    protected static ZentTextTyper Typer(string prompt = "talk", float cps = 6f, Action<ZentTextTyper>? setup = null)
    {
        var go = new GameObject("Typer");
        var typer = go.AddComponent<ZentTextTyper>();
        typer.textField = go.AddComponent<UIText>();
        typer.typingPrompt = prompt;
        typer.charactersPerSecond = cps;
        // Runs before the commit, so hooks, sounds and voices set here are in place before the
        // typer goes live.
        setup?.Invoke(typer);
        Shardrun.Engine.Engine.Commit();
        return typer;
    }

    protected static ZentVoiceClipManager Voices(string loadPath, string name = "Voices")
    {
        var go = new GameObject(name);
        var voices = go.AddComponent<ZentVoiceClipManager>();
        voices.source = go.AddComponent<AudioSource>();
        voices.loadPath = loadPath;
        Shardrun.Engine.Engine.Commit();
        return voices;
    }
}
