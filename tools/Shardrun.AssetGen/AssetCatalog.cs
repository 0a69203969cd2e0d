/*
 * Builds the whole asset set through one shared sink, each generator writing its own output into
 * it, and finds the folder that holds the solution file by climbing from a starting path.
 */
using Shardrun.AssetGen.Art;
using Shardrun.AssetGen.Audio;
using Shardrun.AssetGen.Imaging;

namespace Shardrun.AssetGen;

/// <summary>Runs every generator. The order is fixed so the manifest lists sheets the same way on every run.</summary>
public static class AssetCatalog
{
    public static void GenerateAll(AssetSink sink)
    {
        Vesper.Generate(sink);
        Warden.Generate(sink);
        Tessil.Generate(sink);
        Pickups.Generate(sink);
        Props.Generate(sink);
        Textures.Generate(sink);
        StageLooks.Generate(sink);
        Interface.Generate(sink);
        Title.Generate(sink);
        Portraits.Generate(sink);
        SoundEffects.Generate(sink);
        Music.Generate(sink);
        VoiceSamples.Generate(sink);
        DialogueVoices.Generate(sink);
        AppIcon.Generate(sink);
        // Has to stay last: WriteSheet adds to the manifest as sheets are written, so a sheet
        // generated after this call would be missing from the JSON.
        sink.WriteBytes(SpriteManifest.ResourcePath, sink.Manifest.ToJson());
    }

    public static string FindRepositoryRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Shardrun.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException($"no Shardrun.slnx above {start}");
    }
}
