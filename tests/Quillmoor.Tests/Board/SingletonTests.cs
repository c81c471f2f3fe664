/*
 * Pins down the life of a Singleton: made on demand, found when a scene already holds one, limited
 * to one, and tied to its scene unless dontDestroy is set. Each test creates its own host and uses
 * ProbeManager's value field to tell instances apart, since a freshly made one holds 0.
 */
using Quillmoor.Engine;

namespace Quillmoor.Tests.Board;

public sealed class ProbeManager : Singleton<ProbeManager>
{
    public int value;
}

public class SingletonTests
{
    [Fact]
    public void Instance_with_none_anywhere_is_a_fresh_object_named_after_the_type()
    {
        var host = HeadlessHost.Create(1);
        // Must come before the first read of Instance, because that read creates the object.
        Assert.False(ProbeManager.Exists);
        var first = ProbeManager.Instance;
        Assert.NotNull(first);
        Assert.Equal("ProbeManager", first.gameObject.name);
        Assert.Same(first, ProbeManager.Instance);
        host.RunFrames(1);
        Assert.Same(first, ProbeManager.Instance);
    }

    [Fact]
    public void A_live_instance_in_the_scene_is_found_rather_than_a_new_one_made()
    {
        var host = HeadlessHost.Create(1);
        host.Runtime.Scenes.Register("S", () => new GameObject("Managers").AddComponent<ProbeManager>().value = 7);
        host.Runtime.Scenes.LoadImmediate("S");
        // A newly made manager would hold 0 and be named ProbeManager, so 7 and "Managers" show
        // that the scene's own was found.
        Assert.Equal(7, ProbeManager.Instance.value);
        Assert.Equal("Managers", ProbeManager.Instance.gameObject.name);
    }

    [Fact]
    public void A_second_instance_destroys_its_own_object_and_leaves_the_first_alone()
    {
        var host = HeadlessHost.Create(1);
        var first = ProbeManager.Instance;
        first.value = 3;
        var second = new GameObject("Second").AddComponent<ProbeManager>();
        // The duplicate is checked after a frame has run; by then its whole GameObject is gone,
        // not just the component.
        host.RunFrames(1);
        Assert.True(second.IsDestroyed);
        Assert.True(second.gameObject.IsDestroyed);
        Assert.Same(first, ProbeManager.Instance);
        Assert.Equal(3, ProbeManager.Instance.value);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_manager_dies_with_its_scene_unless_kept_and_is_then_made_again(bool dontDestroy, bool survives)
    {
        var host = HeadlessHost.Create(1);
        var parent = new List<GameObject>();
        host.Runtime.Scenes.Register("A", () =>
        {
            var root = new GameObject("Root");
            parent.Add(root);
            var go = new GameObject("Probe", ui: false, active: true, parent: root.transform);
            var m = go.AddComponent<ProbeManager>();
            // Set after AddComponent has returned, so the move out of Root checked below has to
            // happen later than that call.
            m.dontDestroy = dontDestroy;
            m.value = 5;
        });
        host.Runtime.Scenes.Register("B", () => new GameObject("Other"));
        host.Runtime.Scenes.LoadImmediate("A");
        var original = ProbeManager.Instance;
        Assert.Equal(dontDestroy, original.transform.parent is null);
        // Unlike LoadImmediate, this load is followed by a frame before its result is checked.
        host.Runtime.Scenes.Load("B");
        host.RunFrames(1);
        // A destroyed object compares equal to null although the C# reference remains, so this
        // asks whether the object is alive. ReferenceEquals below compares the bare references
        // instead.
        Assert.Equal(survives, original != null);
        var now = ProbeManager.Instance;
        Assert.NotNull(now);
        Assert.Equal(survives, ReferenceEquals(original, now));
        Assert.Equal(survives ? 5 : 0, now.value);

        // Loading the scene again brings a second copy, which gives way to the kept one.
        host.Runtime.Scenes.Load("A");
        host.RunFrames(1);
        // Both cases end at 5 for different reasons: a kept manager never lost its value, while
        // otherwise scene A has built a new one with 5. Only the reference check that follows
        // tells them apart.
        Assert.Equal(5, ProbeManager.Instance.value);
        if (survives) Assert.Same(original, ProbeManager.Instance);
    }
}
