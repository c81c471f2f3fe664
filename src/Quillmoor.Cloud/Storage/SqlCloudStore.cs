/*
 * Carries out the account, session and JSON tree operations in SQL shared by the database types
 * derived from it, which supply connections, transactions, schema and error recognition. Each
 * operation opens its own connection, and nothing is kept between calls, so methods can run side
 * by side on one instance. Changes run between BeginWriteAsync and CommitAsync; leaving early
 * disposes the transaction uncommitted, which undoes its work. Tree reads and writes both start
 * with FindHolderAsync, which decides whether to work inside one stored document or on the rows
 * below the path. InitializeAsync has to have created the tables before the other operations that
 * use them.
 */
using System.Data;
using System.Data.Common;
using System.Text.Json.Nodes;

namespace Quillmoor.Cloud.Storage;

/// <summary>
/// The store over a SQL database. The JSON tree is kept as rows of (path, JSON): a write at a
/// path either lands inside the document of a stored ancestor, or replaces the row at that path
/// and removes every stored row below it. So no stored row ever has a stored ancestor, and a read
/// finds its node either inside one ancestor's document or assembled from the rows below it.
/// </summary>
public abstract class SqlCloudStore : ICloudStore
{
    public abstract string Kind { get; }

    /// <summary>
    /// Hands over an open connection that the calling method owns and disposes, so an
    /// implementation must not return one that is still in use elsewhere.
    /// </summary>
    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>A transaction that writes; it holds whatever lock keeps two writers of <paramref name="lockKey"/> apart.</summary>
    protected abstract Task<DbTransaction> BeginWriteAsync(DbConnection connection, string lockKey, CancellationToken ct);

