namespace Quillmoor.Cloud.Storage;

/// <summary>An account as stored: its id, its linked credential id (null until one is linked) and that credential's password hash.</summary>
public sealed record AccountRecord(string Uid, string? LinkedId, string? PasswordHash, long CreatedUnix);

/// <summary>A session found by its token's hash.</summary>
public sealed record SessionRecord(string Uid, string? LinkedId, long ExpiresUnix, bool Revoked);

public enum LinkOutcome
{
    Linked,
    /// <summary>The id already belongs to another account.</summary>
    IdTaken,
    /// <summary>This account already has a different credential.</summary>
    AccountHasCredential,
    /// <summary>The account does not exist.</summary>
    NoAccount,
}

/// <summary>
/// Everything the service keeps. Every operation is one transaction; nothing an instance needs
/// lives in its memory, so several instances can serve one database.
/// </summary>
public interface ICloudStore : IAsyncDisposable
{
    /// <summary>Short name for logs and health: "sqlite" or "postgres".</summary>
    string Kind { get; }

    Task InitializeAsync(CancellationToken ct = default);

    /// <summary>Throws when the database does not answer.</summary>
    Task PingAsync(CancellationToken ct = default);

    /// <summary>Creates an account and its first session in one transaction.</summary>
    Task CreateAccountAsync(string uid, string tokenHash, long nowUnix, long expiresUnix, CancellationToken ct = default);

    Task AddSessionAsync(string uid, string tokenHash, long nowUnix, long expiresUnix, CancellationToken ct = default);

    Task<SessionRecord?> FindSessionAsync(string tokenHash, CancellationToken ct = default);

    /// <summary>Marks one session revoked; true when there was such a session.</summary>
    Task<bool> RevokeSessionAsync(string tokenHash, CancellationToken ct = default);

    Task<AccountRecord?> FindAccountAsync(string uid, CancellationToken ct = default);

    Task<AccountRecord?> FindAccountByLinkedIdAsync(string linkedId, CancellationToken ct = default);

    Task<LinkOutcome> LinkCredentialAsync(string uid, string linkedId, string passwordHash, CancellationToken ct = default);

    /// <summary>The JSON of the node at the path, its children assembled, or null when nothing was written there.</summary>
    Task<string?> ReadAsync(string[] path, CancellationToken ct = default);

    /// <summary>Replaces the node at the path with the JSON value; null removes it.</summary>
    Task WriteAsync(string[] path, string? json, CancellationToken ct = default);

    /// <summary>Every account id, oldest first (operator tools).</summary>
    Task<IReadOnlyList<AccountRecord>> ListAccountsAsync(CancellationToken ct = default);
}
