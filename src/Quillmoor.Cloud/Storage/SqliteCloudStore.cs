using System.Data;
using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Quillmoor.Cloud.Storage;

/// <summary>
/// One SQLite file in write-ahead-log mode with full synchronous commits: a write the service
/// answered is on disk, and a power cut leaves either the old node or the new one.
/// </summary>
public sealed class SqliteCloudStore : SqlCloudStore
{
    private readonly string m_connectionString;
    private readonly Channel<PendingWrite> m_writes = Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task m_writer;

    /// <summary>Most writes committed together; one commit waits for the disk once, however many it holds.</summary>
    public const int MaxWritesPerCommit = 256;

    private sealed record PendingWrite(string[] Path, string? Json, TaskCompletionSource Done);

    public SqliteCloudStore(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        FilePath = full;
        m_connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            // Seconds a writer waits for another writer's transaction before giving up.
            DefaultTimeout = 30,
        }.ToString();
        m_writer = Task.Run(WriteLoopAsync);
    }

    /// <summary>
    /// Tree writes of this process go through one writer that commits whatever is waiting in one
    /// transaction (a group commit): each write is answered only after the commit that holds it is
    /// on disk, and writes apply in the order they arrived, exactly as one at a time would.
    /// Other processes on the same file are kept apart by SQLite's own lock.
    /// </summary>
    public override async Task WriteAsync(string[] path, string? json, CancellationToken ct = default)
    {
        var pending = new PendingWrite(path, json, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        if (!m_writes.Writer.TryWrite(pending)) throw new ObjectDisposedException(nameof(SqliteCloudStore));
        await pending.Done.Task.WaitAsync(ct).ConfigureAwait(false);
    }

    private async Task WriteLoopAsync()
    {
        var batch = new List<PendingWrite>(MaxWritesPerCommit);
        while (await m_writes.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < MaxWritesPerCommit && m_writes.Reader.TryRead(out var next)) batch.Add(next);
            try
            {
                await CommitAsync(batch).ConfigureAwait(false);
                foreach (var w in batch) w.Done.TrySetResult();
            }
            catch (Exception) when (batch.Count > 1)
            {
                // One bad write must not sink the others: retry each in a transaction of its own.
                foreach (var w in batch)
                {
                    try
                    {
                        await CommitAsync(new List<PendingWrite> { w }).ConfigureAwait(false);
                        w.Done.TrySetResult();
                    }
                    catch (Exception e)
                    {
                        w.Done.TrySetException(e);
                    }
                }
            }
            catch (Exception e)
            {
                foreach (var w in batch) w.Done.TrySetException(e);
            }
        }
    }

    private async Task CommitAsync(List<PendingWrite> batch)
    {
        await using var c = await OpenAsync(CancellationToken.None).ConfigureAwait(false);
        await using var tx = await BeginWriteAsync(c, "tree", CancellationToken.None).ConfigureAwait(false);
        foreach (var w in batch) await WriteInTransactionAsync(c, tx, w.Path, w.Json, CancellationToken.None).ConfigureAwait(false);
        await tx.CommitAsync(CancellationToken.None).ConfigureAwait(false);
    }

    public string FilePath { get; }

    public override string Kind => "sqlite";

    protected override IReadOnlyList<string> SchemaStatements { get; } = new[]
    {
        "CREATE TABLE IF NOT EXISTS accounts (uid TEXT PRIMARY KEY, created_unix INTEGER NOT NULL, linked_id TEXT NULL UNIQUE, password_hash TEXT NULL)",
        "CREATE TABLE IF NOT EXISTS sessions (token_hash TEXT PRIMARY KEY, uid TEXT NOT NULL REFERENCES accounts(uid), created_unix INTEGER NOT NULL, expires_unix INTEGER NOT NULL, revoked INTEGER NOT NULL DEFAULT 0)",
        "CREATE INDEX IF NOT EXISTS sessions_by_uid ON sessions(uid)",
        "CREATE TABLE IF NOT EXISTS nodes (path TEXT PRIMARY KEY, doc TEXT NOT NULL)",
    };

    public override async Task InitializeAsync(CancellationToken ct = default)
    {
        // The journal mode is kept in the file; it cannot change inside a transaction.
        await using (var c = await OpenAsync(ct).ConfigureAwait(false))
        {
            await using var cmd = Command(c, null, "PRAGMA journal_mode=WAL");
            var mode = (string?)await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException($"The SQLite file '{FilePath}' could not be put in write-ahead-log mode (it answered '{mode}').");
        }
        await base.InitializeAsync(ct).ConfigureAwait(false);
    }

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(m_connectionString);
        await c.OpenAsync(ct).ConfigureAwait(false);
        // Per connection, not kept in the file: every commit waits for the disk.
        await using (var cmd = Command(c, null, "PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON"))
            await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        return c;
    }

    // BEGIN IMMEDIATE: the write lock is taken at once, so two writers never deadlock upgrading.
    protected override Task<DbTransaction> BeginWriteAsync(DbConnection connection, string lockKey, CancellationToken ct) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(IsolationLevel.Serializable, deferred: false));

    protected override Task<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken ct) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(IsolationLevel.Serializable, deferred: true));

    protected override bool IsUniqueViolation(DbException e) =>
        e is SqliteException { SqliteErrorCode: 19 };

    public override async ValueTask DisposeAsync()
    {
        // Writes already accepted are committed before the file is let go.
        m_writes.Writer.TryComplete();
        await m_writer.ConfigureAwait(false);
        // Pooled connections would keep the file open after the service stopped. Only this file's
        // pool: clearing every pool in the process would pull connections from under another
        // store still serving (two services in one process, as the tests run them).
        using (var own = new SqliteConnection(m_connectionString)) SqliteConnection.ClearPool(own);
        await base.DisposeAsync().ConfigureAwait(false);
    }
}
