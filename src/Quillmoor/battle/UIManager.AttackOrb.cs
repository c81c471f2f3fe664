namespace Quillmoor;

public sealed partial class UIManager
{
    /// <summary>Makes an inactive orb under the given parent (the orb template).</summary>
    public Func<Transform, AttackOrb>? attackOrbTemplate;

    /// <summary>The level's UI canvas, under which orbs fly.</summary>
    public RectTransform? UICanvas;

    /// <summary>Makes one orb for a launched attack from a cleared piece to the target's card face.</summary>
    public AttackOrb? GenerateAttackOrb(GamePiece piece, CardUI? targetCard, int key) =>
        GenerateAttackOrb(piece.xIndex, piece.yIndex, piece.matchValue, targetCard, key);

    /// <summary>
    /// Makes one orb for a launched attack, from the cleared piece's cell to the target's card
    /// face. Without a template or canvas there is nothing to fly, so the attack lands at once.
    /// </summary>
    public AttackOrb? GenerateAttackOrb(int xIndex, int yIndex, MatchValue matchValue, CardUI? targetCard, int key)
    {
        if (attackOrbTemplate is null || UICanvas == null)
        {
            if (BattleManager.Exists) BattleManager.Instance.AttackComplete(key);
            return null;
        }
        return AttackOrb.Generate(attackOrbTemplate, UICanvas, xIndex, yIndex, matchValue, targetCard, key);
    }
}
