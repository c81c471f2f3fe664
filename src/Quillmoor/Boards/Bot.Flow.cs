namespace Quillmoor.Boards;

// What the bot reads from the battle and the game loop. With no battle in the scene the turn
// stays with the player and no minion wants anything.
public partial class Bot
{
    private static bool IsOpponentTurn() => Board.CurrentTurn == BattleTurn.Opponent;

    private static bool IsGameOver() => GManager.Exists && GManager.Instance.IsGameOver;

    private static bool IsPaused() => GManager.Exists && GManager.Instance.IsPause;

    /// <summary>The colours the side to move wants: sleeping base-element minions first, then awake minions' attacks.</summary>
    private List<Element> GetWantedElements()
    {
        var wanted = new List<Element>();
        if (!BattleManager.Exists) return wanted;
        var minions = BattleManager.Instance.GetCurrentMinion();
        wanted.AddRange(GetMinionAwakeElement(minions));
        wanted.AddRange(GetMinionAttackElement(minions));
        return wanted;
    }

    /// <summary>The elements of the living, enabled, still sleeping minions that wake by their own element.</summary>
    public List<Element> GetMinionAwakeElement(List<Character> botMinions)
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
    public List<Element> GetMinionAttackElement(List<Character> botMinions)
    {
        var elements = new List<Element>();
        foreach (var m in botMinions)
        {
            if (m is null || m.isDisable || m.isDead || !m.isAwaken) continue;
            AddRequiredEnergyToMove(m.attacks, elements);
        }
        return elements;
    }

    public void AddRequiredEnergyToMove(List<Attack> attacks, List<Element> elements)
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
