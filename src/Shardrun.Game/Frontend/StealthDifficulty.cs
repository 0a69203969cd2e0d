using Shardrun.Game.Text;

namespace Shardrun.Game.Frontend;

/// <summary>How forgiving the wardens are; kept in the stored preferences.</summary>
public enum Difficulty
{
    /// <summary>The wardens give chase on the first sighting.</summary>
    Standard,
    /// <summary>A warden takes a moment to react before it gives chase, its cone pulsing meanwhile.</summary>
    Relaxed,
}

public static class StealthDifficulty
{
    public const string PreferenceKey = "difficulty";
    /// <summary>How long a warden on Relaxed needs the player in sight before it gives chase.</summary>
    public const float RelaxedReactionTime = 0.75f;

    /// <summary>
    /// A difficulty that stands in for the stored one while a recorded run plays, so the replay meets the wardens
    /// its run met whatever the player has chosen since.
    /// </summary>
    public static Difficulty? Override { get => _override.Value; set => _override.Value = value; }
    private static readonly WorldLocal<Difficulty?> _override = new(keepOnReset: true);

    /// <summary>The stored choice; anything unknown reads as Standard.</summary>
    public static Difficulty Current
    {
        get
        {
            if (Override is { } forced) return forced;
            int stored = PlayerPrefs.GetInt(PreferenceKey, (int)Difficulty.Standard);
            return Enum.IsDefined((Difficulty)stored) ? (Difficulty)stored : Difficulty.Standard;
        }
        set
        {
            PlayerPrefs.SetInt(PreferenceKey, (int)value);
            PlayerPrefs.Save();
        }
    }

    /// <summary>The wardens' reaction time for a difficulty (0: at once).</summary>
    public static float ReactionTime(Difficulty difficulty) => difficulty == Difficulty.Relaxed ? RelaxedReactionTime : 0f;
}

/// <summary>The options screen's difficulty row: each press moves to the next choice and stores it.</summary>
public class DifficultyChoice : Behaviour
{
    public UIText? label;
    public AudioSource? m_source;
    public AudioClip? adjustSound;

    public override void OnEnable() => showLabel();

    public void nextDifficulty()
    {
        var next = (Difficulty)(((int)StealthDifficulty.Current + 1) % Enum.GetValues<Difficulty>().Length);
        StealthDifficulty.Current = next;
        showLabel();
        if (Alive(m_source) && adjustSound) m_source.PlayOneShot(adjustSound);
    }

    /// <summary>Left or Right on the row: the next choice (there are two, so either way is the other).</summary>
    public void stepDifficulty(int direction) => nextDifficulty();

    public void showLabel()
    {
        if (!Alive(label)) return;
        var bank = ZentTextLoader.GetTextBank("ui-options-difficulty");
        int entry = (int)StealthDifficulty.Current + 1;
        label.text = bank is not null && entry < bank.Length ? bank[entry] : StealthDifficulty.Current.ToString();
    }
}
