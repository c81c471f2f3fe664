/*
 * Serves IContent from a sorted dictionary, so listings follow ordinal path order, not the order
 * of adding.
 */
using Quillmoor.Engine;

namespace Quillmoor.Tests.Cards;

/// <summary>Content held in memory: path to text.</summary>
internal sealed class MemoryContent : IContent
{
    public readonly SortedDictionary<string, string> Files = new(StringComparer.Ordinal);

    public MemoryContent Add(string path, string text)
    {
        Files[path] = text;
        return this;
    }

    public string? ReadText(string path) => Files.TryGetValue(path, out var t) ? t : null;

    public IReadOnlyList<string> ListFiles(string folder)
    {
        var prefix = folder.TrimEnd('/') + "/";
        // A further slash means a subfolder: "cards" lists cards/a.txt but not cards/old/b.txt.
        return Files.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal) && k.IndexOf('/', prefix.Length) < 0).ToList();
    }
}
