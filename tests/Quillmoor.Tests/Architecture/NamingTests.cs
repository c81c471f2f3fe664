/*
 * Holds the game to one naming rule: a method whose return type is the plain IEnumerator ends in
 * "Routine". RoutinesNotNamedSo reflects over an assembly and returns the offenders as
 * "type.method", and both facts compare that result with OlderRoutineNames. One fails on an
 * offender missing from the list, the other on an entry that is no longer an offender, so renaming
 * a listed routine means deleting its entry too.
 */
using System.Collections;
using System.Reflection;

namespace Quillmoor.Tests.Architecture;

/// <summary>The naming the build's style check cannot see: a routine's name says it is one.</summary>
public class NamingTests
{
    /// <summary>
    /// Routines named before the convention, many of them by the game's design; a routine added
    /// since ends in "Routine". The list only ever shrinks.
    /// </summary>
    internal static readonly HashSet<string> OlderRoutineNames = new(StringComparer.Ordinal)
    {
        "Quillmoor.Battle.AwakeHelper.EndGlow",
        "Quillmoor.Battle.BattleManager.DamageTargetInstant",
        "Quillmoor.Battle.BattleManager.DamageTargets",
        "Quillmoor.Battle.CardUI.PlayAnimation",
        "Quillmoor.Battle.CardUI.PlayAttackAnimation",
        "Quillmoor.Battle.CardUI.PlayAttackEndAnimation",
        "Quillmoor.Battle.CardUI.PlayDefAnimation",
        "Quillmoor.Battle.HitEffect.Run",
        "Quillmoor.Battle.VersusPanel.Slide",
        "Quillmoor.Data.JsonSaver.SaveToCloud",
        "Quillmoor.Levels.GManager.ExecuteGameLoop",
        "Quillmoor.Levels.Timer.CrossFade",
        "Quillmoor.UI.LoadingController.SimulateProgress",
        "Quillmoor.UI.MenuManager.CloudTransition",
        "Quillmoor.UI.Preloader.AnimateSlider",
        "Quillmoor.UI.Preloader.CheckInternetConnection",
        "Quillmoor.UI.Preloader.LoadAsyncMenuScene",
        "Quillmoor.UI.SoundManager.FadeOut",
        "Quillmoor.UI.TransitionManager.CloudTransition",
        "Quillmoor.UI.TransitionManager.LoadAsyncArenaScene",
        "Quillmoor.UI.TransitionManager.LoadAsyncGameScene",
        "Quillmoor.UI.TransitionManager.LoadBehindCurtain",
    };

    internal static List<string> RoutinesNotNamedSo(Assembly assembly)
    {
        var found = new List<string>();
        foreach (var type in assembly.GetTypes())
        {
            // A name holding '<' cannot be written in C# source, so there is nothing to rename.
            if (type.FullName is null || type.FullName.Contains('<')) continue;
            // DeclaredOnly reports a method under the type that declares it and not again under
            // its subclasses.
            foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
            {
                // Property accessors and operators carry special names, and GetEnumerator has its
                // name fixed by the interface.
                if (m.IsSpecialName || m.Name.Contains('<') || m.Name == nameof(IEnumerable.GetEnumerator)) continue;
                // The return type must match exactly, so a method returning IEnumerator<int> or
                // IEnumerable is not reported.
                if (m.ReturnType != typeof(IEnumerator) || m.Name.EndsWith("Routine", StringComparison.Ordinal)) continue;
                found.Add(type.FullName + "." + m.Name);
            }
        }
        // Overloads collapse into one entry, because the strings carry no parameter list.
        return found.Distinct().Order(StringComparer.Ordinal).ToList();
    }

    [Fact]
    public void Every_new_routine_ends_in_Routine()
    {
        var added = RoutinesNotNamedSo(typeof(Quillmoor.Boards.Board).Assembly).Where(n => !OlderRoutineNames.Contains(n)).ToList();
        Assert.True(added.Count == 0, "Methods returning IEnumerator are routines and end in \"Routine\"; rename:\n  " + string.Join("\n  ", added));
    }

    [Fact]
    public void The_list_of_older_routine_names_holds_only_live_ones()
    {
        // An entry goes stale when its method is removed, renamed or given another return type,
        // since it then drops out of this set.
        var live = RoutinesNotNamedSo(typeof(Quillmoor.Boards.Board).Assembly).ToHashSet(StringComparer.Ordinal);
        var gone = OlderRoutineNames.Where(n => !live.Contains(n)).Order(StringComparer.Ordinal).ToList();
        Assert.True(gone.Count == 0, "These are renamed or gone; delete them from OlderRoutineNames:\n  " + string.Join("\n  ", gone));
    }
}
