using System.Globalization;
using System.Security.Cryptography;
using System.Runtime.InteropServices;
using Shardrun.Content.Stages;
using Shardrun.Engine;

namespace Shardrun.Bench;

/// <summary>
/// A fingerprint of every shipped stage's baked navigation mesh (vertices, triangles, areas and links, byte for
/// byte), so a change to the bake can show that it leaves the meshes as they were: ... -- nav-hash
/// </summary>
public static class NavMeshHashes
{
    public static int Run(string[] args)
    {
        var dir = DepotStage.UseTempSaveFolder();
        Shardrun.Engine.Engine.Reset();
        DepotStage.Quiet();
        NavMesh.Bake(NavigationBenchmarks.Stage());
        Print("bench layout");
        foreach (var stage in StageOrder.Story)
        {
            var map = StageMap.Parse(stage, Resources.Load<TextAsset>("Stages/" + stage)!.text);
            StageBuilder.BakeNavigation(map);
            Print(stage);
        }
        if (args is [var side, ..] && int.TryParse(side, out int n))
        {
            StageBuilder.BakeNavigation(StageMap.Parse("Maze", MazeStage.Text(n)));
            Print($"maze {n}");
        }
        DepotStage.Cleanup(dir);
        return 0;
    }

    private static void Print(string what)
    {
        var data = EngineWorld.Current.navigation.data!;
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        for (int i = 0; i < NavMeshData.PartCount; i++) hash.AppendData(data.Part(i));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what}: {data.TriangleCount} triangles, {data.LinkNeighbour.Length} links, {Convert.ToHexString(hash.GetCurrentHash())[..16]}, {NavMesh.lastBakeMilliseconds:0} ms"));
    }
}
