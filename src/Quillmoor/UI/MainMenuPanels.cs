using System.Reflection;

namespace Quillmoor.UI;

/// <summary>
/// A sub-panel of the main menu built outside this folder (deck builder, treasure, shop,
/// leaderboard, arena...). Implement it in a class with a public parameterless constructor and
/// the main menu finds it: it creates the panel under itself on its first run and shows it
/// through <see cref="MainMenu.ShowPanelByType"/>. A kind with no provider shows nothing
/// (<see cref="MainMenu.ShowPanelByType"/> returns false).
/// </summary>
public interface IMainMenuPanelProvider
{
    /// <summary>The main menu's value for this panel.</summary>
    MenuPanel Kind { get; }

    /// <summary>Builds the panel (hidden) under the main menu's root.</summary>
    MessagePanel Create(Transform parent);

    /// <summary>
    /// Shows the panel; <paramref name="onHide"/> must run when it is hidden again (it brings back
    /// the top and side bars). False when it cannot be shown now (nothing was shown).
    /// </summary>
    bool Show(MessagePanel panel, MainMenu menu, Action onHide);
}

/// <summary>Finds every <see cref="IMainMenuPanelProvider"/> of the game, once per process.</summary>
public static class MainMenuPanels
{
    private static readonly Lazy<IMainMenuPanelProvider[]> s_providers = new(Discover);

    public static IReadOnlyList<IMainMenuPanelProvider> Providers => s_providers.Value;

    private static IMainMenuPanelProvider[] Discover()
    {
        var list = new List<IMainMenuPanelProvider>();
        foreach (var type in typeof(MainMenuPanels).Assembly.GetTypes())
        {
            if (type.IsAbstract || type.IsInterface || !typeof(IMainMenuPanelProvider).IsAssignableFrom(type)) continue;
            if (type.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) is null) continue;
            list.Add((IMainMenuPanelProvider)Activator.CreateInstance(type)!);
        }
        list.Sort(static (a, b) => a.Kind.CompareTo(b.Kind));
        for (int i = 1; i < list.Count; i++)
            if (list[i].Kind == list[i - 1].Kind)
                throw new InvalidOperationException($"Two main menu panels are registered for {list[i].Kind}: {list[i - 1].GetType().Name} and {list[i].GetType().Name}.");
        return list.ToArray();
    }
}
