/*
 * Answers the service's HTTP requests: it creates, resumes and signs out of accounts, links ids
 * with passwords, and reads and writes nodes of a JSON tree. Map ties routes to handlers, and a
 * handler that needs an account takes the session that CloudServer.Authenticate left in
 * HttpContext.Items, answering 401 when there is none. Handlers turn bad input into error results
 * themselves and leave other exceptions, apart from a failed health ping, to the server's
 * middleware. A tree write passes the session, address, access, size and JSON checks in that order
 * before it reaches the store; JsonCheck does the last of these.
 */
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Quillmoor.Cloud.Storage;

namespace Quillmoor.Cloud;

/// <summary>The HTTP face of the service (the README lists it for other clients and tools).</summary>
internal static class CloudEndpoints
{
    /// <summary>
    /// LinkCredential answers 409 for several refusals, so this text is what tells OwnedByOther
    /// from a taken id or an account that already has one.
    /// </summary>
    public const string AssociatedWithDifferent = "This credential is already associated with a different account.";

    /// <summary>
    /// The web defaults match property names without regard to case when reading, so "Id" and "id"
    /// both fill CredentialBody.
    /// </summary>
    private static readonly JsonSerializerOptions s_json = new(JsonSerializerDefaults.Web);

    /// <summary>
    /// Both fields are nullable because a property missing from the JSON leaves null here;
    /// ReadCredentialAsync puts both through the AccountService checks before they are used.
    /// </summary>
    private sealed record CredentialBody(string? Id, string? Password);

    public static void Map(WebApplication app)
    {
        app.MapGet("/health", Health);

        var accounts = app.MapGroup("/v1/accounts");
        // The routes under CredentialPolicy draw on one allowance per client address, so sign-ups,
        // links and sign-ins together count towards CredentialAttemptsPerMinute.
        accounts.MapPost("/anonymous", SignUpAnonymous).RequireRateLimiting(CloudServer.CredentialPolicy);
        accounts.MapGet("/me", Me);
        accounts.MapPost("/resume", Resume);
        accounts.MapPost("/credential", LinkCredential).RequireRateLimiting(CloudServer.CredentialPolicy);
        accounts.MapPost("/signin", SignIn).RequireRateLimiting(CloudServer.CredentialPolicy);
        accounts.MapPost("/signout", SignOut);

        // The ** catch-all takes the rest of the path, slashes included:
        // /v1/db/users/abc/data.json gives "users/abc/data.json".
        app.MapGet("/v1/db/{**path}", ReadNode);
        app.MapPut("/v1/db/{**path}", WriteNode);
    }

