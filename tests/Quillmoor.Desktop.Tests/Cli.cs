namespace Quillmoor.Desktop.Tests;

/// <summary>Runs the program's command line in process, as a shell would, capturing both streams.</summary>
internal static class Cli
{
    public static (int code, string output, string error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