    /// <summary>A transaction that only reads, seeing one consistent state.</summary>
    protected abstract Task<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken ct);

    /// <summary>
    /// Tells a clash with a unique column from other database errors. LinkCredentialAsync turns the
    /// first into IdTaken and lets the rest through to its caller.
    /// </summary>
    protected abstract bool IsUniqueViolation(DbException e);

    /// <summary>
    /// Run in list order at each start, so a statement must be harmless when its object already
    /// exists, and a table must come before those that reference it. The path column must compare
    /// byte by byte, or the range queries on nodes pick the wrong rows.
    /// </summary>
    protected abstract IReadOnlyList<string> SchemaStatements { get; }

    /// <summary>Runs the schema statements; PostgreSQL overrides it to keep concurrent starts apart.</summary>
    public virtual async Task InitializeAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        // The fixed key makes instances that start together take turns wherever BeginWriteAsync
        // takes a lock by key.
        await using var tx = await BeginWriteAsync(c, "schema", ct).ConfigureAwait(false);
        foreach (var sql in SchemaStatements)
            await ExecAsync(c, tx, sql, ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    public async Task PingAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null, "SELECT 1");
        await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// The account row goes in first because the session row refers to it. If either insert fails,
    /// for example on a uid already in use, the exception leaves before the commit and neither row
    /// stays.
    /// </summary>
    public async Task CreateAccountAsync(string uid, string tokenHash, long nowUnix, long expiresUnix, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await BeginWriteAsync(c, "account:" + uid, ct).ConfigureAwait(false);
        await ExecAsync(c, tx, "INSERT INTO accounts (uid, created_unix) VALUES (@uid, @now)", ct, ("uid", uid), ("now", nowUnix)).ConfigureAwait(false);
        await InsertSessionAsync(c, tx, uid, tokenHash, nowUnix, expiresUnix, ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// The clean-up shares the insert's transaction and touches only this uid. With nowUnix
    /// 1,000,000 it deletes sessions whose expires_unix is below 913,600, so one that ended more
    /// recently can still be found and reported as expired.
    /// </summary>
    public async Task AddSessionAsync(string uid, string tokenHash, long nowUnix, long expiresUnix, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await BeginWriteAsync(c, "account:" + uid, ct).ConfigureAwait(false);
        await InsertSessionAsync(c, tx, uid, tokenHash, nowUnix, expiresUnix, ct).ConfigureAwait(false);
        // Sessions long past their end are of no use to anyone; dropping this account's keeps the table small.
        await ExecAsync(c, tx, "DELETE FROM sessions WHERE uid = @uid AND expires_unix < @old", ct, ("uid", uid), ("old", nowUnix - 86_400)).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    private static Task InsertSessionAsync(DbConnection c, DbTransaction tx, string uid, string tokenHash, long now, long expires, CancellationToken ct) =>
        ExecAsync(c, tx, "INSERT INTO sessions (token_hash, uid, created_unix, expires_unix, revoked) VALUES (@h, @uid, @now, @exp, 0)", ct,
            ("h", tokenHash), ("uid", uid), ("now", now), ("exp", expires));

    /// <summary>
    /// The join takes linked_id from the account as it is now, so a session opened before the
    /// credential was linked shows the link too. Expired and revoked sessions are returned like
    /// others; the caller must check ExpiresUnix and Revoked.
    /// </summary>
    public async Task<SessionRecord?> FindSessionAsync(string tokenHash, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null,
            "SELECT s.uid, a.linked_id, s.expires_unix, s.revoked FROM sessions s JOIN accounts a ON a.uid = s.uid WHERE s.token_hash = @h",
            ("h", tokenHash));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        if (!await r.ReadAsync(ct).ConfigureAwait(false)) return null;
        // Convert accepts whichever integer type the provider gives for revoked; PostgreSQL's
        // INTEGER, for one, arrives as 32 bits, not 64.
        return new SessionRecord(r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), r.GetInt64(2), Convert.ToInt64(r.GetValue(3)) != 0);
    }

    /// <summary>
    /// The update also matches a session that is already revoked, so a second call returns true
    /// again; false means no row has this hash.
    /// </summary>
    public async Task<bool> RevokeSessionAsync(string tokenHash, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await BeginWriteAsync(c, "session:" + tokenHash, ct).ConfigureAwait(false);
        int n = await ExecAsync(c, tx, "UPDATE sessions SET revoked = 1 WHERE token_hash = @h", ct, ("h", tokenHash)).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return n > 0;
    }

    public Task<AccountRecord?> FindAccountAsync(string uid, CancellationToken ct = default) =>
        FindAccountWhereAsync("uid = @v", uid, ct);

    public Task<AccountRecord?> FindAccountByLinkedIdAsync(string linkedId, CancellationToken ct = default) =>
        FindAccountWhereAsync("linked_id = @v", linkedId, ct);

    private async Task<AccountRecord?> FindAccountWhereAsync(string where, string value, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null, "SELECT uid, linked_id, password_hash, created_unix FROM accounts WHERE " + where, ("v", value));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        if (!await r.ReadAsync(ct).ConfigureAwait(false)) return null;
        return ReadAccount(r);
    }

    /// <summary>
    /// Reads columns by position: uid, linked_id, password_hash, created_unix. Both SELECTs that
    /// feed it must keep that order.
    /// </summary>
    private static AccountRecord ReadAccount(DbDataReader r) =>
        new(r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), r.GetInt64(3));

    /// <summary>
    /// The lock is on the linked id, so two accounts claiming one id take turns. Two different ids
    /// claimed for one account use different keys; the "linked_id IS NULL" condition on the update
    /// settles that race.
    /// </summary>
    public async Task<LinkOutcome> LinkCredentialAsync(string uid, string linkedId, string passwordHash, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        try
        {
            await using var tx = await BeginWriteAsync(c, "link:" + linkedId, ct).ConfigureAwait(false);
            string? current;
            await using (var cmd = Command(c, tx, "SELECT linked_id FROM accounts WHERE uid = @uid", ("uid", uid)))
            {
                var value = await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
                // No row gives null, while a row whose linked_id is empty gives DBNull, so the two
                // cases must be tested apart.
                if (value is null) return LinkOutcome.NoAccount;
                current = value is DBNull ? null : (string)value;
            }
            // Linking the same id again counts as success but leaves the stored password hash as
            // it was; the new one is not written.
            if (current is not null) return current == linkedId ? LinkOutcome.Linked : LinkOutcome.AccountHasCredential;
            await using (var cmd = Command(c, tx, "SELECT uid FROM accounts WHERE linked_id = @id", ("id", linkedId)))
            {
                if (await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false) is string) return LinkOutcome.IdTaken;
            }
            int n = await ExecAsync(c, tx, "UPDATE accounts SET linked_id = @id, password_hash = @ph WHERE uid = @uid AND linked_id IS NULL", ct,
                ("id", linkedId), ("ph", passwordHash), ("uid", uid)).ConfigureAwait(false);
            await tx.CommitAsync(ct).ConfigureAwait(false);
            // Zero rows means the account gained a credential after the check above.
            return n == 1 ? LinkOutcome.Linked : LinkOutcome.AccountHasCredential;
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            // Another instance linked the same id between our check and our write.
            return LinkOutcome.IdTaken;
        }
    }

    /// <summary>
    /// The uid settles the order of accounts created in the same second, so repeated listings
    /// agree.
    /// </summary>
    public async Task<IReadOnlyList<AccountRecord>> ListAccountsAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null, "SELECT uid, linked_id, password_hash, created_unix FROM accounts ORDER BY created_unix, uid");
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var list = new List<AccountRecord>();
        while (await r.ReadAsync(ct).ConfigureAwait(false)) list.Add(ReadAccount(r));
        return list;
    }

    // ---- the JSON tree ----

    /// <summary>The rows that hold the subtree of the first two parts of a path are written one writer at a time.</summary>
    private static string TreeLockKey(string[] path) => "tree:" + string.Join('/', path.Take(2));

    /// <summary>
    /// For users/abc/data this gives users and users/abc, plus the full path when includeSelf is
    /// true. The path must have at least one part.
    /// </summary>
    private static List<string> Prefixes(string[] path, bool includeSelf)
    {
        int n = includeSelf ? path.Length : path.Length - 1;
        var list = new List<string>(n);
        for (int i = 1; i <= n; i++) list.Add(string.Join('/', path, 0, i));
        return list;
    }

    public async Task<string?> ReadAsync(string[] path, CancellationToken ct = default)
    {
        string full = string.Join('/', path);
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        // Both queries of a read must see one state. Otherwise a writer could replace the rows
        // below users/abc with a single row at users/abc between them, and the read would find
        // neither.
        await using var tx = await BeginReadAsync(c, ct).ConfigureAwait(false);
        var holder = await FindHolderAsync(c, tx, Prefixes(path, includeSelf: true), ct).ConfigureAwait(false);
        string? result;
        if (holder is not null)
        {
            if (holder.Value.path == full)
            {
                result = holder.Value.doc;
            }
            else
            {
                var node = JsonNode.Parse(holder.Value.doc);
                // Skips the parts the holder already covers: for users/abc/data/gold held at
                // users/abc, the keys left are data and gold.
                var rest = path.AsSpan(holder.Value.path.Split('/').Length);
                foreach (var key in rest)
                {
                    // A missing key, or a scalar or array in the middle of the path, ends the walk
                    // with null, the same answer as for a node never written.
                    node = node is JsonObject o && o.TryGetPropertyValue(key, out var child) ? child : null;
                    if (node is null) break;
                }
                result = node?.ToJsonString();
            }
        }
        else
        {
            result = await AssembleBelowAsync(c, tx, full, ct).ConfigureAwait(false);
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return result;
    }

    /// <summary>
    /// For users/abc the range runs from users/abc/ to users/abc0. It leaves out users/abc-x, since
    /// '-' sorts before '/', and users/abcd, since 'd' sorts after '0'. No rows means null, not an
    /// empty object.
    /// </summary>
    private async Task<string?> AssembleBelowAsync(DbConnection c, DbTransaction tx, string full, CancellationToken ct)
    {
        // '0' follows '/' in byte order, so this range is exactly the paths that start with full + "/".
        await using var cmd = Command(c, tx, "SELECT path, doc FROM nodes WHERE path > @lo AND path < @hi ORDER BY path", ("lo", full + "/"), ("hi", full + "0"));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        JsonObject? root = null;
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            root ??= new JsonObject();
            // Cuts off the requested path and its slash: users/abc/data/gold read from users/abc
            // becomes data and gold, and gold is set inside an object named data.
            var rest = r.GetString(0)[(full.Length + 1)..].Split('/');
            var parent = root;
            for (int i = 0; i < rest.Length - 1; i++)
            {
                if (parent[rest[i]] is not JsonObject next)
                {
                    next = new JsonObject();
                    parent[rest[i]] = next;
                }
                parent = next;
            }
            parent[rest[^1]] = JsonNode.Parse(r.GetString(1));
        }
        return root?.ToJsonString();
    }

    /// <summary>
    /// Looks for a row at one of the given prefixes. They all lie on one path, so the shortest
    /// match is the topmost ancestor.
    /// </summary>
    private static async Task<(string path, string doc)?> FindHolderAsync(DbConnection c, DbTransaction tx, List<string> prefixes, CancellationToken ct)
    {
        // A one-part path has no ancestors, and an empty IN () list is not valid SQL in
        // PostgreSQL.
        if (prefixes.Count == 0) return null;
        var names = new List<string>();
        var args = new List<(string, object)>();
        for (int i = 0; i < prefixes.Count; i++)
        {
            names.Add("@p" + i);
            args.Add(("p" + i, prefixes[i]));
        }
        string sql = $"SELECT path, doc FROM nodes WHERE path IN ({string.Join(", ", names)})";
        await using var cmd = Command(c, tx, sql, args.ToArray());
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        (string path, string doc)? best = null;
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            var p = r.GetString(0);
            if (best is null || p.Length < best.Value.path.Length) best = (p, r.GetString(1));
        }
        return best;
    }

    public virtual async Task WriteAsync(string[] path, string? json, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        // The lock must come before the document is read, because a change inside it rewrites the
        // whole text. Writes to users/abc/gold and users/abc/name both lock tree:users/abc;
        // without that, the later one could overwrite the other's change.
        await using var tx = await BeginWriteAsync(c, TreeLockKey(path), ct).ConfigureAwait(false);
        await WriteInTransactionAsync(c, tx, path, json, ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    /// <summary>One tree write inside a transaction the caller commits.</summary>
    protected static async Task WriteInTransactionAsync(DbConnection c, DbTransaction tx, string[] path, string? json, CancellationToken ct)
    {
        string full = string.Join('/', path);
        // The path itself is left out because a row stored exactly there is replaced whole in the
        // else branch.
        var holder = await FindHolderAsync(c, tx, Prefixes(path, includeSelf: false), ct).ConfigureAwait(false);
        if (holder is not null)
        {
            // The node lives inside a stored ancestor's document: change it there.
            var rootNode = JsonNode.Parse(holder.Value.doc);
            var rest = path[holder.Value.path.Split('/').Length..];
            // A scalar or array cannot hold a named child, so writing a value below one replaces
            // it with an object.
            if (rootNode is not JsonObject obj)
            {
                obj = new JsonObject();
                rootNode = obj;
            }
            var parent = obj;
            for (int i = 0; i < rest.Length - 1; i++)
            {
                if (parent[rest[i]] is not JsonObject next)
                {
                    // With a parent missing there is nothing to remove, and stopping here avoids
                    // creating empty objects on the way.
                    if (json is null) { parent = null; break; }
                    next = new JsonObject();
                    parent[rest[i]] = next;
                }
                parent = next;
            }
            if (parent is not null)
            {
                if (json is null) parent.Remove(rest[^1]);
                else parent[rest[^1]] = JsonNode.Parse(json);
            }
            // A row whose top object has become empty is deleted, so reading that path gives null
            // again instead of {}.
            if (obj.Count == 0)
                await ExecAsync(c, tx, "DELETE FROM nodes WHERE path = @p", ct, ("p", holder.Value.path)).ConfigureAwait(false);
            else
                await ExecAsync(c, tx, "UPDATE nodes SET doc = @d WHERE path = @p", ct, ("d", rootNode.ToJsonString()), ("p", holder.Value.path)).ConfigureAwait(false);
        }
        else
        {
            // Clearing the path and everything below it first frees the primary key for the insert
            // and keeps stored rows from nesting. When json is null, this delete is the whole job.
            // Otherwise the text is stored as given and parsed by later reads, so it must be valid
            // JSON.
            await ExecAsync(c, tx, "DELETE FROM nodes WHERE path = @p OR (path > @lo AND path < @hi)", ct,
                ("p", full), ("lo", full + "/"), ("hi", full + "0")).ConfigureAwait(false);
            if (json is not null)
                await ExecAsync(c, tx, "INSERT INTO nodes (path, doc) VALUES (@p, @d)", ct, ("p", full), ("d", json)).ConfigureAwait(false);
        }
    }

    // ---- plumbing ----

    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string name, object value)[] args)
    {
        // Argument names come without the "@", which is added here, while the SQL text must write
        // it. A null transaction suits single reads; inside a transaction, pass it so that the
        // command belongs to it. The caller disposes the command.
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = "@" + name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// Returns the number of affected rows, which RevokeSessionAsync and LinkCredentialAsync use to
    /// tell whether their update matched.
    /// </summary>
    protected static async Task<int> ExecAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string name, object value)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Nothing is held at this level; a derived store releases its own resources in an override, as
    /// PostgresCloudStore does with its data source, and then calls this.
    /// </summary>
    public virtual ValueTask DisposeAsync()
    {
        GC.SuppressFinalize(this);
        return ValueTask.CompletedTask;
    }
}