    /// <summary>
    /// For middleware, which has no IResult to return. Status and content type are set before
    /// WriteAsync because the first write sends the headers; for the same reason, do not call this
    /// once the response has started.
    /// </summary>
    public static Task WriteError(HttpContext ctx, int status, string message)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        return ctx.Response.WriteAsync(JsonSerializer.Serialize(new { error = message }, s_json));
    }

    private static IResult Error(int status, string message) =>
        Results.Json(new { error = message }, s_json, statusCode: status);

    private static IResult Unauthorized() =>
        Error(StatusCodes.Status401Unauthorized, "Sign in first: this needs a valid, unexpired session token (Authorization: Bearer <token>).");

    /// <summary>
    /// Null when Authenticate accepted no session, whether the header was absent or its token was
    /// not valid.
    /// </summary>
    private static SessionRecord? Session(HttpContext ctx) => ctx.Items[CloudServer.AccountItem] as SessionRecord;

    /// <summary>
    /// Call this only after Session returned a record. That proves the header starts with "Bearer
    /// "; without it the slice would throw on a shorter header. The trim matches the one in
    /// Authenticate, so both use the same token text.
    /// </summary>
    private static string BearerToken(HttpContext ctx) => ctx.Request.Headers.Authorization.ToString()["Bearer ".Length..].Trim();

    private static async Task<IResult> Health(ICloudStore store, CancellationToken ct)
    {
        try
        {
            await store.PingAsync(ct).ConfigureAwait(false);
            return Results.Json(new { status = "ok", store = store.Kind }, s_json);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Cancellation is left out of this catch, so a caller that went away is not reported
            // as a database failure; ErrorsAsJson deals with it.
            return Error(StatusCodes.Status503ServiceUnavailable, "The database does not answer.");
        }
    }

    private static async Task<IResult> SignUpAnonymous(AccountService accounts, CancellationToken ct)
    {
        var (uid, token) = await accounts.SignUpAnonymousAsync(ct).ConfigureAwait(false);
        return Results.Json(new { uid, token }, s_json);
    }

    private static IResult Me(HttpContext ctx)
    {
        var session = Session(ctx);
        if (session is null) return Unauthorized();
        return Results.Json(new { uid = session.Uid, linkedId = session.LinkedId, expires = DateTimeOffset.FromUnixTimeSeconds(session.ExpiresUnix) }, s_json);
    }

    private static async Task<IResult> Resume(HttpContext ctx, AccountService accounts, CancellationToken ct)
    {
        var session = Session(ctx);
        if (session is null) return Unauthorized();
        // The answer carries the token that RenewAsync returns, not the one read from the request
        // header.
        var token = await accounts.RenewAsync(session, BearerToken(ctx), ct).ConfigureAwait(false);
        return Results.Json(new { uid = session.Uid, token, linkedId = session.LinkedId }, s_json);
    }

    private static async Task<IResult> SignOut(HttpContext ctx, AccountService accounts, CancellationToken ct)
    {
        if (Session(ctx) is null) return Unauthorized();
        await accounts.SignOutAsync(BearerToken(ctx), ct).ConfigureAwait(false);
        return Results.Json(new { signedOut = true }, s_json);
    }

    private static async Task<IResult> LinkCredential(HttpContext ctx, AccountService accounts, CancellationToken ct)
    {
        var session = Session(ctx);
        if (session is null) return Unauthorized();
        var (body, problem) = await ReadCredentialAsync(ctx, ct).ConfigureAwait(false);
        if (problem is not null) return problem;
        var result = await accounts.LinkAsync(session, body!.Value.id, body.Value.password, ct).ConfigureAwait(false);
        // The session was read before the link was made, so its LinkedId may be out of date; the
        // success answer uses the checked id from the body instead. AlreadyLinkedHere is answered
        // like a new link, so repeating the request does no harm to the client.
        return result switch
        {
            AccountService.LinkResult.Linked or AccountService.LinkResult.AlreadyLinkedHere =>
                Results.Json(new { uid = session.Uid, linkedId = body.Value.id }, s_json),
            AccountService.LinkResult.OwnedByOther => Error(StatusCodes.Status409Conflict, AssociatedWithDifferent),
            AccountService.LinkResult.IdTaken => Error(StatusCodes.Status409Conflict,
                $"The id '{body.Value.id}' is taken. Choose another id, or sign in with it if it is yours."),
            _ => Error(StatusCodes.Status409Conflict,
                $"This account already has the id '{session.LinkedId}'; sign in with that id instead."),
        };
    }

    private static async Task<IResult> SignIn(HttpContext ctx, AccountService accounts, CancellationToken ct)
    {
        var (body, problem) = await ReadCredentialAsync(ctx, ct).ConfigureAwait(false);
        if (problem is not null) return problem;
        var signedIn = await accounts.SignInAsync(body!.Value.id, body.Value.password, ct).ConfigureAwait(false);
        // The same answer serves a wrong id and a wrong password, so the caller is not told which
        // it was.
        if (signedIn is null) return Error(StatusCodes.Status401Unauthorized, "Wrong id or password.");
        return Results.Json(new { uid = signedIn.Value.uid, token = signedIn.Value.token, linkedId = signedIn.Value.linkedId }, s_json);
    }

    /// <summary>
    /// One half of the result is set and the other null, which is why callers may use body! once
    /// problem is null. The id returned is the normalised form, not the text as sent. It is checked
    /// before the password, so a request with both wrong hears only about the id.
    /// </summary>
    private static async Task<((string id, string password)? body, IResult? problem)> ReadCredentialAsync(HttpContext ctx, CancellationToken ct)
    {
        CredentialBody? body;
        try
        {
            // An empty body throws JsonException and gets the 400 below. A body over Kestrel's
            // size limit throws BadHttpRequestException, which passes this catch and is answered
            // by ErrorsAsJson.
            body = await JsonSerializer.DeserializeAsync<CredentialBody>(ctx.Request.Body, s_json, ct).ConfigureAwait(false);
        }
        catch (JsonException)
        {
            return (null, Error(StatusCodes.Status400BadRequest, "The body must be a JSON object with \"id\" and \"password\"."));
        }
        // The JSON text null is valid and gives a null record without an exception, so it needs
        // its own check.
        if (body is null) return (null, Error(StatusCodes.Status400BadRequest, "The body must be a JSON object with \"id\" and \"password\"."));
        var id = AccountService.NormaliseId(body.Id, out var idError);
        if (id is null) return (null, Error(StatusCodes.Status400BadRequest, idError!));
        var passwordError = AccountService.CheckPassword(body.Password);
        if (passwordError is not null) return (null, Error(StatusCodes.Status400BadRequest, passwordError));
        return ((id, body.Password!), null);
    }

    /// <summary>"users/abc/data.json" to its parts; the ".json" ending is required, as the tree's addresses have it.</summary>
    private static string[]? TreePath(string? raw, out IResult? problem)
    {
        problem = null;
        // The match is case-sensitive, so "data.JSON" gets 404, as does an address with nothing
        // after /v1/db/.
        if (raw is null || !raw.EndsWith(".json", StringComparison.Ordinal))
        {
            problem = Error(StatusCodes.Status404NotFound, "Tree addresses end in .json, for example /v1/db/users/<uid>/data.json.");
            return null;
        }
        // Cuts one ending, so "users/abc/data.json" goes to DbPath.Parse as "users/abc/data".
        var path = DbPath.Parse(raw[..^".json".Length], out var error);
        if (path is null) problem = Error(StatusCodes.Status400BadRequest, error!);
        return path;
    }

    private static async Task<IResult> ReadNode(HttpContext ctx, string? path, ICloudStore store, CancellationToken ct)
    {
        var session = Session(ctx);
        if (session is null) return Unauthorized();
        var parts = TreePath(path, out var problem);
        if (parts is null) return problem!;
        // The rule is checked before the store is read, so a refusal looks the same whether or not
        // the node exists.
        if (AccessRules.Check(parts, session.Uid, session.LinkedId, write: false) != AccessRules.Verdict.Allowed)
            return Error(StatusCodes.Status403Forbidden, "This account may not read that node.");
        var json = await store.ReadAsync(parts, ct).ConfigureAwait(false);
        // A missing node is answered with 200 and JSON null, not 404. Stored text goes out without
        // being parsed again.
        return Results.Text(json ?? "null", "application/json", Encoding.UTF8);
    }

    private static async Task<IResult> WriteNode(HttpContext ctx, string? path, ICloudStore store, CloudOptions options, CancellationToken ct)
    {
        var session = Session(ctx);
        if (session is null) return Unauthorized();
        var parts = TreePath(path, out var problem);
        if (parts is null) return problem!;
        if (AccessRules.Check(parts, session.Uid, session.LinkedId, write: true) != AccessRules.Verdict.Allowed)
            return Error(StatusCodes.Status403Forbidden, "This account may not write that node.");
        // A chunked body has a null ContentLength, and null compared with > is false, so it passes
        // here and is measured by ReadBodyAsync. A declared length over the limit is refused
        // before the body is read.
        if (ctx.Request.ContentLength > options.MaxBodyBytes)
            return Error(StatusCodes.Status413PayloadTooLarge, $"The body is larger than the {options.MaxBodyBytes} bytes allowed.");

        var bytes = await ReadBodyAsync(ctx, options.MaxBodyBytes, ct).ConfigureAwait(false);
        if (bytes is null)
            return Error(StatusCodes.Status413PayloadTooLarge, $"The body is larger than the {options.MaxBodyBytes} bytes allowed.");
        var check = JsonCheck.Inspect(bytes, options.MaxJsonDepth);
        if (check.Error is not null) return Error(StatusCodes.Status400BadRequest, check.Error);
        // A null Json is a removal and has no shape to check. The number of parts tells IsScore
        // whether the value is a whole score or one number inside it.
        if (parts[0] == "leaderboard" && check.Json is not null && !JsonCheck.IsScore(check.Json, parts.Length))
            return Error(StatusCodes.Status400BadRequest, "A leaderboard node holds {\"s\":stars,\"g\":gold}, both whole numbers from 0.");

        await store.WriteAsync(parts, check.Json, ct).ConfigureAwait(false);
        return Results.Text(check.Json ?? "null", "application/json", Encoding.UTF8);
    }

    /// <summary>The whole body, or null when it is longer than the limit (a chunked body has no length to check first).</summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpContext ctx, long limit, CancellationToken ct)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        // The length is tested after each chunk, so the buffer never holds more than 8192 bytes
        // over the limit. With a limit of 65536, a body of exactly 65536 bytes is accepted and one
        // of 65537 gives null. An empty body gives an empty array, which Inspect refuses.
        while ((read = await ctx.Request.Body.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (buffer.Length > limit) return null;
        }
        return buffer.ToArray();
    }
}

