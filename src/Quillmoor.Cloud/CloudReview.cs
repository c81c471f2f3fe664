using System.Text.Json.Nodes;
using Quillmoor.Cloud.Storage;

namespace Quillmoor.Cloud;

/// <summary>
/// The operator's review of held accounts. A player whose local save failed its check sends a
/// review copy to "users/&lt;uid&gt;/check"; the operator looks at it and clears the account by
/// setting the record's review flags: "ck" (reviewed, let the player on) and, when the cloud copy
/// should win, "rp" (the game replaces its local record with the cloud one).
/// </summary>
public sealed class CloudReview
{
    private readonly ICloudStore m_store;

    public CloudReview(ICloudStore store) => m_store = store;

    public sealed record Entry(string Uid, string? LinkedId, int? ReviewRevision, string? ReviewSaveTime, int? CloudRevision, bool Checked, bool Replace);

    /// <summary>Opens the store the way the service does, for tools that run beside it.</summary>
    public static async Task<ICloudStore> OpenStoreAsync(string? sqlitePath, string? postgres, CancellationToken ct = default)
    {
        ICloudStore store = postgres is not null ? new PostgresCloudStore(postgres) : new SqliteCloudStore(sqlitePath!);
        try
        {
            await store.InitializeAsync(ct).ConfigureAwait(false);
            return store;
        }
        catch
        {
            await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Every account that has a review copy, with the state of its cloud record's flags.</summary>
    public async Task<IReadOnlyList<Entry>> ListAsync(CancellationToken ct = default)
    {
        var result = new List<Entry>();
        foreach (var account in await m_store.ListAccountsAsync(ct).ConfigureAwait(false))
        {
            var check = await ReadObjectAsync(account.Uid, "check", ct).ConfigureAwait(false);
            if (check is null) continue;
            var data = await ReadObjectAsync(account.Uid, "data", ct).ConfigureAwait(false);
            result.Add(new Entry(account.Uid, account.LinkedId, Int(check, "r"), Str(check, "st"), data is null ? null : Int(data, "r"),
                data is not null && Bool(data, "ck"), data is not null && Bool(data, "rp")));
        }
        return result;
    }

    public enum ClearOutcome
    {
        Cleared,
        NoSuchAccount,
        NoReviewCopy,
    }

    /// <summary>
    /// Marks the account reviewed. With <paramref name="replace"/> the game takes the cloud record
    /// in place of its local one at its next start. An account with no cloud record yet gets the
    /// review copy as its record, so the flags have somewhere to live.
    /// </summary>
    public async Task<ClearOutcome> ClearAsync(string uid, bool replace, CancellationToken ct = default)
    {
        if (await m_store.FindAccountAsync(uid, ct).ConfigureAwait(false) is null) return ClearOutcome.NoSuchAccount;
        var check = await ReadObjectAsync(uid, "check", ct).ConfigureAwait(false);
        if (check is null) return ClearOutcome.NoReviewCopy;
        var data = await ReadObjectAsync(uid, "data", ct).ConfigureAwait(false) ?? check;
        data["ck"] = true;
        data["rp"] = replace;
        await m_store.WriteAsync(new[] { "users", uid, "data" }, data.ToJsonString(), ct).ConfigureAwait(false);
        return ClearOutcome.Cleared;
    }

    private async Task<JsonObject?> ReadObjectAsync(string uid, string node, CancellationToken ct)
    {
        var json = await m_store.ReadAsync(new[] { "users", uid, node }, ct).ConfigureAwait(false);
        if (json is null) return null;
        try
        {
            return JsonNode.Parse(json) as JsonObject;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    private static int? Int(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue(out int i) ? i : null;

    private static string? Str(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    private static bool Bool(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue(out bool b) && b;
}
