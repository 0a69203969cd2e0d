namespace Shardrun.Content.Stages;

public static partial class StageChecker
{
    /// <summary>Every switch names a door the stage has (the builder reports those that do not); every door has a switch.</summary>
    private static void CheckDoors(Context c)
    {
        var switched = c.Built("switch").Select(s => s.Text("door")).ToHashSet(StringComparer.Ordinal);
        foreach (var door in c.Built("door"))
            if (!switched.Contains(door.name!))
                c.Error(door.line, $"nothing opens door \"{door.name}\": add 'switch at=x,y door={door.name} open=SECONDS'", CellOf(door.Point("at")!.Value));
    }
}
