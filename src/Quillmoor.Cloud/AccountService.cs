using System.Text.RegularExpressions;
using Quillmoor.Cloud.Storage;

namespace Quillmoor.Cloud;

/// <summary>Accounts, sessions and credentials: the rules, over whichever store is in use.</summary>
public sealed partial class AccountService
{
    public const int MinPasswordLength = 8;
    public const int MaxPasswordLength = 128;

    private readonly ICloudStore m_store;
    private readonly CloudOptions m_options;

    public AccountService(ICloudStore store, CloudOptions options)
    {
        m_store = store;
        m_options = options;
    }

    [GeneratedRegex("^[a-z0-9_-]{3,32}$")]
    private static partial Regex LinkedIdPattern();

    private long Now => m_options.Time.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>A credential id as stored: trimmed and lower-cased; null with the reason when it is not acceptable.</summary>
    public static string? NormaliseId(string? id, out string? error)
    {
        error = null;
        var normal = id?.Trim().ToLowerInvariant() ?? "";
        if (!LinkedIdPattern().IsMatch(normal))
        {
            error = "The id must be 3 to 32 letters, digits, '-' or '_'.";
            return null;
        }
        return normal;
    }

    public static string? CheckPassword(string? password)
    {
        if (password is null || password.Length < MinPasswordLength)
            return $"The password must have at least {MinPasswordLength} characters.";
        if (password.Length > MaxPasswordLength)
            return $"The password must have at most {MaxPasswordLength} characters.";
        return null;
    }

    public async Task<SessionRecord?> FindValidSessionAsync(string token, CancellationToken ct)
    {
        if (!Tokens.LooksLikeToken(token)) return null;
        var session = await m_store.FindSessionAsync(Tokens.HashToken(token), ct).ConfigureAwait(false);
        if (session is null || session.Revoked || session.ExpiresUnix <= Now) return null;
        return session;
    }

    public async Task<(string uid, string token)> SignUpAnonymousAsync(CancellationToken ct)
    {
        var uid = Tokens.NewAccountId();
        var token = Tokens.NewToken();
        long now = Now;
        await m_store.CreateAccountAsync(uid, Tokens.HashToken(token), now, now + (long)m_options.TokenLifetime.TotalSeconds, ct).ConfigureAwait(false);
        return (uid, token);
    }

    /// <summary>A fresh token for a valid session; the old one is revoked so a copied old token stops working.</summary>
    public async Task<string> RenewAsync(SessionRecord session, string oldToken, CancellationToken ct)
    {
        var token = Tokens.NewToken();
        long now = Now;
        await m_store.AddSessionAsync(session.Uid, Tokens.HashToken(token), now, now + (long)m_options.TokenLifetime.TotalSeconds, ct).ConfigureAwait(false);
        await m_store.RevokeSessionAsync(Tokens.HashToken(oldToken), ct).ConfigureAwait(false);
        return token;
    }

    public Task<bool> SignOutAsync(string token, CancellationToken ct) =>
        m_store.RevokeSessionAsync(Tokens.HashToken(token), ct);

    public enum LinkResult
    {
        Linked,
        AlreadyLinkedHere,
        /// <summary>The credential is right but belongs to another account.</summary>
        OwnedByOther,
        /// <summary>The id exists and the password is not its password.</summary>
        IdTaken,
        AccountHasOtherCredential,
    }

    public async Task<LinkResult> LinkAsync(SessionRecord session, string id, string password, CancellationToken ct)
    {
        var owner = await m_store.FindAccountByLinkedIdAsync(id, ct).ConfigureAwait(false);
        if (owner is not null)
        {
            if (!PasswordHasher.Verify(password, owner.PasswordHash)) return LinkResult.IdTaken;
            return owner.Uid == session.Uid ? LinkResult.AlreadyLinkedHere : LinkResult.OwnedByOther;
        }
        if (session.LinkedId is not null) return LinkResult.AccountHasOtherCredential;
        var hash = PasswordHasher.Hash(password, m_options.PasswordIterations);
        return await m_store.LinkCredentialAsync(session.Uid, id, hash, ct).ConfigureAwait(false) switch
        {
            LinkOutcome.Linked => LinkResult.Linked,
            LinkOutcome.IdTaken => LinkResult.IdTaken,
            _ => LinkResult.AccountHasOtherCredential,
        };
    }

    /// <summary>A new session for the account of a credential, or null when the id or the password is wrong.</summary>
    public async Task<(string uid, string token, string linkedId)?> SignInAsync(string id, string password, CancellationToken ct)
    {
        var owner = await m_store.FindAccountByLinkedIdAsync(id, ct).ConfigureAwait(false);
        // Verify runs even for an unknown id, so the answer takes as long either way.
        if (!PasswordHasher.Verify(password, owner?.PasswordHash) || owner is null) return null;
        var token = Tokens.NewToken();
        long now = Now;
        await m_store.AddSessionAsync(owner.Uid, Tokens.HashToken(token), now, now + (long)m_options.TokenLifetime.TotalSeconds, ct).ConfigureAwait(false);
        return (owner.Uid, token, id);
    }
}
