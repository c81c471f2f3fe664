/*
 * Turns card JSON into checked CardAsset objects and gathers a readable error for what it rejects.
 * LoadFolder walks the files, ParseShared answers from a process-wide cache or calls ParseFile,
 * and ParseCard builds one card from the Read helpers and then runs Validate. One errors list is
 * passed down through these calls, and growth of that list is the signal that a card is faulty, so
 * a new check only has to add a line to it. LoadPlaceholders takes the same parsing path without
 * the cache and fills gaps with built-in cards.
 */
using System.Collections.Concurrent;
using System.Text.Json;

namespace Quillmoor.Collection;

/// <summary>The cards read from a content folder, in file order then card order, and what was wrong.</summary>
public sealed class CardLoadReport
{
    /// <summary>Every card that passed its checks; a card with any fault is left out whole.</summary>
    public readonly List<CardAsset> cards = new();

    /// <summary>One line per fault: the file, the card and field, and what to change.</summary>
    public readonly List<string> errors = new();

    /// <summary>The card files read (files that are not ".json" are skipped, so a README can live beside them).</summary>
    public readonly List<string> files = new();
}

/// <summary>
/// Reads card definitions from JSON content. A file holds <c>{ "cards": [ ... ] }</c>; each card
/// is an object whose members are named exactly as the <see cref="CardAsset"/> fields, with
/// enums written by name (or by their number). The picture is never named: the art layer makes
/// it from the key. Faults never stop the load: the faulty card is left out and the fault is
/// reported with the file and field, so one typo costs one card, not the game.
/// </summary>
public static class CardLoader
{
    /// <summary>Where the playable cards live.</summary>
    public const string PLAYABLE_FOLDER = "Cards/Playable";

    /// <summary>The empty-slot and hidden-minion cards.</summary>
    public const string PLACEHOLDER_FILE = "Cards/Placeholders.json";

    /// <summary>
    /// Content files may hold comments and trailing commas, which strict JSON parsing would refuse.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// The names a card object may use, compared case-sensitively. A new card field needs an entry
    /// here and a read in ParseCard: without the entry, cards that use it are rejected, and without
    /// the read its value is silently ignored. CardImage is absent because ParseCard answers it
    /// with its own message.
    /// </summary>
    private static readonly HashSet<string> s_cardFields = new(StringComparer.Ordinal)
    {
        nameof(CardAsset.Description), nameof(CardAsset.Rarity), nameof(CardAsset.TypeOfCard),
        nameof(CardAsset.Element), nameof(CardAsset.key), nameof(CardAsset.minionName),
        nameof(CardAsset.MaxHealth), nameof(CardAsset.unplayable), nameof(CardAsset.longName),
        nameof(CardAsset.awakeType), nameof(CardAsset.awakeAmount), nameof(CardAsset.differentAwakeElement),
        nameof(CardAsset.favouriteAttackDirection), nameof(CardAsset.cardAttacks), nameof(CardAsset.minionLevels),
    };

    /// <summary>
    /// The same gate for attack objects, checked in ParseAttack. A name added here also needs a
    /// read there.
    /// </summary>
    private static readonly HashSet<string> s_attackFields = new(StringComparer.Ordinal)
    {
        nameof(CardAttack.energy), nameof(CardAttack.attackType), nameof(CardAttack.attackDamage),
        nameof(CardAttack.specialType), nameof(CardAttack.awakeAbility), nameof(CardAttack.description),
        nameof(CardAttack.attackScriptName),
    };

    /// <summary>
    /// Reads every ".json" file directly in <paramref name="folder"/>, in name order. A key seen
    /// twice keeps its first card; the second is reported and left out.
    /// </summary>
    public static CardLoadReport LoadFolder(IContent content, string folder = PLAYABLE_FOLDER)
    {
        var report = new CardLoadReport();
        // Maps each accepted key to the file that first supplied it, so that a duplicate can name
        // the earlier file. File order decides which of two cards with one key is kept.
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        var files = content.ListFiles(folder);
        if (files.Count == 0) report.errors.Add($"{folder}: no card files found; the catalogue is empty.");
        foreach (var path in files)
        {
            if (!path.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) continue;
            // Recorded before the read, so a file whose text comes back null is listed here as
            // well as in the errors.
            report.files.Add(path);
            var text = content.ReadText(path);
            if (text is null)
            {
                report.errors.Add($"{path}: the file could not be read.");
                continue;
            }
            foreach (var (card, where) in ParseShared(path, text, report.errors))
            {
                // This also catches two cards with one key in the same file. Cards rejected while
                // parsing never get here, so a faulty card does not reserve its key.
                if (seen.TryGetValue(card.key, out var first))
                {
                    report.errors.Add($"{where}.key: '{card.key}' is already the key of a card in {first}; keys must be unique.");
                    continue;
                }
                seen.Add(card.key, path);
                report.cards.Add(card);
            }
        }
        return report;
    }

