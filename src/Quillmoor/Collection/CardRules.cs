namespace Quillmoor.Collection;

/// <summary>Collection rules that belong to the cards themselves rather than to one screen.</summary>
public static class CardRules
{
    /// <summary>
    /// The highest level a card of this rarity reaches. Rarer cards stop earlier because their
    /// copies are rarer: reaching the top of a common takes 26 spare copies, of an epic 4.
    /// </summary>
    public static int GetTopLevel(RarityOptions rarity) => rarity switch
    {
        RarityOptions.Common => 5,
        RarityOptions.Uncommon => 4,
        RarityOptions.Rare => 4,
        RarityOptions.Epic => 3,
        _ => 1,
    };

    /// <summary>The collection key a card is saved under: "NumberOf" followed by its card key.</summary>
    public static string GetQuantityKey(string cardKey)
    {
        // A key made before is read without a lock. The count takes every lock of the table, so
        // it is asked only for a key not kept yet: asked on every call, simulations on many
        // threads queued on it (each game asks for the key of every catalogue card).
        if (s_quantityKeys.TryGetValue(cardKey, out var kept)) return kept;
        return s_quantityKeys.Count < MAX_KEPT_QUANTITY_KEYS ? s_quantityKeys.GetOrAdd(cardKey, static k => "NumberOf" + k) : "NumberOf" + cardKey;
    }

    // Every game asks for the key of every catalogue card: made once for the process (any key
    // asked for, up to a bound, so odd keys from a damaged record cannot grow it without end).
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> s_quantityKeys = new(StringComparer.Ordinal);
    private const int MAX_KEPT_QUANTITY_KEYS = 4096;

    /// <summary>
    /// A card key is its element's digit followed by three digits ("3005" is a fire card);
    /// placeholders, which have no element, start with 0.
    /// </summary>
    public static bool IsKeyOfElement(string? key, Element element)
    {
        if (key is null || key.Length != 4) return false;
        foreach (char c in key)
            if (c < '0' || c > '9') return false;
        return key[0] - '0' == (int)element;
    }

    /// <summary>
    /// A rough measure of how much a card at one level is worth in a fight, for balancing and
    /// listings (never read in play): effective health times effective damage per matching piece.
    /// Splash counts 1.8 (its neighbours take the hit too), critical 1.3 (30 % double), a quick
    /// strike 3 and a bomb-making wake 2 (one-off effects spread over a battle), a group breaker 1,
    /// a taunt breaker 0.5; a taunt is worth 20 % more health (it draws the fire off its friends)
    /// and vitality 25 % (it wakes fully healed).
    /// </summary>
    public static float EstimatePower(MinionLevelInfo? info)
    {
        if (info is null) return 0f;
        float damage = 0f, health = info.max_hp;
        bool taunt = false, vitality = false;
        foreach (var atk in info.attacks)
        {
            switch (atk.attackType)
            {
                case AttackType.Normal: case AttackType.Special: damage += atk.damage; break;
                case AttackType.Critical: damage += atk.damage * 1.3f; break;
                case AttackType.Splash: damage += atk.damage * 1.8f; break;
                case AttackType.Taunt: taunt = true; break;
                case AttackType.Awake:
                    switch (atk.awakeAbility)
                    {
                        case AwakeAbility.Quick: damage += 3f; break;
                        case AwakeAbility.Generate: damage += 2f; break;
                        case AwakeAbility.GroupBreaker: damage += 1f; break;
                        case AwakeAbility.TauntBreaker: damage += 0.5f; break;
                        case AwakeAbility.Vitality: vitality = true; break;
                    }
                    break;
            }
        }
        if (taunt) health *= 1.2f;
        if (vitality) health *= 1.25f;
        return health * damage;
    }
}
