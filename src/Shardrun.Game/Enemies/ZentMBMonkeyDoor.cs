namespace Shardrun.Game.Enemies;

/// <summary>One of the stage's doors; <see cref="randomDoor"/> makes one active door, picked at random, peek.</summary>
public class ZentMBMonkeyDoor : Behaviour
{
    /// <summary>The doors whose component is active, in activation order; absent until the first. Non-owning.</summary>
    private static readonly WorldLocal<List<ZentMBMonkeyDoor>?> _doorsWorld = new();
    public static List<ZentMBMonkeyDoor>? doors { get => _doorsWorld.Value; set => _doorsWorld.Value = value; }

    public EventHook onDoorPeek = new();

    public override void OnEnable() => (doors ??= new List<ZentMBMonkeyDoor>()).Add(this);

    public override void OnDisable() => doors?.Remove(this);

    public void randomDoor()
    {
        var list = doors;
        if (list is null || list.Count == 0) return;
        list[Random.Range(0, list.Count)].onDoorPeek.Invoke();
    }
}
