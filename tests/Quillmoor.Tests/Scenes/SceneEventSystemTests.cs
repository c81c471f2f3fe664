using Quillmoor.Engine;

namespace Quillmoor.Tests.Scenes;

/// <summary>
/// A scene with something to press takes the pointer only through a live event system: a scene
/// without one silently ignores the mouse, a scene with two handles each press twice or warns.
/// </summary>
public class SceneEventSystemTests
{
    public static TheoryData<string> SceneNames()
    {
        var data = new TheoryData<string>();
        foreach (var b in SceneCatalog.Builders) data.Add(b.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Every_scene_with_pressable_things_has_exactly_one_live_event_system(string scene)
    {
        var host = HeadlessHost.Create(5, o => o.Content = FolderContent.FindDefault(), LevelSimulation.FRAME_TIME);
        var rt = host.Runtime;
        SceneCatalog.RegisterAll(rt);
        // Coming from another scene is how players reach most scenes: what survives the change
        // (menus kept across scenes) must not bring a second event system with it.
        string first = SceneCatalog.Builders.First(b => b.Name != scene).Name;
        foreach (var name in new[] { first, scene })
        {
            SceneManager.LoadScene(name);
            host.RunFor(2);
        }
        Assert.Equal(scene, rt.Scenes.ActiveSceneName);

        var pressable = rt.FindObjectsOfType<Component>()
            .Where(c => c is Selectable || c is IPointerDownHandler || c is IPointerClickHandler || c is IBeginDragHandler || c is IDragHandler)
            .Where(c => c is not Behaviour b || b.isActiveAndEnabled)
            .Select(c => $"{c.GetType().Name} on '{c.gameObject.name}'")
            .ToList();
        var live = rt.FindObjectsOfType<EventSystem>().Where(e => e.isActiveAndEnabled).ToList();
        if (pressable.Count > 0)
            Assert.True(live.Count == 1, $"scene '{scene}' shows {pressable.Count} pressable things ({string.Join(", ", pressable.Take(3))}) but has {live.Count} live event systems");
        Assert.True(live.Count <= 1, $"scene '{scene}' has {live.Count} live event systems");
        if (live.Count == 1) Assert.Same(live[0], EventSystem.current);
    }
}
