namespace Shardrun.Desktop.Tests;

/// <summary>
/// Tests that start the built game run one at a time: each build of the game they start takes several cores, and
/// the window tests share one X display. The other test classes run beside them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class GameProcesses
{
    public const string Name = "game processes";
}
