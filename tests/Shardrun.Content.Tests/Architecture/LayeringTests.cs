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

    /// <summary>Components live in the engine and the game; content only builds scenes from them and carries data.</summary>
    [Theory]
    [InlineData("Shardrun.Content")]
    [InlineData("Shardrun.Authoring")]
    public void Behaviours_live_in_the_engine_or_the_game(string assembly)
    {
        var found = Assembly.Load(assembly).GetTypes().Where(t => typeof(Component).IsAssignableFrom(t)).Select(t => t.FullName).ToList();
        Assert.True(found.Count == 0, $"Components in {assembly} (move them to the game): " + string.Join(", ", found));
    }
}
