/*
 * Copies the default content folder to a temporary folder, starts headless games on the copy and
 * compares by reference the level and card objects they hold. The tests get their games from one
 * helper, which reads the managers right after a host is created and returns what they hold, so
 * results of earlier games stay comparable after later ones start. Sharing goes with the
 * FolderContent object: one object given to two games yields the same instances, while two objects
 * over the same folder yield separate ones.
 */
using Quillmoor.Engine;

namespace Quillmoor.Tests.Level;

/// <summary>Games on one content folder share its parsed cards and levels, until a file changes.</summary>
public class SharedContentTests : IDisposable
{
    /// <summary>
    /// The Guid gives each test instance a folder of its own, so a level file rewritten by one test
    /// is not seen by another.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "quillmoor-content-" + Guid.NewGuid().ToString("N"));

    public SharedContentTests()
    {
        var source = FolderContent.FindDefault().Root;
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(m_dir, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose()
    {
        // An IOException, such as from a file still open, is swallowed so that cleanup cannot fail
        // a test; other exceptions still surface.
        try { Directory.Delete(m_dir, recursive: true); }
        catch (IOException) { }
    }

    private static (LevelObject level3, CardAsset card, CardAsset empty) Game(IContent content)
    {
        HeadlessHost.Create(1, o => o.Content = content);
        var lm = LevelManager.Instance;
        Assert.Empty(lm.contentErrors);
        return (lm.levelScripts[3], DeckManager.Instance.GetCardByKey("5001"), DeckManager.Instance.emptyCard);
    }

    [Fact]
    public void Two_games_on_one_folder_share_definitions_and_a_changed_file_is_read_again()
    {
        var content = new FolderContent(m_dir);
        var first = Game(content);
        var second = Game(content);
        Assert.Same(first.level3, second.level3);
        Assert.Same(first.card, second.card);
        Assert.Same(first.empty, second.empty);
        // The random slot of level 3 is the shared placeholder, so it still reads as the empty card.
        Assert.Same(second.empty, second.level3.minions[2]);

        var path = Path.Combine(m_dir, "Levels", "Map", "level_03.json");
        File.WriteAllText(path, File.ReadAllText(path).Replace("\"difficulty\": \"Easy\"", "\"difficulty\": \"Hard\""));
        // Moves the write time five seconds on, so it differs from the one the first two games saw
        // even where file times are coarse.
        File.SetLastWriteTimeUtc(path, File.GetLastWriteTimeUtc(path).AddSeconds(5));
        var third = Game(content);
        Assert.NotSame(first.level3, third.level3);
        Assert.Equal(Difficulty.Hard, third.level3.difficulty);
        // The first game's level still reads Easy: reading the file again makes a new object and
        // leaves the old one as it was.
        Assert.Equal(Difficulty.Easy, first.level3.difficulty);
        // Cards did not change, so the catalogue is still the shared one.
        Assert.Same(first.card, third.card);
    }

    [Fact]
    public void Games_on_different_content_objects_do_not_share()
    {
        var a = Game(new FolderContent(m_dir));
        var b = Game(new FolderContent(m_dir));
        Assert.NotSame(a.level3, b.level3);
        Assert.Equal(a.level3.levelIndex, b.level3.levelIndex);
    }
}
