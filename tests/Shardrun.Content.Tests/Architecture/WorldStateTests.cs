using System.Reflection;
using System.Runtime.CompilerServices;

namespace Shardrun.Content.Tests.Architecture;

/// <summary>
/// Mutable state in a static field is shared by every world in the process: two tests running at once, or two
/// worlds side by side, would see each other's. It belongs in the world (a subsystem's State, or a WorldLocal).
/// </summary>
public class WorldStateTests
{
    // Process-wide on purpose: facts about types and files that every world may share, and counters for ids.
    private static readonly HashSet<string> Shared =
    [
        "EngineWorld.s_process", "EngineWorld.t_ticking", "EngineWorld.s_flow", "WorldLocalIndex._next",
        "NavMesh._versions", "SpriteSheets._manifest", "SpriteSheets._manifestRoot", "SpriteSheets._sheets", "SpriteSheets._lock",
        "Copier._plans", "Copier._lock", "Resources._loaders", "Resources._cache", "Lifecycle._overrides", "LayerMask._names",
        "MemberAccess._floats", "MemberAccess._objects", "MemberAccess._methods",
        "ShowcaseArt._shadow", "DialogueControls._fallback", "StageWarmUp._done",
        // Sprites are shared by every world: a change to one's texture tells them all to look at their lists again.
        "Sprite.s_textureSetVersion",
        // Tables written once in the source.
        "SaveDocument.Completions", "ReplayScene.Stages", "StageKinds.ByName", "StageChecker.MustReach", "StageMap.NumberRanges",
        "GamePreferences.MenuActions",
    ];

    private static readonly Type[] Collections = [typeof(List<>), typeof(Dictionary<,>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>)];

    public static TheoryData<string> Assemblies => new() { "Shardrun.Engine", "Shardrun.Game", "Shardrun.Content", "Shardrun.Authoring" };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void No_static_field_keeps_state_outside_the_world(string assembly)
    {
        var found = new List<string>();
        foreach (var type in Assembly.Load(assembly).GetTypes())
        {
            if (type.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral) continue;
                // A static auto-property keeps its value in a hidden field: it counts under the property's name.
                var property = f.Name.StartsWith('<') && f.Name.EndsWith(">k__BackingField") ? f.Name[1..f.Name.IndexOf('>')] : null;
                if (property is null && (f.Name.Contains('<') || f.IsDefined(typeof(CompilerGeneratedAttribute)))) continue;
                var t = f.FieldType;
                if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(WorldLocal<>)) continue;
                bool mutable = !f.IsInitOnly || (t.IsGenericType && Collections.Contains(t.GetGenericTypeDefinition()));
                string name = $"{type.Name}.{property ?? f.Name}";
                if (mutable && !Shared.Contains(name)) found.Add(name);
            }
        }
        Assert.True(found.Count == 0, "Static state outside the world (make it a WorldLocal<T> or part of a world's State): " + string.Join(", ", found));
    }
}
