namespace Quillmoor.Desktop.Commands;

/// <summary>
/// One verb of the command line ("simulate", "cards", "perf", ...). Every implementation in this
/// assembly with a parameterless constructor is found and offered by the program; add a verb by
/// adding a class, with no edit elsewhere.
/// </summary>
public interface ICliCommand
{
    /// <summary>The first word on the command line that selects this command.</summary>
    string Name { get; }

    /// <summary>Usage lines for --help, each starting with the verb.</summary>
    string Help { get; }

    /// <summary>Runs with the words after the verb; returns the process exit code (0 success, 2 bad usage).</summary>
    int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error);
}
