namespace Shardrun.Game.Enemies;

/// <summary>
/// The colours of the wardens' states, for their cones and marks. One record, so another palette (for colour-blind
/// players, say) is one more instance.
/// </summary>
public sealed record StealthPalette(Color calm, Color noticing, Color searching, Color alert)
{
    /// <summary>Pale for calm, amber for searching, red for alert; noticing is what the cone pulses towards.</summary>
    public static readonly StealthPalette Standard = new(
        calm: new Color(1f, 0.93f, 0.6f),
        noticing: new Color(1f, 0.62f, 0.2f),
        searching: new Color(1f, 0.66f, 0.12f),
        alert: new Color(1f, 0.2f, 0.16f));

    /// <summary>The palette in use.</summary>
    public static StealthPalette Current = Standard;

    public Color For(WardenAwareness state) => state switch
    {
        WardenAwareness.Alert => alert,
        WardenAwareness.Searching => searching,
        WardenAwareness.Noticing => noticing,
        _ => calm,
    };
}
