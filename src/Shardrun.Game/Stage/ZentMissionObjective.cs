namespace Shardrun.Game.Stage;

/// <summary>The stage's current mission objective: the HUD shows it and the compass points at its items.</summary>
public class ZentMissionObjective : Behaviour
{
    private static readonly WorldLocal<ZentMissionObjective?> _singletonWorld = new();
    public static ZentMissionObjective? singleton { get => _singletonWorld.Value; set => _singletonWorld.Value = value; }

    /// <summary>Text bank key of the objective's text (entry 0 is shown).</summary>
    public string missionName = "";
    /// <summary>The remaining items are the <c>ZentObject</c>s on this object and its active descendants.</summary>
    public Transform? counting;

    public override void OnEnable() => singleton = this;

    public override void OnDisable()
    {
        // Only the current objective clears the slot; switching off an older one changes nothing.
        if (ReferenceEquals(singleton, this)) singleton = null;
    }
}
