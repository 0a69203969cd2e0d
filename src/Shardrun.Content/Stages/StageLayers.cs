namespace Shardrun.Content.Stages;

/// <summary>The project's layers. Pickups and hit volumes listen for the player's layer; sight stops at walls and level edges.</summary>
public static class StageLayers
{
    public const int Ground = 8;
    public const int Walls = 9;
    public const int Player = 10;
    public const int Enemies = 11;
    public const int Pickups = 12;
    /// <summary>Pits and bodies that stop movement but not sight.</summary>
    public const int Barriers = 13;

    public static int PlayerMask => 1 << Player;
    /// <summary>What stops a line of sight: walls and blocks, and the raised levels' edges (on the ground layer).</summary>
    public static int SightMask => (1 << Walls) | (1 << Ground);
    public static int GroundMask => 1 << Ground;
    /// <summary>What stops a walker: walls and raised blocks, pits and bodies.</summary>
    public static int BlockMask => (1 << Walls) | (1 << Barriers);

    public static void Register()
    {
        LayerMask.SetLayerName(Ground, "Ground");
        LayerMask.SetLayerName(Walls, "Walls");
        LayerMask.SetLayerName(Player, "Player");
        LayerMask.SetLayerName(Enemies, "Enemies");
        LayerMask.SetLayerName(Pickups, "Pickups");
        LayerMask.SetLayerName(Barriers, "Barriers");
    }
}
