using System.Globalization;
using System.Runtime.InteropServices;
using Quillmoor.Desktop.Commands;

namespace Quillmoor.Desktop;

/// <summary>
/// Starts <c>simulate</c> and <c>balance</c> over again in the same process (exec), before
/// anything else runs, with the collector's heap limited to what their threads need. Every
/// game builds a whole level scene, and the collector stops every thread at each collection
/// for the scenes in flight. Unbounded, it takes a heap per core and waits for all of them at
/// each step, whichever core another program holds. A limit made at start-up keeps it to a
/// few heaps: measured at 15 threads, peak memory 113-121 MB instead of 140-161 MB and 7-13 %
/// less CPU a run, with the same output. Set later (GC.RefreshMemoryLimit) the limit keeps the
/// heap per core, and runs then fail for memory. Exec keeps the process, so the same pid,
/// streams, Ctrl+C and exit code, and no waiting parent adds its memory. The window is never
/// started again: its settings stay those of the runtime configuration.
/// </summary>
internal static class SimulationRelaunch
{
    public const string LIMIT_VARIABLE = "DOTNET_GCHeapHardLimit";

    /// <summary>Set in the started-again process, so it does not start itself again.</summary>
    public const string DONE_VARIABLE = "QUILLMOOR_RELAUNCHED";

    // Room for the content and a thread's scene, its pools and its lists, with a margin: the
    // heap of a 15-thread level 1 simulation holds 40-70 MB (about 470 KB of live scene a thread).
    public const long BASE_BYTES = 40L << 20;
    public const long BYTES_PER_THREAD = 2L << 20;

    /// <summary>
    /// The heap limit to start this command line with, or null to run it as it is: not a
    /// simulation, help asked for, already started again, or collector settings of the user's own.
    /// </summary>
    public static long? LimitFor(IReadOnlyList<string> args, IEnumerable<string> environmentNames)
    {
        if (args.Count == 0 || args[0] is not ("simulate" or "balance")) return null;
        foreach (var name in environmentNames)
        {
            if (string.Equals(name, DONE_VARIABLE, StringComparison.Ordinal)) return null;
            // The user's own collector settings (measurements, a container's limit) are kept as they are.
            if (HasPrefix(name, "GC")) return null;
            // A tool that started the program to watch it (dotnet-trace, dotnet-counters, a profiler)
            // is connected to this runtime and would lose it at the exec.
            if (HasPrefix(name, "Diagnostic") || HasPrefix(name, "EnableEventPipe")
                || name.StartsWith("CORECLR_ENABLE_PROFILING", StringComparison.OrdinalIgnoreCase)
                || name.StartsWith("DOTNET_STARTUP_HOOKS", StringComparison.OrdinalIgnoreCase)) return null;
        }
        int threads = args[0] == "balance" ? Environment.ProcessorCount : 1;
        for (int i = 1; i < args.Count; i++)
        {
            if (args[i] is "--help" or "-h" or "help") return null;
            if (args[i] == "--parallel" && i + 1 < args.Count
                && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0)
                threads = Math.Min(n, SimulateLevelCommand.MAX_PARALLEL);
        }
        return BASE_BYTES + BYTES_PER_THREAD * threads;
    }

    private static bool HasPrefix(string name, string setting) =>
        name.StartsWith("DOTNET_" + setting, StringComparison.OrdinalIgnoreCase) || name.StartsWith("COMPlus_" + setting, StringComparison.OrdinalIgnoreCase);

    /// <summary>Starts the command again with the limit where it should be; returns only where it is not (or exec failed).</summary>
    public static void ExecIfNeeded(string[] args)
    {
        if (!OperatingSystem.IsLinux()) return;
        var environment = Environment.GetEnvironmentVariables();
        var names = new List<string>(environment.Count);
        foreach (var key in environment.Keys) names.Add((string)key);
        if (LimitFor(args, names) is not { } limit) return;
        // Started through the dotnet host, the command line would need the host's own options too.
        if (Environment.ProcessPath is not { } program || Path.GetFileNameWithoutExtension(program) == "dotnet") return;

        var envp = new List<string?>(names.Count + 3);
        foreach (var name in names) envp.Add(name + "=" + environment[name]);
        envp.Add(LIMIT_VARIABLE + "=" + limit.ToString("X", CultureInfo.InvariantCulture));
        envp.Add(DONE_VARIABLE + "=1");
        envp.Add(null);
        var argv = new string?[args.Length + 2];
        argv[0] = program;
        args.CopyTo(argv, 1);

        // The runtime being replaced leaves its diagnostics socket behind; the new one makes its
        // own under the same pid, and a tool attaching by pid must not find the dead one first.
        RemoveDiagnosticsSockets();
        try
        {
            Execve(program, argv, envp.ToArray());
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            // No C library call to make: the command runs here.
        }
        // Only reached when exec failed: the command runs here, as it would have before.
    }

    private static void RemoveDiagnosticsSockets()
    {
        try
        {
            string folder = Environment.GetEnvironmentVariable("TMPDIR") is { Length: > 0 } tmp ? tmp : "/tmp";
            foreach (var socket in Directory.EnumerateFiles(folder, $"dotnet-diagnostic-{Environment.ProcessId}-*-socket"))
                File.Delete(socket);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A socket left behind only misleads a tool attaching by pid; the command runs all the same.
        }
    }

    // On Unix an LPStr is UTF-8; each array ends with a null entry, as exec wants.
    [DllImport("libc", EntryPoint = "execve", SetLastError = true)]
    private static extern int Execve([MarshalAs(UnmanagedType.LPUTF8Str)] string path,
        [MarshalAs(UnmanagedType.LPArray, ArraySubType = UnmanagedType.LPStr)] string?[] argv,
        [MarshalAs(UnmanagedType.LPArray, ArraySubType = UnmanagedType.LPStr)] string?[] envp);
}
