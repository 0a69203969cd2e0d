using System.Reflection;

namespace Shardrun.Content.Tests.Architecture;

/// <summary>Each library sees only the layers below it; the authoring tools ride on top of the content, never inside it.</summary>
public class LayeringTests
{
    public static TheoryData<string, string> Forbidden => new()
    {
        { "Shardrun.Engine", "Shardrun.Game" },
        { "Shardrun.Engine", "Shardrun.Content" },
        { "Shardrun.Game", "Shardrun.Content" },
        { "Shardrun.Game", "Shardrun.Authoring" },
        { "Shardrun.Content", "Shardrun.Authoring" },
    };

    [Theory]
    [MemberData(nameof(Forbidden))]
    public void A_library_does_not_reference_a_layer_above_it(string assembly, string above)
    {
        var references = Assembly.Load(assembly).GetReferencedAssemblies().Select(r => r.Name).ToList();
        Assert.DoesNotContain(above, references);
    }
}
