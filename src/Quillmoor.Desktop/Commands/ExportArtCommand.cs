namespace Quillmoor.Desktop.Commands;

/// <summary>
/// Writes every picture of the game as a PNG file named after its sprite, for review outside the
/// game: the board, cards, icons, panels, map and effects, and the portrait of every catalogue card.
/// </summary>
public sealed class ExportArtCommand : ICliCommand
{
    public string Name => "export-art";

    private const string USAGE = "export-art [--icons] DIR";

    /// <summary>The icon's name in desktop icon themes, shared with the desktop entry and the metainfo.</summary>
    public const string ICON_NAME = "org.quillmoor.Quillmoor";

    public string Help => USAGE + "   write every picture of the game as PNG files into DIR; with --icons, the program's icon at 16 to 512 pixels as an icon theme (DIR/hicolor/NxN/apps)";

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        bool icons = args.Count > 0 && args[0] == "--icons";
        if (icons) args = args.Skip(1).ToArray();
        if (ExportFiles.TakeFolder(args, Name, USAGE, error, out int code) is not { } dir) return code;
        if (icons) return WriteIcons(dir, output, error);

        var sprites = GameArt.All.ToList();
        sprites.AddRange(CataloguePortraits(error));
        GameArt.MakeAll(sprites);
        int written = 0;
        foreach (var sprite in sprites.DistinctBy(s => s.Name))
        {
            string path = Path.Combine(dir, sprite.Name + ".png");
            try
            {
                ExportFiles.WriteAtomically(path, GameArt.EncodePng(sprite.GetImage()));
                written++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"quillmoor export-art: could not write '{path}': {e.Message}");
                return 1;
            }
        }
        output.WriteLine($"Wrote {written} pictures to {Path.GetFullPath(dir)}.");
        return 0;
    }

    private static int WriteIcons(string dir, TextWriter output, TextWriter error)
    {
        foreach (int size in AppIcon.SIZES)
        {
            string folder = Path.Combine(dir, "hicolor", $"{size}x{size}", "apps");
            string path = Path.Combine(folder, ICON_NAME + ".png");
            try
            {
                Directory.CreateDirectory(folder);
                ExportFiles.WriteAtomically(path, AppIcon.Png(size));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"quillmoor export-art: could not write '{path}': {e.Message}");
                return 1;
            }
        }
        output.WriteLine($"Wrote {AppIcon.SIZES.Length} icons ({AppIcon.SIZES[0]} to {AppIcon.SIZES[^1]} pixels) to {Path.GetFullPath(Path.Combine(dir, "hicolor"))}.");
        return 0;
    }

    private static IEnumerable<Sprite> CataloguePortraits(TextWriter error)
    {
        IContent content;
        try
        {
            content = FolderContent.FindDefault();
        }
        catch (DirectoryNotFoundException e)
        {
            error.WriteLine("quillmoor export-art: no card catalogue, so no card portraits: " + e.Message);
            return Array.Empty<Sprite>();
        }
        var report = CardLoader.LoadFolder(content, CardLoader.PLAYABLE_FOLDER);
        foreach (var fault in report.errors) error.WriteLine("quillmoor export-art: card content: " + fault);
        return GameArt.PortraitsOf(report.cards).ToList();
    }
}

/// <summary>Writes exported files so a crash never leaves half a file under the final name.</summary>
internal static class ExportFiles
{
    /// <summary>
    /// The one folder an export was given, made if it is missing; null when the arguments are not
    /// one folder (exit code 2) or it cannot be made (exit code 1), with the reason written.
    /// </summary>
    public static string? TakeFolder(IReadOnlyList<string> args, string verb, string usage, TextWriter error, out int code)
    {
        code = 0;
        if (args.Count != 1 || args[0].StartsWith('-'))
        {
            error.WriteLine($"quillmoor {verb}: give one folder to write into. Usage: quillmoor {usage}");
            code = 2;
            return null;
        }
        string dir = args[0];
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"quillmoor {verb}: cannot make the folder '{dir}': {e.Message}");
            code = 1;
            return null;
        }
        return dir;
    }

    public static void WriteAtomically(string path, byte[] bytes)
    {
        string temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
