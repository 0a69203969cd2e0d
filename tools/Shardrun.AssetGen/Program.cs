/*
 * Generates the assets under an output root and, when asked, a contact sheet as well. Arguments
 * are read first, then GenerateAll works through the sink, and only then is that same sink passed
 * on to ContactSheet.
 */
using Shardrun.AssetGen;

// Usage: Shardrun.AssetGen [outputRoot] [--contact-sheet file.png [--scale n] [--width px] [--only pathPrefix]]
string? root = null, contact = null;
var scale = 2;
var only = "";
var width = 2600;
for (var i = 0; i < args.Length; i++)
{
    // Advancing i consumes the option's value, which would otherwise be taken for the output root.
    if (args[i] == "--contact-sheet" && i + 1 < args.Length) contact = args[++i];
    else if (args[i] == "--scale" && i + 1 < args.Length) scale = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
    else if (args[i] == "--only" && i + 1 < args.Length) only = args[++i];
    else if (args[i] == "--width" && i + 1 < args.Length) width = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
    else root = args[i];
}
// The repository is searched for only when no root was given.
root ??= Path.Combine(AssetCatalog.FindRepositoryRoot(Directory.GetCurrentDirectory()), "src", "Shardrun.Content", "Resources");
var sink = new AssetSink(root);
AssetCatalog.GenerateAll(sink);
Console.WriteLine($"{sink.Written.Count} files written to {sink.Root}");
if (contact is not null) ContactSheet.Write(sink, contact, scale, width, only);