/// <summary>Checks a written value before it is stored.</summary>
internal static class JsonCheck
{
    /// <summary>
    /// Test Error first: when it is null, a null Json is not a failure but a request to remove the
    /// node.
    /// </summary>
    public readonly record struct Result(string? Json, string? Error);

    /// <summary>
    /// Valid JSON, one value, nested no deeper than the limit. The value is kept as it was
    /// sent (key order included); JSON null means "remove the node".
    /// </summary>
    public static Result Inspect(byte[] body, int maxDepth)
    {
        if (body.Length == 0) return new(null, "The body is empty; send a JSON value (null removes the node).");
        // The reader is allowed one level more than the limit so that the check in the loop meets
        // the extra level first. Otherwise the reader would throw, and the caller would be told
        // that the JSON is invalid instead of too deep.
        var reader = new Utf8JsonReader(body, new JsonReaderOptions { MaxDepth = maxDepth + 1 });
        try
        {
            // Reading to the end is the validation: bad syntax, a second value or nothing but
            // white space throws JsonException.
            while (reader.Read())
            {
                // CurrentDepth does not yet count the bracket being opened, hence the + 1. With
                // maxDepth 2, [[1]] reaches 2 and passes, while the third bracket of [[[1]]] gives
                // 3 and is refused.
                if ((reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) && reader.CurrentDepth + 1 > maxDepth)
                    return new(null, $"The JSON is nested deeper than the {maxDepth} levels allowed.");
            }
        }
        catch (JsonException)
        {
            return new(null, "The body is not valid JSON.");
        }
        // Trimming lets null with white space around it count as a removal; white space inside the
        // value is kept.
        var text = Encoding.UTF8.GetString(body).Trim();
        return new(text == "null" ? null : text, null);
    }

    /// <summary>A score at "leaderboard/&lt;id&gt;": an object of whole numbers from 0 under "s" and "g"; deeper nodes are those numbers.</summary>
    public static bool IsScore(string json, int pathLength)
    {
        // Expects text that Inspect has accepted; Parse throws on invalid JSON.
        using var doc = JsonDocument.Parse(json);
        // "leaderboard/abc/s" has three parts and must hold a bare number; anything deeper is
        // refused.
        if (pathLength > 2) return pathLength == 3 && IsCount(doc.RootElement);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
        foreach (var p in doc.RootElement.EnumerateObject())
            if (p.Name is not ("s" or "g") || !IsCount(p.Value)) return false;
        return true;
    }

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on a value that is not a number. It
    /// returns false for 1.5, 1.0 and 3000000000, so the accepted range is 0 to 2147483647.
    /// </summary>
    private static bool IsCount(JsonElement e) => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int v) && v >= 0;
}
