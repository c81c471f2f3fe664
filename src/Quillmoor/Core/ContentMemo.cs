using System.Runtime.CompilerServices;

namespace Quillmoor.Core;

/// <summary>
/// Remembers what a content loader made from a content source, once per process, so games
/// started one after another (simulations run thousands) share one parsed, read-only copy.
/// A remembered result is used again only while every file the loader read still reads the
/// same (same text, same listing) and every card it looked up is still the same card, so an
/// edited folder or another catalogue is simply loaded afresh. Safe on any number of threads.
/// </summary>
public static class ContentMemo
{
    private static readonly ConditionalWeakTable<IContent, Slots> s_slots = new();

    private sealed class Slots
    {
        public readonly Dictionary<string, Recorded> byLoader = new(StringComparer.Ordinal);
    }

    private sealed class Recorded
    {
        public required object result;
        public required object?[] arguments;
        public required List<(string path, string? text)> reads;
        public required List<(string folder, IReadOnlyList<string> files)> listings;
        public required List<(string key, CardAsset? card)> lookups;
        public required List<(string folder, IReadOnlyList<string> dirs)> folderListings;
    }

    /// <summary>
    /// The result of <paramref name="load"/> for this content and these arguments (compared by
    /// reference): a remembered one while the files and cards it used are unchanged, else a fresh
    /// one, which is remembered. <paramref name="load"/> must read content and cards only through
    /// what it is given, and its result must not be changed by anyone afterwards.
    /// </summary>
    public static T Get<T>(string loader, IContent content, object?[] arguments, Func<string, CardAsset?>? cardByKey,
        Func<IContent, Func<string, CardAsset?>?, T> load) where T : class
    {
        var slots = s_slots.GetValue(content, static _ => new Slots());
        Recorded? last;
        lock (slots) slots.byLoader.TryGetValue(loader, out last);
        if (last is not null && last.result is T kept && StillHolds(last, content, arguments, cardByKey)) return kept;

        var recorder = new RecordingContent(content);
        var lookups = new List<(string key, CardAsset? card)>();
        Func<string, CardAsset?>? recordingLookup = cardByKey is null ? null : key =>
        {
            var card = cardByKey(key);
            lock (lookups) lookups.Add((key, card));
            return card;
        };
        var result = load(recorder, recordingLookup);
        var recorded = new Recorded
        {
            result = result,
            arguments = arguments,
            reads = recorder.reads,
            listings = recorder.listings,
            lookups = lookups,
            folderListings = recorder.folderListings,
        };
        lock (slots) slots.byLoader[loader] = recorded;
        return result;
    }

    private static bool StillHolds(Recorded last, IContent content, object?[] arguments, Func<string, CardAsset?>? cardByKey)
    {
        if (last.arguments.Length != arguments.Length) return false;
        for (int i = 0; i < arguments.Length; i++)
            if (!ReferenceEquals(last.arguments[i], arguments[i]) && !Equals(last.arguments[i], arguments[i])) return false;
        foreach (var (folder, files) in last.listings)
        {
            var now = content.ListFiles(folder);
            if (now.Count != files.Count) return false;
            for (int i = 0; i < now.Count; i++)
                if (!string.Equals(now[i], files[i], StringComparison.Ordinal)) return false;
        }
        foreach (var (folder, dirs) in last.folderListings)
            if (!content.ListDirectories(folder).SequenceEqual(dirs, StringComparer.Ordinal)) return false;
        foreach (var (path, text) in last.reads)
            if (!string.Equals(content.ReadText(path), text, StringComparison.Ordinal)) return false;
        if (last.lookups.Count > 0 && cardByKey is null) return false;
        foreach (var (key, card) in last.lookups)
            if (!ReferenceEquals(cardByKey!(key), card)) return false;
        return true;
    }

    /// <summary>Forgets everything remembered for this content (tests that edit content in place).</summary>
    public static void Forget(IContent content) => s_slots.Remove(content);

    private sealed class RecordingContent : IContent
    {
        private readonly IContent m_inner;
        public readonly List<(string path, string? text)> reads = new();
        public readonly List<(string folder, IReadOnlyList<string> files)> listings = new();
        public readonly List<(string folder, IReadOnlyList<string> dirs)> folderListings = new();

        public RecordingContent(IContent inner) => m_inner = inner;

        public IReadOnlyList<string> ListDirectories(string folder)
        {
            var dirs = m_inner.ListDirectories(folder);
            lock (folderListings) folderListings.Add((folder, dirs.ToArray()));
            return dirs;
        }

        public string? ReadText(string path)
        {
            var text = m_inner.ReadText(path);
            lock (reads) reads.Add((path, text));
            return text;
        }

        public IReadOnlyList<string> ListFiles(string folder)
        {
            var files = m_inner.ListFiles(folder);
            lock (listings) listings.Add((folder, files.ToArray()));
            return files;
        }
    }
}
