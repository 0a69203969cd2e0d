namespace Shardrun.Game.Enemies;

/// <summary>
/// The colours of the wardens' states, for their cones and marks. One record, so another palette (for colour-blind
/// players, say) is one more instance.
/// </summary>
public sealed record StealthPalette(Color calm, Color noticing, Color searching, Color alert)
{
    /// <summary>Pale for calm, amber for searching, red for alert; noticing is what the cone pulses towards.</summary>
    public static readonly StealthPalette Standard = new(
        calm: new Color(1f, 0.92f, 0.42f),
        noticing: new Color(1f, 0.45f, 0.15f),
        searching: new Color(1f, 0.6f, 0.08f),
        alert: new Color(1f, 0.16f, 0.12f));

    /// <summary>
    /// For colour-blind players: calm is sky blue, searching yellow, alert vermillion, told apart by hue and by
    /// lightness without the red–green contrast; noticing pulses towards white.
    /// </summary>
    public static readonly StealthPalette ColourBlind = new(
        calm: new Color(0.34f, 0.71f, 0.91f),
        noticing: new Color(0.95f, 0.95f, 0.95f),
        searching: new Color(0.94f, 0.89f, 0.26f),
        alert: new Color(0.84f, 0.37f, 0f));

    /// <summary>The palette in use (one per world, as the preference that picks it).</summary>
    public static StealthPalette Current { get => _current.Value; set => _current.Value = value; }
    private static readonly WorldLocal<StealthPalette> _current = new(static () => Standard, keepOnReset: true);

    public Color For(WardenAwareness state) => state switch
    {
        WardenAwareness.Alert => alert,
        WardenAwareness.Searching => searching,
        WardenAwareness.Noticing => noticing,
        _ => calm,
    };
}
