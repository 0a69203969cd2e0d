/*
 * Shows one picture per portrait state and keeps the current state's mouth in step with the voice.
 * A state change switches off the old picture and switches on the new one, while changeMod swaps
 * the eye sequence inside the current state. The mouth is not told when a clip starts or ends:
 * Update polls the typer's voice source each frame. All three work on currentState, an index into
 * m_states.
 */
using Shardrun.Game.Actors;

namespace Shardrun.Game.Text;

/// <summary>
/// A speaker's portrait: one picture per state, swappable eye animations, and the state's mouth shown exactly
/// while the dialogue's voice plays.
/// </summary>
public class ZentDialoguePortrait : Behaviour
{
#pragma warning disable CS8981 // the record's name is part of the scene data
    /// <summary>One portrait state.</summary>
    public class states
    {
        public string name = "";
        public GameObject? target;
        public ZentSpriteAnimator? eyes;
        public ZentSpriteSequence?[] eyeSequences = [];
        public ZentSpriteAnimator? mouth;
    }
#pragma warning restore CS8981

    public states[] m_states = [];
    public int currentState;
    public ZentTextTyper? typer;

    public override void OnEnable() => changeState(currentState);

    public void changeState(int targetState)
    {
        Debug.Log("Changing portrait to " + targetState.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // A request for the current state ends here, before any picture is switched.
        if (targetState == currentState)
        {
            Debug.Log("Change same...");
            return;
        }
        if (targetState < 0 || targetState >= m_states.Length)
        {
            Debug.LogWarning($"{name}: there is no portrait state {targetState} ({m_states.Length} states).");
            return;
        }
        // The old index is checked too, because currentState is a public field that may hold any
        // number.
        if (currentState >= 0 && currentState < m_states.Length && m_states[currentState].target)
            m_states[currentState].target!.SetActive(false);
        currentState = targetState;
        if (m_states[targetState].target) m_states[targetState].target!.SetActive(true);
        Debug.Log("Change done!");
    }

    public void changeMod(int mod)
    {
        Debug.Log("Changing mod");
        if (currentState < 0 || currentState >= m_states.Length) return;
        var state = m_states[currentState];
        if (mod < 0 || mod >= state.eyeSequences.Length)
        {
            Debug.LogWarning($"{name}: portrait state {currentState} has no eye variant {mod}.");
            return;
        }
        // The variant is set only on this state's eyes; other states keep their own sequence.
        if (Alive(state.eyes)) state.eyes.targetSequence = state.eyeSequences[mod];
    }

    public override void Update()
    {
        if (m_states.Length == 0) return;
        currentState = Math.Clamp(currentState, 0, m_states.Length - 1);
        var mouth = m_states[currentState].mouth;
        if (!Alive(mouth)) return;
        var source = Alive(typer) && Alive(typer.voices) ? typer.voices.source : null;
        bool speaking = source is not null && source.isPlaying;
        // Called only when the value flips, so a steady mouth is left alone.
        if (mouth.gameObject.activeSelf != speaking) mouth.gameObject.SetActive(speaking);
    }
}
