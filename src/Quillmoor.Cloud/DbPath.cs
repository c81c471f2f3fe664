using System.Text.RegularExpressions;

namespace Quillmoor.Cloud;

/// <summary>
/// A path in the JSON tree, such as "users/abc/data". Segments are letters, digits, '-' and '_'
/// only, so a path can never smuggle a separator, a wildcard or a query into storage.
/// </summary>
public static partial class DbPath
{
    public const int MaxSegments = 8;
    public const int MaxSegmentLength = 64;

    [GeneratedRegex("^[A-Za-z0-9_-]+$")]
    private static partial Regex SegmentPattern();

    /// <summary>Splits and checks a path; null with a reason when it is not a valid path.</summary>
    public static string[]? Parse(string? path, out string? error)
    {
        error = null;
        if (string.IsNullOrEmpty(path))
        {
            error = "The path is empty.";
            return null;
        }
        var segments = path.Split('/');
        if (segments.Length > MaxSegments)
        {
            error = $"The path has more than {MaxSegments} parts.";
            return null;
        }
        foreach (var s in segments)
        {
            if (s.Length == 0 || s.Length > MaxSegmentLength || !SegmentPattern().IsMatch(s))
            {
                error = $"The path part '{Shorten(s)}' is not allowed: use 1 to {MaxSegmentLength} letters, digits, '-' or '_'.";
                return null;
            }
        }
        return segments;
    }

    public static string Join(IEnumerable<string> segments) => string.Join('/', segments);

    private static string Shorten(string s) => s.Length <= 24 ? s : s[..24] + "...";
}

/// <summary>Who may read and write where.</summary>
public static class AccessRules
{
    public enum Verdict
    {
        Allowed,
        Refused,
    }

    /// <summary>
    /// An account reads and writes only under its own "users/&lt;uid&gt;". A "leaderboard/&lt;id&gt;"
    /// node is readable by any signed-in account and writable only by the account whose linked id
    /// it is. Everything else, including the roots themselves, is refused.
    /// </summary>
    public static Verdict Check(string[] path, string uid, string? linkedId, bool write)
    {
        if (path.Length >= 2 && path[0] == "users")
            return path[1] == uid ? Verdict.Allowed : Verdict.Refused;
        if (path.Length >= 2 && path[0] == "leaderboard")
        {
            if (!write) return Verdict.Allowed;
            return linkedId is not null && path[1] == linkedId ? Verdict.Allowed : Verdict.Refused;
        }
        return Verdict.Refused;
    }
}
