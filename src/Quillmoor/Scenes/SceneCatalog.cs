using System.Reflection;

namespace Quillmoor.Scenes;

/// <summary>
/// Builds one scene in code: what an editor would have held (objects, positions, templates,
/// timings) lives in the builder. Every non-abstract implementation in this assembly with a
/// parameterless constructor is registered by <see cref="SceneCatalog.RegisterAll"/>.
/// </summary>
public interface ISceneBuilder
{
    /// <summary>The scene's name, as loaded by name ("Board", "Game", "MainMenu").</summary>
    string Name { get; }

    /// <summary>Creates the scene's objects in the current runtime; wake-up calls follow once it returns.</summary>
    void Build();
}

/// <summary>Registers every scene of the game with a runtime.</summary>
public static class SceneCatalog
{
    private static readonly Lazy<ISceneBuilder[]> s_builders = new(Discover);

    public static IReadOnlyList<ISceneBuilder> Builders => s_builders.Value;

    /// <summary>
    /// Pictures the named scene's first frame shows that are worth drawing before the scene is
    /// built (found without building it, so a starting window can draw them while it opens); empty
    /// for a scene whose pictures are quick to draw once it is built.
    /// </summary>
    public static IReadOnlyList<Sprite> FirstPictures(string scene) =>
        scene == StartupScene.NAME ? StartupScene.FirstPictures : Array.Empty<Sprite>();

    public static void RegisterAll(Runtime runtime)
    {
        foreach (var builder in s_builders.Value)
            runtime.Scenes.Register(builder.Name, () => BuildScene(builder));
        // Every scene can tell the player that a save failed.
        runtime.Scenes.SceneLoaded += static _ => SaveFailedNotice.Ensure();
        // ... and that the game closed unexpectedly last time, once.
        runtime.Scenes.SceneLoaded += static _ => CrashNotice.ShowIfAny();
        // Leaving the game schedules the hearts-full notification; the manager lives across scenes.
        runtime.Scenes.SceneLoaded += static _ => NotifyManager.Ensure();
        // The tutorial learns of the level catalogue, the menus' panel and its piece kinds.
        runtime.Scenes.SceneLoaded += TutorialPanelFactory.Ensure;
        // Arena battles field the dealt deck and report back to the run.
        if (runtime.GetService<IArenaBattles>() is null) runtime.SetService<IArenaBattles>(new ArenaBattles());
    }

    /// <summary>
    /// The one set-up every scene goes through. This is where scenes get their event system: the
    /// pointer reaches buttons, pieces and panels only through one, and a scene that had to make
    /// its own once forgot to (the level took no mouse at all). Builders never create one.
    /// </summary>
    public static void BuildScene(ISceneBuilder builder)
    {
        PlayRecord.Scene(builder.Name);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        builder.Build();
    }

    private static ISceneBuilder[] Discover()
    {
        var list = new List<ISceneBuilder>();
        foreach (var type in typeof(SceneCatalog).Assembly.GetTypes())
        {
            if (type.IsAbstract || type.IsInterface || !typeof(ISceneBuilder).IsAssignableFrom(type)) continue;
            if (type.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) is null) continue;
            list.Add((ISceneBuilder)Activator.CreateInstance(type)!);
        }
        list.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
        return list.ToArray();
    }
}