    // Every game (and every simulated level side by side) reads the same card files. A card is
    // never changed once loaded, so the cards parsed from one file's text are shared by every game
    // that reads that same text, with the faults found in it replayed to each.
    private static readonly ConcurrentDictionary<string, (List<(CardAsset card, string where)> cards, string[] errors)> s_parsed =
        new(StringComparer.Ordinal);
    /// <summary>
    /// Since the cache key includes the text, an edited file gets a new entry while the old one
    /// stays. This limit stops such leftovers from piling up.
    /// </summary>
    private const int MAX_SHARED_FILES = 256;

    /// <summary>
    /// Returns the cached list itself, not a copy, so callers may only read it. LoadFolder copies
    /// the card references into its own report, and reports built from the same text therefore hold
    /// the same CardAsset objects.
    /// </summary>
    private static List<(CardAsset card, string where)> ParseShared(string path, string text, List<string> errors)
    {
        // The path is part of the key because the cached places and error lines contain it. Two
        // files with identical text must each report under their own name.
        string id = path + "\n" + text;
        if (!s_parsed.TryGetValue(id, out var parsed))
        {
            // Faults go into a fresh list rather than the caller's, so that what is cached belongs
            // to this file alone.
            var found = new List<string>();
            parsed = (ParseFile(path, text, found), found.ToArray());
            // A full cache is emptied whole instead of evicting single entries. Reports already
            // handed out keep their cards, and the next load simply parses again.
            if (s_parsed.Count >= MAX_SHARED_FILES) s_parsed.Clear();
            // If another thread stored the same text in the meantime, its entry is returned and
            // the parse made here is dropped, so both callers share one set of cards.
            parsed = s_parsed.GetOrAdd(id, parsed);
        }
        // Runs on a cache hit as well as on a fresh parse, so each load reports the file's faults.
        errors.AddRange(parsed.errors);
        return parsed.cards;
    }

