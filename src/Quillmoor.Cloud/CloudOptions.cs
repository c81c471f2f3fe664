namespace Quillmoor.Cloud;

/// <summary>
/// How one instance of the service runs: where it listens, which database it keeps, and the
/// limits it enforces. Every instance behind one database must be given the same limits.
/// </summary>
public sealed record CloudOptions
{
    /// <summary>Address to listen on. Loopback unless the operator opens it on purpose.</summary>
    public string Host { get; init; } = "127.0.0.1";

    /// <summary>Port to listen on; 0 lets the system choose a free one (read it back from <see cref="CloudServer.Address"/>).</summary>
    public int Port { get; init; }

    /// <summary>SQLite database file; used when no PostgreSQL connection string is given.</summary>
    public string? SqlitePath { get; init; }

    /// <summary>PostgreSQL connection string, for several instances behind one database.</summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>Largest request body accepted. A player record is a few kilobytes.</summary>
    public long MaxBodyBytes { get; init; } = 64 * 1024;

    /// <summary>Deepest nesting of objects and arrays accepted in a written value.</summary>
    public int MaxJsonDepth { get; init; } = 16;

    /// <summary>How long a session token stays valid after it was issued.</summary>
    public TimeSpan TokenLifetime { get; init; } = TimeSpan.FromDays(30);

    /// <summary>Requests one address may make per second once its burst is spent.</summary>
    public int AddressRequestsPerSecond { get; init; } = 100;

    /// <summary>Requests one address may make at once before it is held to the rate above.</summary>
    public int AddressBurst { get; init; } = 300;

    /// <summary>Requests one signed-in account may make per second once its burst is spent.</summary>
    public int AccountRequestsPerSecond { get; init; } = 10;

    /// <summary>Requests one account may make at once before it is held to the rate above.</summary>
    public int AccountBurst { get; init; } = 60;

    /// <summary>Sign-ups and credential attempts (password checks) one address may make per minute.</summary>
    public int CredentialAttemptsPerMinute { get; init; } = 30;

    /// <summary>PBKDF2-SHA256 iterations for new password hashes; never below <see cref="PasswordHasher.MinimumIterations"/>.</summary>
    public int PasswordIterations { get; init; } = PasswordHasher.MinimumIterations;

    /// <summary>Lowest level of the service's own log lines.</summary>
    public Microsoft.Extensions.Logging.LogLevel MinimumLogLevel { get; init; } = Microsoft.Extensions.Logging.LogLevel.Information;

    /// <summary>Log lines as one JSON object each (for a standalone service); plain lines otherwise.</summary>
    public bool JsonLogs { get; init; }

    /// <summary>Where log lines go besides the console; null for the console only. The game passes its own.</summary>
    public Microsoft.Extensions.Logging.ILoggerProvider? LoggerProvider { get; init; }

    /// <summary>Write log lines to the console.</summary>
    public bool ConsoleLogs { get; init; } = true;

    /// <summary>
    /// Stop on Ctrl+C and SIGTERM (a standalone service). Inside the game the game owns those
    /// signals and stops the service itself.
    /// </summary>
    public bool HandleProcessSignals { get; init; }

    /// <summary>The clock for token expiry (tests move it).</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Checks the settings and says plainly what is wrong.</summary>
    public void Validate()
    {
        if (SqlitePath is null && PostgresConnectionString is null)
            throw new ArgumentException("Give the service a database: a SQLite file or a PostgreSQL connection string.");
        if (SqlitePath is not null && PostgresConnectionString is not null)
            throw new ArgumentException("Give the service one database, not both a SQLite file and a PostgreSQL connection string.");
        if (Port is < 0 or > 65535) throw new ArgumentException($"Port {Port} is not between 0 and 65535.");
        if (MaxBodyBytes < 1024) throw new ArgumentException("The body size limit must be at least 1024 bytes.");
        if (MaxJsonDepth is < 2 or > 64) throw new ArgumentException("The JSON depth limit must be between 2 and 64.");
        if (PasswordIterations < PasswordHasher.MinimumIterations)
            throw new ArgumentException($"Password hashing needs at least {PasswordHasher.MinimumIterations} iterations.");
        if (TokenLifetime <= TimeSpan.Zero) throw new ArgumentException("The token lifetime must be positive.");
        if (AddressRequestsPerSecond < 1 || AddressBurst < 1 || AccountRequestsPerSecond < 1 || AccountBurst < 1 || CredentialAttemptsPerMinute < 1)
            throw new ArgumentException("Rate limits must be at least 1.");
    }
}
