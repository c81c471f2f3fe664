namespace Quillmoor.Battle;

/// <summary>The colours a side's minions want from the board: sleeping base-element minions first, then awake minions' attacks.</summary>
public static class BotWants
{
    public static void AddWantedElements(List<Character> minions, List<Element> wanted)
    {
        wanted.AddRange(GetMinionAwakeElement(minions));
        wanted.AddRange(GetMinionAttackElement(minions));
    }

    /// <summary>The elements of the living, enabled, still sleeping minions that wake by their own element.</summary>
    public static List<Element> GetMinionAwakeElement(List<Character> botMinions)
    {
        var elements = new List<Element>();
        foreach (var m in botMinions)
        {
            if (m is null || m.isDisable || m.isDead || m.isAwaken || m.awakeType != AwakeType.BaseElement) continue;
            if (!elements.Contains(m.element)) elements.Add(m.element);
        }
        return elements;
    }

    /// <summary>The elements the attacks of the living, enabled, awake minions need.</summary>
    public static List<Element> GetMinionAttackElement(List<Character> botMinions)
    {
        var elements = new List<Element>();
        foreach (var m in botMinions)
        {
            if (m is null || m.isDisable || m.isDead || !m.isAwaken) continue;
            AddRequiredEnergyToMove(m.attacks, elements);
        }
        return elements;
    }

    public static void AddRequiredEnergyToMove(List<Attack> attacks, List<Element> elements)
    {
        foreach (var attack in attacks)
        {
            foreach (var value in attack.requiredEnergy)
            {
                var element = ContextHelper.GetElementByMatchValue(value);
                if (element != Element.None && !elements.Contains(element)) elements.Add(element);
            }
        }
    }
}
