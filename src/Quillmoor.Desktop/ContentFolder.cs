namespace Quillmoor.Desktop;

/// <summary>
/// The content a command or the window reads: the folder given with --content, or the one found
/// beside the program. Every command that reads content checks it whole first and refuses to run
/// on broken content, so a broken file is reported instead of silently costing cards or levels.
/// </summary>
public static class ContentFolder
{
    /// <summary>The content to read, or null after writing why to <paramref name="error"/>.</summary>
    public static IContent? Open(string? folder, string who, TextWriter error)
    {
        if (folder is not null)
        {
            if (!Directory.Exists(folder))
            {
                error.WriteLine($"{who}: no content folder '{folder}'; give the folder that holds Cards/ and Levels/.");
                return null;
            }
            return new FolderContent(folder);
        }
        try
        {
            return FolderContent.FindDefault();
        }
        catch (DirectoryNotFoundException e)
        {
            error.WriteLine($"{who}: {e.Message} Or give one with --content DIR.");
            return null;
        }
    }

    /// <summary>Checks the content; true when it is sound, else every fault goes to <paramref name="error"/>.</summary>
    public static bool Check(IContent content, string who, TextWriter error, out GameContent.Report report)
    {
        report = GameContent.Check(content);
        if (!report.IsBroken) return true;
        foreach (var e in report.errors) error.WriteLine(e);
        var source = content is SnapshotContent snapshot ? snapshot.Source : content;
        string where = source is FolderContent f ? $" in '{f.Root}'" : "";
        error.WriteLine($"{who}: {report.errors.Count} content fault{(report.errors.Count == 1 ? "" : "s")}{where}; fix the files named above and run again.");
        return false;
    }

    /// <summary>
    /// The content read whole into memory, for commands that play many games in one process; null
    /// after writing why to <paramref name="error"/> when a file cannot be read.
    /// </summary>
    public static IContent? Snapshot(IContent content, string who, TextWriter error)
    {
        try
        {
            return SnapshotContent.Of(content);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"{who}: could not read the content: {e.Message}");
            return null;
        }
    }
}
