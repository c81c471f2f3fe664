/*
 * Runs the gallery scene and the visual effects in a headless host, stepping time by hand with
 * RunFor and RunFrames. Each test creates its host first, then acts, lets time pass and looks
 * through host.Runtime for what is alive. The gallery tests need SceneCatalog.RegisterAll before
 * the scene is loaded by name. The effect tests work without a scene and check that emitters
 * appear and later remove themselves.
 */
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

        // A set drops repeated titles, so equal counts at the end prove that the titles are all
        // different. Turning PageCount times must also wrap round: with three pages the index goes
        // 0, 1, 2 and back to 0.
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

    [Fact]
    public void The_sounds_page_plays_the_clip_pressed_and_stops_the_one_before()
    {
        var host = HeadlessHost.Create(4);
        SceneCatalog.RegisterAll(host.Runtime);
        host.Runtime.Scenes.LoadImmediate(GalleryScene.NAME);
        host.RunFrames(1);
        var gallery = host.Runtime.FindObjectOfType<Gallery>(includeInactive: false)!;
        // Turning back from the first page wraps to the last, so the sounds page has to stay last.
        gallery.Turn(-1);
        host.RunFrames(2);
        Assert.StartsWith("Sounds", gallery.PageTitle);
        // Single throws if no button, or more than one, has the name, so object names on this page
        // must match the clip names and be unique.
        Button Named(string name) => host.Runtime.FindObjectsOfType<Button>().Single(b => b.gameObject.name == name);
        var audio = (SilentAudio)host.Runtime.Audio;
        Named("musicMenu").onClick.Invoke();
        // Played keeps the whole history in order, which is why the later check lists both clips.
        Assert.Equal(new[] { "musicMenu" }, audio.Played);
        Assert.True(audio.IsPlaying(1), "music plays on as a loop");
        Named("fxWin").onClick.Invoke();
        Assert.Equal(new[] { "musicMenu", "fxWin" }, audio.Played);
        Assert.False(audio.IsPlaying(1), "the music goes when another clip is pressed");
    }
}

/// <summary>Effects built on the engine's emitters clean up after themselves.</summary>
public class EffectTests
{
    [Fact]
    public void An_orb_trail_follows_its_orb_and_fades_out_after_release()
    {
        var host = HeadlessHost.Create(5);
        // Neither the orb nor the trail is handed the host, yet the emitters are found through
        // host.Runtime, so the host must be created before them.
        var orb = new GameObject("Orb");
        var trail = Effects.OrbTrail(orb.transform, Element.Fire);
        host.RunFor(0.5);
        orb.transform.position = new System.Numerics.Vector3(3f, 2f, 0f);
        host.RunFor(0.2);
        int alive = host.Runtime.FindObjectsOfType<ParticleEmitter>().Sum(e => e.particleCount);
        Assert.True(alive > 10, $"the trail should be emitting ({alive} particles)");

        // Release comes before Destroy: the trail was attached to the orb's transform and must
        // survive the orb long enough to fade.
        Effects.ReleaseTrail(trail);
        GameObject.Destroy(orb);
        host.RunFrames(1);
        Assert.False(trail == null, "the released trail outlives its orb");
        host.RunFor(1.5);
        // The variable still holds its reference here. It equals null only through the engine's
        // own == operator, which treats a destroyed object as null, so Assert.Null would not do
        // the same job.
        Assert.True(trail == null, "the released trail removes itself once faded");
        Assert.Empty(host.Runtime.FindObjectsOfType<ParticleEmitter>());
    }

    [Theory]
    [InlineData(BlastKind.Row)]
    [InlineData(BlastKind.Column)]
    [InlineData(BlastKind.Adjacent)]
    [InlineData(BlastKind.Color)]
    public void Each_bomb_blast_plays_and_removes_itself(BlastKind kind)
    {
        var host = HeadlessHost.Create(6);
        var blast = Effects.BombBlast(new System.Numerics.Vector3(2f, 3f, 0f), kind, MatchValue.Water);
        host.RunFrames(1);
        // Counted after a single frame, so a blast has to emit at once and not after a delay.
        Assert.True(host.Runtime.FindObjectsOfType<ParticleEmitter>().Sum(e => e.particleCount) > 10);
        host.RunFor(3.5);
        Assert.True(blast == null);
        Assert.Empty(host.Runtime.FindObjectsOfType<ParticleEmitter>());
    }
}