    /// <summary>Parses one card file; faults go to <paramref name="errors"/>. Each card comes with the place it was read from.</summary>
    public static List<(CardAsset card, string where)> ParseFile(string path, string text, List<string> errors)
    {
        var result = new List<(CardAsset, string)>();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, s_options);
        }
        catch (JsonException e)
        {
            errors.Add($"{path}: not valid JSON (line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}): {FirstSentence(e.Message)}");
            return result;
        }
        // The document is disposed on leaving this block. The cards outlive it because they hold
        // only copied strings, numbers and enum values, never a JsonElement.
        using (doc)
        {
            var root = doc.RootElement;
            // The kind is tested first because TryGetProperty throws on anything but an object.
            // The other parse methods keep the same order.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("cards", out var cards) || cards.ValueKind != JsonValueKind.Array)
            {
                errors.Add($"{path}: cards: the file must be an object with a \"cards\" array.");
                return result;
            }
            // A stray member is reported but costs no card: ParseCard counts only the faults added
            // after it starts.
            foreach (var member in root.EnumerateObject())
                if (member.Name != "cards")
                    errors.Add($"{path}: {member.Name}: unknown member; a card file holds only \"cards\".");
            int index = 0;
            foreach (var element in cards.EnumerateArray())
            {
                // The index advances for rejected cards too, so it matches the position in the
                // file. With a readable key the place looks like "Cards/Placeholders.json:
                // cards[0] (0000)".
                string where = $"{path}: cards[{index}]";
                if (element.ValueKind == JsonValueKind.Object && element.TryGetProperty("key", out var k) && k.ValueKind == JsonValueKind.String)
                    where += $" ({k.GetString()})";
                var card = ParseCard(element, where, errors);
                if (card is not null) result.Add((card, where));
                index++;
            }
        }
        return result;
    }

    /// <summary>
    /// The empty-slot card (key "0000") and the hidden-minion card (key "0001"). When the file is
    /// missing or faulty the built-in forms are used, so a deck always has a free-slot marker.
    /// </summary>
    public static (CardAsset emptyCard, CardAsset unknownCard) LoadPlaceholders(IContent content, List<string>? errors = null)
    {
        // ParseCard detects a faulty card by watching this list grow, so a list is needed even
        // when the caller wants no errors.
        errors ??= new List<string>();
        CardAsset? empty = null, unknown = null;
        var text = content.ReadText(PLACEHOLDER_FILE);
        if (text is null)
        {
            errors.Add($"{PLACEHOLDER_FILE}: missing; built-in placeholder cards are used.");
        }
        else
        {
            // Calls ParseFile directly, so each call makes its own placeholder objects instead of
            // sharing cached ones.
            foreach (var (card, where) in ParseFile(PLACEHOLDER_FILE, text, errors))
            {
                // A playable card is refused before its key is looked at. After that the first
                // card with each key is kept.
                if (!card.unplayable) errors.Add($"{where}.unplayable: a placeholder card must be unplayable.");
                else if (card.key == EMPTY_CARD_KEY) empty ??= card;
                else if (card.key == UNKNOWN_CARD_KEY) unknown ??= card;
                else errors.Add($"{where}.key: '{card.key}' is neither the empty card ({EMPTY_CARD_KEY}) nor the unknown card ({UNKNOWN_CARD_KEY}).");
            }
        }
        // Each placeholder falls back on its own: if the file supplies only a good empty card,
        // that one is used and just the unknown card is built in. Neither result is ever null.
        empty ??= new CardAsset { key = EMPTY_CARD_KEY, minionName = "Empty", unplayable = true };
        unknown ??= new CardAsset { key = UNKNOWN_CARD_KEY, minionName = "Unknown", unplayable = true };
        return (empty, unknown);
    }

    /// <summary>
    /// Keys are compared as text, so the leading zeros count. Both begin with 0, the form Validate
    /// demands of an unplayable card.
    /// </summary>
    public const string EMPTY_CARD_KEY = "0000";
    public const string UNKNOWN_CARD_KEY = "0001";

    /// <summary>
    /// Returns a card only if reading and validating it added no error. It reads on after a fault,
    /// so one load shows an author the faults of all fields together.
    /// </summary>
    private static CardAsset? ParseCard(JsonElement json, string where, List<string> errors)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            errors.Add($"{where}: a card must be a JSON object.");
            return null;
        }
        // The list may already hold faults of earlier cards, so only growth from this point
        // counts. With 3 errors on entry, a single bad field makes it 4 and the card is dropped.
        int before = errors.Count;
        var card = new CardAsset();
        foreach (var member in json.EnumerateObject())
        {
            // Without this branch the picture field would be reported as merely unknown, which
            // would not tell the author why it is refused.
            if (member.Name == nameof(CardAsset.CardImage))
                errors.Add($"{where}.CardImage: content names no picture; the art is made from the key.");
            else if (!s_cardFields.Contains(member.Name))
                errors.Add($"{where}.{member.Name}: unknown field (names are case-sensitive).");
        }

        // The empty string only keeps the field non-null. A missing or mistyped key has already
        // been reported, so that card is not returned.
        card.key = ReadString(json, nameof(CardAsset.key), where, errors, required: true) ?? "";
        card.minionName = ReadString(json, nameof(CardAsset.minionName), where, errors, required: true) ?? "";
        card.Description = ReadString(json, nameof(CardAsset.Description), where, errors, required: false) ?? "";
        // Omitted optional fields take the fallback without an error here. Some fallbacks still
        // fail Validate on a playable card: leaving out Element gives None, which is refused
        // there, while leaving out MaxHealth gives an acceptable 1.
        card.Rarity = ReadEnum(json, nameof(CardAsset.Rarity), where, errors, RarityOptions.Common);
        card.TypeOfCard = ReadEnum(json, nameof(CardAsset.TypeOfCard), where, errors, TypesOfCards.None);
        card.Element = ReadEnum(json, nameof(CardAsset.Element), where, errors, Element.None);
        card.MaxHealth = ReadInt(json, nameof(CardAsset.MaxHealth), where, errors, 1);
        card.unplayable = ReadBool(json, nameof(CardAsset.unplayable), where, errors);
        card.longName = ReadBool(json, nameof(CardAsset.longName), where, errors);
        card.awakeType = ReadEnum(json, nameof(CardAsset.awakeType), where, errors, AwakeType.BaseElement);
        card.awakeAmount = ReadInt(json, nameof(CardAsset.awakeAmount), where, errors, 0);
        card.differentAwakeElement = ReadEnum(json, nameof(CardAsset.differentAwakeElement), where, errors, Element.None);
        card.favouriteAttackDirection = ReadEnum(json, nameof(CardAsset.favouriteAttackDirection), where, errors, AttackDirection.Right);

        ReadObjects(json, nameof(CardAsset.cardAttacks), where, errors, ParseAttack, card.cardAttacks);
        ReadObjects(json, nameof(CardAsset.minionLevels), where, errors, ParseLevel, card.minionLevels);

        // Validation waits for a clean read, since fallback values would cause misleading
        // follow-on errors. A misspelt Element, for instance, falls back to None and would also be
        // reported as a missing element.
        if (errors.Count == before) Validate(card, where, errors);
        return errors.Count == before ? card : null;
    }

    /// <summary>Parses each entry of an optional array field into <paramref name="into"/>, leaving out entries that do not parse.</summary>
    private static void ReadObjects<T>(JsonElement json, string name, string where, List<string> errors,
        Func<JsonElement, string, List<string>, T?> parse, List<T> into) where T : class
    {
        // Absence is no fault at this point because placeholder cards need neither list. For
        // playable cards the attack and level checks demand the entries later.
        if (!json.TryGetProperty(name, out var array)) return;
        if (array.ValueKind != JsonValueKind.Array)
        {
            errors.Add($"{where}.{name}: must be an array.");
            return;
        }
        int i = 0;
        foreach (var entry in array.EnumerateArray())
        {
            // A null entry has already been reported, so the card fails before Validate runs. The
            // lists Validate sees therefore have no gaps, and its indices match the positions in
            // the file.
            if (parse(entry, $"{where}.{name}[{i}]", errors) is { } item) into.Add(item);
            i++;
        }
    }

    /// <summary>
    /// Gives null only when the entry is not an object. With bad fields it still returns an attack,
    /// and the errors it added reject the whole card.
    /// </summary>
    private static CardAttack? ParseAttack(JsonElement json, string where, List<string> errors)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            errors.Add($"{where}: an attack must be a JSON object.");
            return null;
        }
        foreach (var member in json.EnumerateObject())
            if (!s_attackFields.Contains(member.Name))
                errors.Add($"{where}.{member.Name}: unknown field (names are case-sensitive).");
        // An omitted attackDamage becomes -1, which ValidateAttacks accepts on a Taunt but refuses
        // on an attack that fires.
        var atk = new CardAttack
        {
            attackType = ReadEnum(json, nameof(CardAttack.attackType), where, errors, AttackType.None),
            attackDamage = ReadInt(json, nameof(CardAttack.attackDamage), where, errors, -1),
            specialType = ReadEnum(json, nameof(CardAttack.specialType), where, errors, SpecialType.None),
            awakeAbility = ReadEnum(json, nameof(CardAttack.awakeAbility), where, errors, AwakeAbility.None),
            description = ReadString(json, nameof(CardAttack.description), where, errors, required: false) ?? "",
            attackScriptName = ReadString(json, nameof(CardAttack.attackScriptName), where, errors, required: false),
        };
        // If the member is absent, energy keeps the value CardAttack starts with, and the missing
        // colour is left for ValidateAttacks to report.
        if (json.TryGetProperty(nameof(CardAttack.energy), out var energy))
        {
            if (energy.ValueKind != JsonValueKind.Array)
                errors.Add($"{where}.energy: must be an array of piece colours.");
            else
            {
                var list = new List<MatchValue>();
                int i = 0;
                foreach (var e in energy.EnumerateArray())
                {
                    // Any defined MatchValue is accepted here. ValidateAttacks then refuses Wild,
                    // None and Empty in the first slot.
                    if (TryEnum(e, out MatchValue mv)) list.Add(mv);
                    else errors.Add($"{where}.energy[{i}]: {Show(e)} is not a piece colour ({Names<MatchValue>()}).");
                    i++;
                }
                atk.energy = list.ToArray();
            }
        }
        // Keep presence facts for validation: an awake ability's damage is fixed, so an authored value misleads.
        if (atk.attackType == AttackType.Awake && json.TryGetProperty(nameof(CardAttack.attackDamage), out _))
            errors.Add($"{where}.attackDamage: an awake ability's damage is fixed (a quick strike deals {MinionLevelHelper.QUICK_AWAKE_DAMAGE}); remove the field.");
        return atk;
    }

    /// <summary>
    /// Checks only the shape of one level entry. Range, duplicates and growth need the card's
    /// rarity and the other entries, so they wait for ValidateLevels.
    /// </summary>
    private static LevelFactor? ParseLevel(JsonElement json, string where, List<string> errors)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            errors.Add($"{where}: a level entry must be a JSON object.");
            return null;
        }
        foreach (var member in json.EnumerateObject())
            if (member.Name is not (nameof(LevelFactor.level) or nameof(LevelFactor.upgrades)))
                errors.Add($"{where}.{member.Name}: unknown field (names are case-sensitive).");
        // ReadInt would quietly give 0 for a missing level, and the author would then be told
        // about a level 0 that was never written.
        if (!json.TryGetProperty(nameof(LevelFactor.level), out _))
            errors.Add($"{where}.level: missing.");
        var lf = new LevelFactor { level = ReadInt(json, nameof(LevelFactor.level), where, errors, 0) };
        // An entry without upgrades passes here, but on a playable card ValidateLevels refuses it,
        // as its totals of 0 either add nothing or fall below the level before.
        if (json.TryGetProperty(nameof(LevelFactor.upgrades), out var ups))
        {
            if (ups.ValueKind != JsonValueKind.Array)
                errors.Add($"{where}.upgrades: must be an array.");
            else
            {
                int i = 0;
                foreach (var u in ups.EnumerateArray())
                {
                    string uw = $"{where}.upgrades[{i}]";
                    if (u.ValueKind != JsonValueKind.Object)
                        errors.Add($"{uw}: an upgrade must be a JSON object.");
                    else
                    {
                        foreach (var member in u.EnumerateObject())
                            if (member.Name is not (nameof(Upgrade.factor) or nameof(Upgrade.upgradeType)))
                                errors.Add($"{uw}.{member.Name}: unknown field (names are case-sensitive).");
                        // Needed because the read below falls back to Hp, which would turn a
                        // forgotten type into a health upgrade. A missing factor becomes 0 without
                        // an error.
                        if (!u.TryGetProperty(nameof(Upgrade.upgradeType), out _))
                            errors.Add($"{uw}.upgradeType: missing (Hp or Attack).");
                        lf.upgrades.Add(new Upgrade
                        {
                            factor = ReadInt(u, nameof(Upgrade.factor), uw, errors, 0),
                            upgradeType = ReadEnum(u, nameof(Upgrade.upgradeType), uw, errors, UpgradeType.Hp),
                        });
                    }
                    i++;
                }
            }
        }
        return lf;
    }

    /// <summary>The rules a well-formed card must meet beyond its JSON shape.</summary>
    private static void Validate(CardAsset card, string where, List<string> errors)
    {
        // A placeholder is held only to its key pattern. Returning here spares it the name,
        // health, attack and level rules, which the built-in placeholders would not meet either.
        if (card.unplayable)
        {
            if (!CardRules.IsKeyOfElement(card.key, Element.None))
                errors.Add($"{where}.key: '{card.key}' must be 0 followed by three digits for a placeholder card.");
            return;
        }

        // The key's first digit must be the element's number, so the key can be judged only once
        // the element is known. With None just the element is reported.
        if (card.Element == Element.None)
            errors.Add($"{where}.Element: a playable card needs one of the six elements ({Names<Element>(skipZero: true)}).");
        else if (!CardRules.IsKeyOfElement(card.key, card.Element))
            errors.Add($"{where}.key: '{card.key}' must be the element digit {(int)card.Element} ({card.Element}) followed by three digits.");
        // An omitted rarity reads as Common, so None gets here only when the file names it.
        if (card.Rarity == RarityOptions.None)
            errors.Add($"{where}.Rarity: None puts the card in no pool; use Common, Uncommon, Rare or Epic.");
        if (card.TypeOfCard is not (TypesOfCards.Minion or TypesOfCards.Boss))
            errors.Add($"{where}.TypeOfCard: {card.TypeOfCard} cannot fight; a playable card is a Minion or a Boss.");
        // A missing name was already caught while reading. This catches one that is present but
        // blank.
        if (card.minionName.Trim().Length == 0)
            errors.Add($"{where}.minionName: a card needs a name.");
        if (card.Description.Trim().Length == 0)
            errors.Add($"{where}.Description: a card needs a flavour line.");
        if (card.MaxHealth < 1)
            errors.Add($"{where}.MaxHealth: {card.MaxHealth} is {(card.MaxHealth < 0 ? "negative" : "zero")}; a card needs at least 1 hit point.");
        if (card.awakeAmount < 0)
            errors.Add($"{where}.awakeAmount: {card.awakeAmount} is negative; use 0 to hide the count.");
        // This check and the next tie the two fields together: differentAwakeElement must be set
        // with DifferentElement and left at None with the other awake types.
        if (card.awakeType == AwakeType.DifferentElement && card.differentAwakeElement == Element.None)
            errors.Add($"{where}.differentAwakeElement: the DifferentElement awake condition needs the element it pictures.");
        if (card.awakeType != AwakeType.DifferentElement && card.differentAwakeElement != Element.None)
            errors.Add($"{where}.differentAwakeElement: only read with awakeType DifferentElement; remove it or change awakeType.");

        ValidateAttacks(card, where, errors);
        ValidateLevels(card, where, errors);
    }

    private static void ValidateAttacks(CardAsset card, string where, List<string> errors)
    {
        if (card.cardAttacks.Count == 0)
            errors.Add($"{where}.cardAttacks: a card needs at least one attack.");
        if (card.cardAttacks.Count > 2)
            errors.Add($"{where}.cardAttacks: {card.cardAttacks.Count} attacks; a card face shows at most two.");
        // Tracks whether at least one attack is of a type that fires. The type alone sets it, so a
        // firing attack with bad damage gets its damage error but not the final one as well.
        bool fires = false;
        for (int i = 0; i < card.cardAttacks.Count; i++)
        {
            var atk = card.cardAttacks[i];
            string aw = $"{where}.cardAttacks[{i}]";
            if (atk.attackType == AttackType.None)
                errors.Add($"{aw}.attackType: missing or None, which hides the attack.");
            // The length is tested first because the next branch reads slot 0.
            if (atk.energy.Length == 0)
                errors.Add($"{aw}.energy: missing; name the piece colour that fires the attack.");
            else if (atk.energy[0] is MatchValue.Wild or MatchValue.None or MatchValue.Empty)
                errors.Add($"{aw}.energy[0]: {atk.energy[0]} is no piece colour; use one of Light, Earth, Fire, Water, Darkness, Nature.");
            bool damaging = atk.attackType is AttackType.Normal or AttackType.Splash or AttackType.Critical or AttackType.Special;
            if (damaging)
            {
                fires = true;
                if (atk.attackDamage < 1)
                    errors.Add($"{aw}.attackDamage: {atk.attackDamage}; an attack that fires needs at least 1 damage (0 or less disables it).");
            }
            // Lets -1 through because ParseAttack uses it for omitted damage. On a Taunt, -1 and 0
            // pass while -2 is an error.
            if (atk.attackType == AttackType.Taunt && atk.attackDamage < 0 && atk.attackDamage != -1)
                errors.Add($"{aw}.attackDamage: {atk.attackDamage} is negative.");
            // The specialType and awakeAbility checks come in pairs: the field is required with
            // its own attack type and refused with the others, where it would have no effect.
            if (atk.attackType == AttackType.Special && atk.specialType == SpecialType.None)
                errors.Add($"{aw}.specialType: a Special attack needs its special (Greed).");
            if (atk.attackType != AttackType.Special && atk.specialType != SpecialType.None)
                errors.Add($"{aw}.specialType: only read for Special attacks.");
            if (atk.attackType == AttackType.Awake && atk.awakeAbility == AwakeAbility.None)
                errors.Add($"{aw}.awakeAbility: an Awake attack needs its ability ({Names<AwakeAbility>(skipZero: true)}).");
            if (atk.attackType != AttackType.Awake && atk.awakeAbility != AwakeAbility.None)
                errors.Add($"{aw}.awakeAbility: only read for Awake attacks.");
            if (atk.attackType == AttackType.Awake && atk.awakeAbility == AwakeAbility.Vitality && atk.description.Trim().Length == 0)
                errors.Add($"{aw}.description: a Vitality ability shows its own text; write it here.");
        }
        // Skipped when there are no attacks, as that was already reported above.
        if (card.cardAttacks.Count > 0 && !fires)
            errors.Add($"{where}.cardAttacks: no attack that fires (Normal, Splash, Critical or Special); the minion could never deal orb damage.");
    }

    /// <summary>
    /// Works in two passes: first each entry alone (range, duplicates, upgrades), then the levels
    /// in rising order for gaps and growth. The file may list the entries in any order.
    /// </summary>
    private static void ValidateLevels(CardAsset card, string where, List<string> errors)
    {
        int top = CardRules.GetTopLevel(card.Rarity);
        var byLevel = new Dictionary<int, LevelFactor>();
        for (int i = 0; i < card.minionLevels.Count; i++)
        {
            var lf = card.minionLevels[i];
            string lw = $"{where}.minionLevels[{i}]";
            // Level 1 is the base card and takes no entry. An entry out of range is left out of
            // the table, and its upgrades are not examined.
            if (lf.level < 2 || lf.level > top)
            {
                errors.Add($"{lw}.level: {lf.level} is outside 2..{top}, the levels a {card.Rarity} card can reach.");
                continue;
            }
            // The first entry for a level stays in the table for the growth check, though the
            // upgrades of a repeated one are still checked below.
            if (!byLevel.TryAdd(lf.level, lf))
                errors.Add($"{lw}.level: level {lf.level} appears twice; each level has one entry holding its total upgrade.");
            // Created anew for each entry, since the same upgrade type is expected to return at
            // later levels.
            var types = new HashSet<UpgradeType>();
            for (int u = 0; u < lf.upgrades.Count; u++)
            {
                var up = lf.upgrades[u];
                if (up.factor < 0)
                    errors.Add($"{lw}.upgrades[{u}].factor: {up.factor} is negative; a level never takes stats away.");
                if (!types.Add(up.upgradeType))
                    errors.Add($"{lw}.upgrades[{u}].upgradeType: {up.upgradeType} appears twice in one level; put the total in one upgrade.");
            }
        }
        // Finds the highest level present, ignoring gaps below it. With a top of 5, entries 2 and
        // 3 give 3 and one message about the short table, while entries 2, 3 and 5 give 5 and
        // leave the missing 4 to the next loop.
        int highest = 1;
        for (int level = 2; level <= top; level++)
        {
            if (byLevel.ContainsKey(level)) highest = level;
        }
        if (highest < top)
        {
            errors.Add($"{where}.minionLevels: the table reaches level {highest}; a {card.Rarity} card needs entries for every level 2..{top}.");
            return;
        }
        // The highest totals seen so far, starting from the base card's zero bonus.
        int prevHp = 0, prevAtk = 0;
        for (int level = 2; level <= top; level++)
        {
            if (!byLevel.TryGetValue(level, out var lf))
            {
                errors.Add($"{where}.minionLevels: level {level} is missing; a level without an entry falls back to the base stats.");
                // The totals stay as they were, so the level after a gap is compared with the last
                // one present.
                continue;
            }
            // A type the entry does not list counts as 0. If level 2 gives +10 hp and level 3
            // lists only +5 attack, level 3 is reported as a drop from 10 to 0 hp.
            int hp = 0, atk = 0;
            foreach (var up in lf.upgrades)
            {
                if (up.upgradeType == UpgradeType.Hp) hp = up.factor;
                else atk = up.factor;
            }
            if (hp < prevHp || atk < prevAtk)
                errors.Add($"{where}.minionLevels: level {level} totals (+{hp} hp, +{atk} attack) are below level {level - 1}'s (+{prevHp} hp, +{prevAtk} attack); entries hold totals, not steps.");
            if (hp == prevHp && atk == prevAtk)
                errors.Add($"{where}.minionLevels: level {level} adds nothing over level {level - 1}; an upgrade must be worth its copies.");
            // Keeping the maximum means a dip does not lower the bar: with hp totals of 10, 5 and
            // 8, both the 5 and the 8 are reported.
            prevHp = Math.Max(prevHp, hp);
            prevAtk = Math.Max(prevAtk, atk);
        }
    }

    /// <summary>
    /// Null means missing or mistyped. A missing field is an error only when required, but a value
    /// of another kind, JSON null included, is reported either way.
    /// </summary>
    private static string? ReadString(JsonElement json, string name, string where, List<string> errors, bool required)
    {
        if (!json.TryGetProperty(name, out var v))
        {
            if (required) errors.Add($"{where}.{name}: missing.");
            return null;
        }
        if (v.ValueKind == JsonValueKind.String) return v.GetString();
        errors.Add($"{where}.{name}: {Show(v)} is not a string.");
        return null;
    }

    private static int ReadInt(JsonElement json, string name, string where, List<string> errors, int fallback)
    {
        if (!json.TryGetProperty(name, out var v)) return fallback;
        // The kind test comes first because TryGetInt32 throws on a non-number. It returns false
        // for 2.5 or a value beyond the int range, and a quoted "5" is refused as well.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) return i;
        errors.Add($"{where}.{name}: {Show(v)} is not a whole number.");
        return fallback;
    }

    private static bool ReadBool(JsonElement json, string name, string where, List<string> errors)
    {
        // Absence means false, so a card counts as playable unless it says otherwise.
        if (!json.TryGetProperty(name, out var v)) return false;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        errors.Add($"{where}.{name}: {Show(v)} is not true or false.");
        return false;
    }

    /// <summary>
    /// The fallback after a bad value only lets reading go on, as the error already rules the card
    /// out. The message lists the allowed names so the author can correct the typo.
    /// </summary>
    private static T ReadEnum<T>(JsonElement json, string name, string where, List<string> errors, T fallback) where T : struct, Enum
    {
        if (!json.TryGetProperty(name, out var v)) return fallback;
        if (TryEnum(v, out T value)) return value;
        errors.Add($"{where}.{name}: {Show(v)} is not a {typeof(T).Name} ({Names<T>()}).");
        return fallback;
    }

    private static bool TryEnum<T>(JsonElement v, out T value) where T : struct, Enum
    {
        value = default;
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString();
            // Names only: Enum.TryParse would also take "3" or "1, 2" as text.
            if (s is null || s.Length == 0 || !char.IsLetter(s[0])) return false;
            // Case must match, so "Fire" passes and "fire" does not. Enum.TryParse also joins
            // comma-separated names into one value, and IsDefined refuses the result unless it is
            // itself a member.
            return Enum.TryParse(s, ignoreCase: false, out value) && Enum.IsDefined(value);
        }
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n))
        {
            // ToObject accepts any number, even one with no member behind it, so IsDefined makes
            // the actual decision.
            value = (T)Enum.ToObject(typeof(T), n);
            return Enum.IsDefined(value);
        }
        return false;
    }

    /// <summary>
    /// Builds the list of choices for error messages. skipZero drops the member with value 0, for
    /// fields where that choice would itself be refused.
    /// </summary>
    private static string Names<T>(bool skipZero = false) where T : struct, Enum
    {
        var names = new List<string>();
        foreach (var v in Enum.GetValues<T>())
            if (!skipZero || Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture) != 0) names.Add(v.ToString());
        return string.Join(", ", names);
    }

    /// <summary>
    /// Strings are put in single quotes and other values appear as written in the file, so the text
    /// '5' can be told from the number 5.
    /// </summary>
    private static string Show(JsonElement v) => v.ValueKind == JsonValueKind.String ? $"'{v.GetString()}'" : v.GetRawText();

    /// <summary>
    /// The parser's message ends with its own zero-based line and position, which would contradict
    /// the one-based numbers printed beside it. "Bad token. LineNumber: 0" has its dot at index 9,
    /// so the first 10 characters, "Bad token.", are kept. A message without such a break is
    /// returned whole.
    /// </summary>
    private static string FirstSentence(string message)
    {
        int dot = message.IndexOf(". ", StringComparison.Ordinal);
        return dot > 0 ? message[..(dot + 1)] : message;
    }
}
