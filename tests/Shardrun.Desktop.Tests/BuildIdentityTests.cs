using Shardrun.Engine;

namespace Shardrun.Desktop.Tests;

/// <summary>What a release build shows about itself: one version everywhere, and the generated icon on the window.</summary>
public class BuildIdentityTests
{
    [Fact]
    public void The_version_label_reads_the_version_the_executable_was_built_with()
    {
        // The label used to read the engine's default assembly version (1.0.0) while the executable said 0.1.0.
        var exe = typeof(Program).Assembly.GetName().Version!.ToString(3);
        Assert.Equal(exe, Application.version);
        Assert.Equal(exe, typeof(Shardrun.Game.Frontend.KVRVersion).Assembly.GetName().Version!.ToString(3));
    }

    [Fact]
    public void The_window_icon_is_the_generated_one_embedded_where_the_backend_looks()
    {
        using var embedded = typeof(Program).Assembly.GetManifestResourceStream("Icon.bmp");
        Assert.NotNull(embedded);
        using var copy = new MemoryStream();
        embedded!.CopyTo(copy);
        var generated = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Resources", "Icons", "Icon.bmp"));
        Assert.Equal(generated, copy.ToArray());
        Assert.Equal("BM"u8.ToArray(), generated[..2]);
    }
}
