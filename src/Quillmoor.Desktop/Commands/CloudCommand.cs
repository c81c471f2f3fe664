/*
 * Runs the cloud service or the review of held accounts. Run checks the action word, Parse turns
 * the remaining words into a Parsed that names exactly one database, and ServeAsync or ReviewAsync
 * does the work with it. Usage errors are found before the service starts, while review's own word
 * checks come after its store is open. Database, file, socket and argument failures from either
 * action surface in Run, which prints one line and returns the failure code.
 */
using Quillmoor.Cloud;

namespace Quillmoor.Desktop.Commands;

/// <summary>
/// "cloud serve": the cloud service on its own, for other machines and for more players than the
/// game's built-in one serves. "cloud review": the operator's look at held accounts.
/// </summary>
public sealed class CloudCommand : ICliCommand
{
    /// <summary>The port a standalone service listens on unless told otherwise.</summary>
    public const int DEFAULT_PORT = 8787;

    /// <summary>Read when no --postgres is given, so a password need not stand on a command line.</summary>
    public const string POSTGRES_ENV = "QUILLMOOR_CLOUD_POSTGRES";

    /// <summary>The SQLite file in a data folder, shared by the game's built-in service and "cloud serve".</summary>
    public const string DB_FILE = "cloud.db";

    public string Name => "cloud";

