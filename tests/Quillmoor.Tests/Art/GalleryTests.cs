using Quillmoor.Engine;

namespace Quillmoor.Tests.Art;

/// <summary>The gallery scene runs headless: every page builds and the effects it plays come and go.</summary>
public class GalleryTests
{
    [Fact]
    public void Every_page_builds_and_the_effects_clean_up_after_themselves()
    {
        var host = HeadlessHost.Create(3, o => o.Content = FolderContent.FindDefault());
        SceneCatalog.RegisterAll(host.Runtime);
        host.Runtime.Scenes.LoadImmediate(GalleryScene.NAME);
        host.RunFor(1.5);
        var gallery = host.Runtime.FindObjectOfType<Gallery>(includeInactive: false)!;
        Assert.True(gallery.cards.Count >= 40, "the gallery should show the catalogue's cards");
        Assert.NotEmpty(host.Runtime.FindObjectsOfType<ParticleEmitter>());

        var titles = new HashSet<string>();
        for (int i = 0; i < gallery.PageCount; i++)
        {
            titles.Add(gallery.PageTitle);
            gallery.Turn(1);
            host.RunFrames(2);
        }
        Assert.Equal(gallery.PageCount, titles.Count);
        Assert.Equal(0, gallery.PageIndex);

        // Away from the first page no new effects start, and the old ones remove themselves.
        gallery.Turn(1);
        host.RunFor(4);
        Assert.Empty(host.Runtime.FindObjectsOfType<ParticleEmitter>());
    }
}
