namespace Quillmoor.Desktop.Commands;

/// <summary>
/// One kind of headless simulation under "simulate" ("battle", "level", ...). Every
/// implementation in this assembly with a parameterless constructor is offered by
/// <see cref="SimulateCommand"/>; add a kind by adding a class in its own file.
/// </summary>
public interface ISimulateVerb
{
    /// <summary>The word after "simulate".</summary>
    string Name { get; }

    /// <summary>Usage lines, each starting with "simulate " and the name.</summary>
    string Help { get; }

    /// <summary>Runs with the words after the name; returns the exit code (0 success, 2 bad usage).</summary>
    int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error);
}

/// <summary>"simulate KIND ...": headless bot-against-bot runs, one JSON line per run.</summary>
public sealed class SimulateCommand : ICliCommand
{
    public string Name => "simulate";

    public string Help
    {
        get
        {
            var verbs = DiscoverVerbs();
            return verbs.Count == 0 ? "simulate KIND ...   headless bot-against-bot runs (no kinds available)" : string.Join(Environment.NewLine, verbs.Select(v => v.Help));
        }
    }

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var verbs = DiscoverVerbs();
        if (args.Count == 0)
        {
            error.WriteLine("simulate: say what to simulate: " + string.Join(", ", verbs.Select(v => v.Name)) + ".");
            return 2;
        }
        var verb = verbs.FirstOrDefault(v => v.Name == args[0]);
        if (verb is null)
        {
            error.WriteLine($"simulate: unknown kind '{args[0]}'; choose one of: " + string.Join(", ", verbs.Select(v => v.Name)) + ".");
            return 2;
        }
        return verb.Run(args.Skip(1).ToArray(), output, error);
    }

    public static IReadOnlyList<ISimulateVerb> DiscoverVerbs() => Program.CreateEach<ISimulateVerb>(static v => v.Name);

    /// <summary>How a run's winner is written in the JSON lines of every kind.</summary>
    internal static string WinnerName(BattleTurn winner) => winner switch
    {
        BattleTurn.Player => "player",
        BattleTurn.Opponent => "opponent",
        _ => "none",
    };
}