    public string Help =>
        "cloud serve [--port P] [--host ADDR] [--db FILE | --postgres CONNSTRING]   run the cloud service (default port 8787 on 127.0.0.1,\n" +
        "                                              database cloud.db in the data folder; $QUILLMOOR_CLOUD_POSTGRES also names PostgreSQL)\n" +
        "cloud review [--db FILE | --postgres CONNSTRING]   list the accounts held for review, with their review copy\n" +
        "cloud review clear UID [--replace] [--db FILE | --postgres CONNSTRING]   mark an account reviewed so it plays on\n" +
        "                                              (--replace: its cloud record replaces the local one at the next start)";

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        // Past this test args[0] exists and is "serve" or "review", which Parse and the dispatch
        // below rely on without checking again.
        if (args.Count == 0 || args[0] is not ("serve" or "review"))
        {
            error.WriteLine(args.Count == 0 ? "cloud: say what to do: 'cloud serve' or 'cloud review'." : $"cloud: unknown action '{args[0]}'; use 'serve' or 'review'.");
            return Program.ExitUsage;
        }
        var parsed = Parse(args, error);
        if (parsed is null) return Program.ExitUsage;
        try
        {
            // The interface is synchronous, so this blocks until the action ends.
            // GetAwaiter().GetResult() rethrows the exception itself, where Wait or Result would
            // wrap it in an AggregateException that the filter below would not match.
            return args[0] == "serve"
                ? ServeAsync(parsed, output, error).GetAwaiter().GetResult()
                : ReviewAsync(parsed, output, error).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or ArgumentException or UnauthorizedAccessException
                                      or System.Net.Sockets.SocketException or InvalidOperationException)
        {
            error.WriteLine($"cloud {args[0]}: {e.Message}");
            return Program.ExitFailure;
        }
    }

    /// <summary>
    /// What Parse hands to an action. Once Parse has succeeded, exactly one of Db and Postgres is
    /// set, so the actions choose the database by testing Postgres for null. Words keeps the plain
    /// words after the action in order, such as "clear" and the UID.
    /// </summary>
    private sealed class Parsed
    {
        public int Port = DEFAULT_PORT;
        public string Host = "127.0.0.1";
        public string? Db;
        public string? Postgres;
        public bool Replace;
        public List<string> Words = new();
    }

    private static Parsed? Parse(IReadOnlyList<string> args, TextWriter error)
    {
        var p = new Parsed();
        string verb = "cloud " + args[0];
        for (int i = 1; i < args.Count; i++)
        {
            string a = args[i];
            // Advances the loop's own i, so the value is not read again as an option. A next word
            // starting with "--" counts as a missing value: "--db --replace" reports that --db
            // needs one. A single dash passes, so "--port -1" gets as far as the range check and
            // fails there.
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                error.WriteLine($"{verb}: {a} needs a value.");
                return null;
            }
            switch (a)
            {
                // The guards tie an option to its action: "cloud review --port 80" matches no case
                // here and ends as an unknown option.
                case "--port" when args[0] == "serve":
                    if (Value() is not { } port) return null;
                    // A failed TryParse leaves 0 in p.Port, overwriting the default, which does no
                    // harm because the whole Parsed is dropped by returning null.
                    if (!int.TryParse(port, out p.Port) || p.Port is < 0 or > 65535)
                    {
                        error.WriteLine($"{verb}: --port '{port}' is not a port number (0 to 65535).");
                        return null;
                    }
                    break;
                case "--host" when args[0] == "serve":
                    if (Value() is not { } host) return null;
                    // Only literal addresses pass; a name such as "localhost" is refused.
                    if (!System.Net.IPAddress.TryParse(host, out _))
                    {
                        error.WriteLine($"{verb}: --host '{host}' is not an IP address (for example 127.0.0.1 or 0.0.0.0).");
                        return null;
                    }
                    p.Host = host;
                    break;
                case "--db":
                    // When the option is repeated, the last value wins.
                    if ((p.Db = Value()) is null) return null;
                    break;
                case "--postgres":
                    if ((p.Postgres = Value()) is null) return null;
                    break;
                case "--replace" when args[0] == "review":
                    p.Replace = true;
                    break;
                default:
                    // Only a double dash marks an option; other words, even "-x", are kept for the
                    // action to judge.
                    if (a.StartsWith("--", StringComparison.Ordinal))
                    {
                        error.WriteLine($"{verb}: unknown option '{a}'.");
                        return null;
                    }
                    p.Words.Add(a);
                    break;
            }
        }
        // Tested before the environment is read, so only two explicit options conflict; --db with
        // the variable set is fine.
        if (p.Db is not null && p.Postgres is not null)
        {
            error.WriteLine($"{verb}: give --db or --postgres, not both.");
            return null;
        }
        // Order of choice: --postgres, then --db, then a non-empty environment variable, then the
        // default file. With "--db a.db" and the variable set, Postgres stays null and a.db is
        // used.
        p.Postgres ??= p.Db is null ? Environment.GetEnvironmentVariable(POSTGRES_ENV) is { Length: > 0 } env ? env : null : null;
        // The data folder is resolved only when nothing else has named a database.
        if (p.Postgres is null) p.Db ??= Path.Combine(DataFolders.Resolve(null).Data, DB_FILE);
        return p;
    }

    private static async Task<int> ServeAsync(Parsed p, TextWriter output, TextWriter error)
    {
        // Serve takes options only, so a stray word stops it before a server is started.
        if (p.Words.Count > 0)
        {
            error.WriteLine($"cloud serve: unexpected '{p.Words[0]}'.");
            return Program.ExitUsage;
        }
        var options = new CloudOptions
        {
            Host = p.Host,
            Port = p.Port,
            SqlitePath = p.Postgres is null ? p.Db : null,
            PostgresConnectionString = p.Postgres,
            JsonLogs = true,
            HandleProcessSignals = true,
        };
        // The server is disposed when this method leaves, whether shutdown was asked for or an
        // exception passes through.
        await using var server = await CloudServer.StartAsync(options).ConfigureAwait(false);
        // For PostgreSQL only the kind is printed, since the connection string can hold a
        // password.
        output.WriteLine($"Cloud service at {server.Address} ({(p.Postgres is null ? "SQLite " + p.Db : "PostgreSQL")}); Ctrl+C stops it.");
        // The next await lasts as long as the service runs, so without the flush a buffered writer
        // could hold back the address all that time.
        output.Flush();
        await server.WaitForShutdownAsync().ConfigureAwait(false);
        return Program.ExitOk;
    }

    private static async Task<int> ReviewAsync(Parsed p, TextWriter output, TextWriter error)
    {
        // A mistyped path ends here, before the store is opened. A PostgreSQL connection has no
        // file to look for.
        if (p.Postgres is null && !File.Exists(p.Db))
        {
            error.WriteLine($"cloud review: no cloud database at '{p.Db}'. Name it with --db FILE or --postgres CONNSTRING.");
            return Program.ExitFailure;
        }
        await using var store = await CloudReview.OpenStoreAsync(p.Postgres is null ? p.Db : null, p.Postgres).ConfigureAwait(false);
        var review = new CloudReview(store);
        if (p.Words.Count == 0 || (p.Words.Count == 1 && p.Words[0] == "list"))
        {
            // Refused rather than ignored, so nobody takes a plain listing for a replacement that
            // was carried out.
            if (p.Replace)
            {
                error.WriteLine("cloud review: --replace goes with 'clear UID'.");
                return Program.ExitUsage;
            }
            var entries = await review.ListAsync().ConfigureAwait(false);
            if (entries.Count == 0)
            {
                output.WriteLine("No account has a review copy.");
                return Program.ExitOk;
            }
            output.WriteLine("account               linked id         review rev  cloud rev  state              review copy saved");
            foreach (var e in entries)
            {
                // Checked decides first: an entry not yet checked shows as waiting whatever its
                // Replace says.
                string state = e.Checked ? e.Replace ? "cleared (replace)" : "cleared" : "waiting for review";
                // The widths match the header above, so change both together. A longer value is
                // not cut; it pushes the rest of its row to the right.
                output.WriteLine($"{e.Uid,-21} {e.LinkedId ?? "-",-17} {Num(e.ReviewRevision),10}  {Num(e.CloudRevision),9}  {state,-18} {e.ReviewSaveTime ?? "-"}");
            }
            return Program.ExitOk;
        }
        // Needs exactly one UID: "clear" alone or with two UIDs falls through to the usage message
        // at the end.
        if (p.Words[0] == "clear" && p.Words.Count == 2)
        {
            string uid = p.Words[1];
            var outcome = await review.ClearAsync(uid, p.Replace).ConfigureAwait(false);
            switch (outcome)
            {
                case CloudReview.ClearOutcome.Cleared:
                    output.WriteLine(p.Replace
                        ? $"Account {uid} is cleared; at its next start the game plays on with the cloud record in place of its local one."
                        : $"Account {uid} is cleared; at its next start the game plays on with its local record.");
                    return Program.ExitOk;
                case CloudReview.ClearOutcome.NoSuchAccount:
                    error.WriteLine($"cloud review: there is no account '{uid}'.");
                    return Program.ExitFailure;
                // Takes every outcome other than the two above, so a new ClearOutcome value would
                // print this message until it gets its own case.
                default:
                    error.WriteLine($"cloud review: account '{uid}' has no review copy, so it is not held; nothing changed.");
                    return Program.ExitFailure;
            }
        }
        error.WriteLine("cloud review: use 'cloud review' to list or 'cloud review clear UID [--replace]'.");
        return Program.ExitUsage;
    }

    /// <summary>
    /// A missing revision prints as "-", which keeps it distinct from revision 0.
    /// </summary>
    private static string Num(int? n) => n?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-";
}
