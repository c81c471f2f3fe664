using NetArchTest.Rules;

namespace Quillmoor.Tests.Architecture;

/// <summary>
/// The game's folders are layers: a namespace may use the ones below it and never one above.
/// The check reads the compiled assembly, so a reference hidden in a lambda or a routine counts too.
/// </summary>
public class LayerTests
{
    /// <summary>Bottom first. A namespace may refer to any namespace listed before it.</summary>
    internal static readonly string[] Layers =
    [
        "Quillmoor.Model",      // shared vocabulary and plain records: depends on nothing
        "Quillmoor.Core",       // single-instance base, constants, logging, helpers
        "Quillmoor.Audio",      // sound, made from the model alone
        "Quillmoor.Art",        // pictures, made from the model alone
        "Quillmoor.Online",     // the cloud the saves talk to
        "Quillmoor.Data",       // save files and the data manager
        "Quillmoor.Collection", // rules: cards and decks
        "Quillmoor.Boards",     // rules: the match-three board
        "Quillmoor.Battle",     // rules: minions, attacks, turns
        "Quillmoor.Tutorials",  // rules: guided first levels
        "Quillmoor.Levels",     // rules: the game loop of one level
        "Quillmoor.Meta",       // rules: the shop, purchases and the store
        "Quillmoor.UI",         // views: panels and menus that show the rules
        "Quillmoor.Tools",      // the balance harness: drives the real game, menus included
        "Quillmoor.Scenes",     // composition: builds scenes and wires them
    ];

    /// <summary>
    /// Upward references the code still has, as "type -> namespace". Each one is a cycle between
    /// folders waiting to be broken; the list only ever shrinks. A new upward reference fails the test.
    /// </summary>
    internal static readonly HashSet<string> KnownUpward = new(StringComparer.Ordinal)
    {
        "Quillmoor.Battle.BattleManager -> Quillmoor.Levels",
        "Quillmoor.Battle.BattleManager -> Quillmoor.Tutorials",
        "Quillmoor.Battle.BattleManager -> Quillmoor.UI",
        "Quillmoor.Battle.BattleSound -> Quillmoor.UI",
        "Quillmoor.Battle.CardWoodPanel -> Quillmoor.Levels",
        "Quillmoor.Battle.CardWoodPanel -> Quillmoor.UI",
        "Quillmoor.Core.LogHelper -> Quillmoor.Data",
        "Quillmoor.Levels.GManager -> Quillmoor.UI",
        "Quillmoor.Levels.LevelGoal -> Quillmoor.UI",
        "Quillmoor.Levels.LevelGoalCollected -> Quillmoor.UI",
        "Quillmoor.Levels.LevelManager -> Quillmoor.UI",
        "Quillmoor.Levels.ScoreStar -> Quillmoor.UI",
        "Quillmoor.Levels.Timer -> Quillmoor.UI",
    };

    private static readonly System.Reflection.Assembly s_game = typeof(Quillmoor.Boards.Board).Assembly;

    [Fact]
    public void The_model_refers_to_nothing_else_in_the_game()
    {
        // The engine is not the game: a card may hold the engine's picture handle.
        var others = Layers.Where(l => l != "Quillmoor.Model").ToArray();
        var result = Types.InAssembly(s_game).That().ResideInNamespace("Quillmoor.Model")
            .ShouldNot().HaveDependencyOnAny(others).GetResult();
        Assert.True(result.IsSuccessful,
            "The model must not use other game code; move these types out of Model/: "
            + string.Join(", ", result.FailingTypeNames ?? []));
    }

    [Fact]
    public void No_namespace_refers_to_a_layer_above_it()
    {
        var found = UpwardReferences();
        var added = found.Where(f => !KnownUpward.Contains(f)).Order(StringComparer.Ordinal).ToList();
        Assert.True(added.Count == 0,
            "These types refer to a layer above their own (see Layers, bottom first); "
            + "turn the dependency around (an event, an interface the lower layer declares) or move the type:\n  "
            + string.Join("\n  ", added));
    }

    [Fact]
    public void The_list_of_known_upward_references_holds_only_live_ones()
    {
        var found = UpwardReferences();
        var gone = KnownUpward.Where(k => !found.Contains(k)).Order(StringComparer.Ordinal).ToList();
        Assert.True(gone.Count == 0, "These upward references are gone; delete them from KnownUpward:\n  " + string.Join("\n  ", gone));
    }

    [Fact]
    public void Every_game_type_lives_in_a_layer_namespace()
    {
        var stray = s_game.GetTypes()
            .Where(t => !t.FullName!.StartsWith('<') && (t.Namespace is null || t.Namespace.StartsWith("Quillmoor", StringComparison.Ordinal)))
            .Where(t => !Layers.Any(l => t.Namespace is { } ns && (ns == l || ns.StartsWith(l + ".", StringComparison.Ordinal))))
            .Select(t => t.FullName).Order(StringComparer.Ordinal).ToList();
        Assert.True(stray.Count == 0,
            "Each file declares the namespace of its folder (namespace Quillmoor.<Folder>;); these types do not:\n  "
            + string.Join("\n  ", stray));
    }

    [Fact]
    public void The_layer_check_sees_a_reference_made_only_inside_a_routine()
    {
        // A lower layer whose only use of the upper one sits in an iterator (a compiler-made class).
        string[] layers = ["Quillmoor.Tests.Architecture.Low", "Quillmoor.Tests.Architecture.High"];
        var found = UpwardReferences(typeof(LayerTests).Assembly, layers);
        Assert.Equal(["Quillmoor.Tests.Architecture.Low.LowRoutines -> Quillmoor.Tests.Architecture.High"], found);
    }

    [Fact]
    public void The_drawing_in_the_architecture_document_is_the_layer_list()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Quillmoor.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var text = File.ReadAllText(Path.Combine(dir!.FullName, "docs", "architecture.md"));
        int section = text.IndexOf("## Layers inside the game", StringComparison.Ordinal);
        int start = text.IndexOf("```", section, StringComparison.Ordinal) + 3;
        int end = text.IndexOf("```", start, StringComparison.Ordinal);
        var drawn = text[start..end].Split('\n')
            .Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault())
            .Where(word => word is not null && word.EndsWith('/'))
            .Select(word => "Quillmoor." + word![..^1])
            .Reverse().ToArray();
        Assert.Equal(Layers, drawn);
    }

    /// <summary>Every "type -> namespace" where a type of one layer uses a layer above it.</summary>
    internal static HashSet<string> UpwardReferences() => UpwardReferences(s_game, Layers);

    internal static HashSet<string> UpwardReferences(System.Reflection.Assembly assembly, string[] layers)
    {
        var found = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < layers.Length; i++)
        {
            for (int j = i + 1; j < layers.Length; j++)
            {
                var result = Types.InAssembly(assembly).That().ResideInNamespace(layers[i])
                    .ShouldNot().HaveDependencyOn(layers[j]).GetResult();
                if (result.IsSuccessful) continue;
                foreach (var name in result.FailingTypeNames ?? [])
                    found.Add(TopLevel(name) + " -> " + layers[j]);
            }
        }
        return found;
    }

    /// <summary>Nested and compiler-made types (routines, lambdas) count as the type that holds them.</summary>
    private static string TopLevel(string fullName)
    {
        int cut = fullName.IndexOfAny(['/', '+']);
        return cut < 0 ? fullName : fullName[..cut];
    }
}
