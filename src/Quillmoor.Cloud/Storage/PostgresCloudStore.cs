using System.Data;
using System.Data.Common;
using Npgsql;

namespace Quillmoor.Cloud.Storage;

/// <summary>
/// PostgreSQL, for more players than one machine serves: any number of service instances share
/// it. Writers of one subtree are kept apart by a transaction-scoped advisory lock, so two
/// instances saving one player in turn never interleave.
/// </summary>
public sealed class PostgresCloudStore : SqlCloudStore
{
    private readonly NpgsqlDataSource m_source;

    /// <summary>Connections one instance keeps at most, unless the connection string says otherwise.</summary>
    public const int DefaultMaxConnections = 20;

    public PostgresCloudStore(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // Several instances share the server's connection slots (100 by default): each takes a modest share.
        if (!connectionString.Contains("pool size", StringComparison.OrdinalIgnoreCase)) builder.MaxPoolSize = DefaultMaxConnections;
        m_source = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    public override string Kind => "postgres";

    // Paths compare byte by byte (COLLATE "C"), which the range reads of subtrees rely on.
    protected override IReadOnlyList<string> SchemaStatements { get; } = new[]
    {
        "CREATE TABLE IF NOT EXISTS accounts (uid TEXT PRIMARY KEY, created_unix BIGINT NOT NULL, linked_id TEXT NULL UNIQUE, password_hash TEXT NULL)",
        "CREATE TABLE IF NOT EXISTS sessions (token_hash TEXT PRIMARY KEY, uid TEXT NOT NULL REFERENCES accounts(uid), created_unix BIGINT NOT NULL, expires_unix BIGINT NOT NULL, revoked INTEGER NOT NULL DEFAULT 0)",
        "CREATE INDEX IF NOT EXISTS sessions_by_uid ON sessions(uid)",
        "CREATE TABLE IF NOT EXISTS nodes (path TEXT COLLATE \"C\" PRIMARY KEY, doc TEXT NOT NULL)",
    };

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct) =>
        await m_source.OpenConnectionAsync(ct).ConfigureAwait(false);

    protected override async Task<DbTransaction> BeginWriteAsync(DbConnection connection, string lockKey, CancellationToken ct)
    {
        var tx = await ((NpgsqlConnection)connection).BeginTransactionAsync(IsolationLevel.ReadCommitted, ct).ConfigureAwait(false);
        await ExecAsync(connection, tx, "SELECT pg_advisory_xact_lock(hashtextextended(@k, 0))", ct, ("k", lockKey)).ConfigureAwait(false);
        return tx;
    }

    protected override async Task<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken ct) =>
        await ((NpgsqlConnection)connection).BeginTransactionAsync(IsolationLevel.RepeatableRead, ct).ConfigureAwait(false);

    protected override bool IsUniqueViolation(DbException e) =>
        e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public override async ValueTask DisposeAsync()
    {
        await m_source.DisposeAsync().ConfigureAwait(false);
        await base.DisposeAsync().ConfigureAwait(false);
    }
}
