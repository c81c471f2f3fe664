/*
 * Turns level JSON into checked level definitions and gathers every fault it finds as a line of
 * text, so one run can report many of them. Load reads the map folder, the final level and the
 * arena level; each goes through ParseFile to Parse, which fetches or builds the JSON document and
 * gives it to a new Reader. Read copies the fields into a LevelObject, then Check tests the rules
 * that span several fields. One error list is passed down the whole path, while parsed documents
 * are shared across the process.
 */
using System.Collections.Concurrent;
using System.Text.Json;

namespace Quillmoor.Levels;

/// <summary>
/// Reads the level definitions from content: the map's levels under "Levels/Map" (one file per
/// level, in level order), the final level and the arena's level. Every file is checked as it
/// loads; a problem is reported with the file and the field, and a broken file is left out.
/// </summary>
public static class LevelContent
{
    public const string MAP_FOLDER = "Levels/Map";
    /// <summary>
    /// Unlike the map files, which are discovered by listing a folder, this file and the arena's
    /// are asked for by name, so the absence of either is reported as an error.
    /// </summary>
    public const string FINAL_FILE = "Levels/final.json";
    public const string ARENA_FILE = "Levels/arena.json";

    /// <summary>Marks a random slot in a definition's minion list.</summary>
    public const string RANDOM_SLOT = "?";

    /// <summary>Fewest piece colours a board can be filled with and still play.</summary>
    public const int MIN_ELEMENTS = 4;

    /// <summary>
    /// The levels that could be read together with the reasons for those that could not. A filled
    /// error list does not mean that the levels are empty: the good files are still there.
    /// </summary>
    public sealed class LoadResult
    {
        /// <summary>
        /// Sorted by levelIndex. When the numbering check passes, a level's position in the list
        /// equals its levelIndex.
        /// </summary>
        public List<LevelObject> levels = new();
        /// <summary>
        /// Null when the file is missing or was refused by Parse. A wrong levelIndex alone is
        /// reported by Load but leaves the level set.
        /// </summary>
        public LevelObject? finalLevel;
        public LevelObject? arenaLevel;
        public List<string> errors = new();
    }

    /// <summary>
    /// cardByKey resolves keys in the caller's own catalogue and returns null for an unknown key.
    /// The placeholder stands in for random slots and is recognised later by reference, so the same
    /// instance has to be used through the whole load.
    /// </summary>
    public static LoadResult Load(IContent content, Func<string, CardAsset?> cardByKey, CardAsset placeholder)
    {
        var result = new LoadResult();
        // The extension is matched without regard to case, and other files in the folder are
        // ignored. File names decide nothing else: the level's number comes from levelIndex inside
        // the file.
        var files = content.ListFiles(MAP_FOLDER).Where(f => f.EndsWith(".json", StringComparison.OrdinalIgnoreCase)).ToList();
        if (files.Count == 0) result.errors.Add($"{MAP_FOLDER}: no level files found (expected level_00.json to level_{ConstantHelper.LAST_NORMAL_LEVEL_INDEX:00}.json).");
        foreach (var file in files)
        {
            var level = ParseFile(content, file, cardByKey, placeholder, result.errors);
            if (level is null) continue;
            // This error and the index checks below are added after Parse has accepted the file,
            // so the level stays in the result and the error list alone carries the problem.
            if (level.isArena) result.errors.Add($"{file}: isArena: a map level cannot be the arena's level.");
            result.levels.Add(level);
        }
        // The numbering check below compares each position with its levelIndex, so it depends on
        // this sort and not on the order in which the files were listed.
        result.levels.Sort(static (a, b) => a.levelIndex.CompareTo(b.levelIndex));
        for (int i = 0; i < result.levels.Count; i++)
        {
            if (result.levels[i].levelIndex != i)
            {
                // Only the first mismatch is reported, because one gap shifts all that follows.
                // With indexes 0, 1, 3, 4 the level numbered 3 sits at position 2 and is reported;
                // 4 would fail only for the same reason. Duplicates show up too: in 0, 1, 1, 2
                // position 2 holds 1. A map file refused by Parse also leaves a gap here, in
                // addition to its own errors.
                result.errors.Add($"{result.levels[i].sourceFile}: levelIndex: expected {i} (the map's levels are numbered 0, 1, 2, ... without gaps), found {result.levels[i].levelIndex}.");
                break;
            }
        }

        result.finalLevel = ParseFile(content, FINAL_FILE, cardByKey, placeholder, result.errors);
        if (result.finalLevel is not null && result.finalLevel.levelIndex != ConstantHelper.FINAL_LEVEL_INDEX)
            result.errors.Add($"{FINAL_FILE}: levelIndex: the final level must be {ConstantHelper.FINAL_LEVEL_INDEX}, found {result.finalLevel.levelIndex}.");

        result.arenaLevel = ParseFile(content, ARENA_FILE, cardByKey, placeholder, result.errors);
        if (result.arenaLevel is not null && !result.arenaLevel.isArena)
            result.errors.Add($"{ARENA_FILE}: isArena: the arena's level must set isArena to true.");
        return result;
    }

    /// <summary>
    /// Separates a missing file, seen as null text, from one whose content is bad. Either way the
    /// caller gets null and the reason is already in errors.
    /// </summary>
    private static LevelObject? ParseFile(IContent content, string file, Func<string, CardAsset?> cardByKey, CardAsset placeholder, List<string> errors)
    {
        var text = content.ReadText(file);
        if (text is null)
        {
            errors.Add($"{file}: the file is missing.");
            return null;
        }
        return Parse(file, text, cardByKey, placeholder, errors);
    }

    /// <summary>Parses and checks one definition; null (with the reasons in <paramref name="errors"/>) when it is unusable.</summary>
    public static LevelObject? Parse(string file, string json, Func<string, CardAsset?> cardByKey, CardAsset placeholder, List<string> errors)
    {
        // The key is the whole JSON text, not the file name, so edited content is parsed anew and
        // identical text shares one document. The checks below still run on each call, since they
        // depend on the file name and the catalogue.
        if (!s_documents.TryGetValue(json, out var doc))
        {
            try
            {
                // Comments and trailing commas are accepted because these files are written by
                // hand. The document is not disposed here, as other callers may be reading the
                // cached instance.
                doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            }
            catch (JsonException e)
            {
                // JsonException counts lines from zero, so one is added to match what an editor
                // shows. Nothing is cached for invalid text, and a later call parses and reports
                // it again.
                errors.Add($"{file}: not valid JSON (line {e.LineNumber + 1}): {e.Message}");
                return null;
            }
            // Keeps the cache from growing with each new text: when 512 documents are held, the
            // next new one empties it and starts again at one. The count and the clear are
            // separate steps, so with several threads the limit is approximate. Clearing only
            // drops references; a document already fetched stays usable.
            if (s_documents.Count >= MAX_CACHED_DOCUMENTS) s_documents.Clear();
            // If another thread stored the same text first, this add does nothing and the local
            // document is used, which has the same content.
            s_documents.TryAdd(json, doc);
        }
        var r = new Reader(file, errors);
        return r.Read(doc.RootElement, cardByKey, placeholder);
    }

    // Every game (and every simulated level side by side) reads the same few files; their parsed
    // form is read-only, so it is parsed once per process and shared. The cards are still looked
    // up in each game's own catalogue.
    private static readonly ConcurrentDictionary<string, JsonDocument> s_documents = new(StringComparer.Ordinal);
    private const int MAX_CACHED_DOCUMENTS = 512;

    /// <summary>
    /// Reads one definition and is used once: the error count belongs to a single file and is not
    /// reset.
    /// </summary>
    private sealed class Reader
    {
        /// <summary>
        /// Names are compared exactly, including case. A new field has to be listed here as well as
        /// read in Read, or each file that uses it is refused. The "comment" entry is accepted but
        /// not read, which leaves room for notes in a file.
        /// </summary>
        private static readonly HashSet<string> s_knownFields = new(StringComparer.Ordinal)
        {
            "levelIndex", "levelName", "difficulty", "minions", "randomMinions", "fullyRandom", "levels", "randomLevel",
            "shufflePosition", "elementList", "required2StarFromPreviousLevel", "isArena", "noStar", "noDiamond",
            "noHeart", "noPreview", "minionsIndexForPreview", "goal", "scoreGoals", "movesLeft", "timeLeft",
            "levelCounter", "collectionGoals", "timeBonusValue", "timeBonusChance", "comment",
        };

        private readonly string m_file;
        private readonly List<string> m_errors;
        /// <summary>
        /// Counted separately because m_errors is shared by all files of a load; its length would
        /// make one broken file condemn those read after it.
        /// </summary>
        private int m_errorCount;

        public Reader(string file, List<string> errors)
        {
            m_file = file;
            m_errors = errors;
        }

        /// <summary>
        /// Errors must be added through this method. Writing to m_errors directly would leave the
        /// count at zero, and Read would return a faulty level.
        /// </summary>
        private void Error(string field, string message)
        {
            m_errors.Add($"{m_file}: {field}: {message}");
            m_errorCount++;
        }

        /// <summary>
        /// Goes on after a bad field, so that an author sees all the problems of a file at once;
        /// only a root that is not an object stops it early.
        /// </summary>
        public LevelObject? Read(JsonElement root, Func<string, CardAsset?> cardByKey, CardAsset placeholder)
        {
            if (root.ValueKind != JsonValueKind.Object)
            {
                Error("(root)", "expected an object with the level's fields.");
                return null;
            }
            foreach (var p in root.EnumerateObject())
                if (!s_knownFields.Contains(p.Name)) Error(p.Name, "unknown field (check the spelling).");

            // The initial values of a new LevelObject serve as the defaults: each reader below
            // gets the current value as its fallback, so an absent field changes nothing.
            var lo = new LevelObject { sourceFile = m_file };
            // Int accepts an absent field silently, so a required one needs its own test.
            if (!root.TryGetProperty("levelIndex", out _)) Error("levelIndex", "required.");
            lo.levelIndex = Int(root, "levelIndex", lo.levelIndex);
            lo.levelName = Str(root, "levelName", lo.levelName);
            lo.difficulty = EnumOf(root, "difficulty", lo.difficulty);
            lo.fullyRandom = Bool(root, "fullyRandom", lo.fullyRandom);
            lo.randomLevel = Bool(root, "randomLevel", lo.randomLevel);
            lo.shufflePosition = Bool(root, "shufflePosition", lo.shufflePosition);
            lo.required2StarFromPreviousLevel = Bool(root, "required2StarFromPreviousLevel", lo.required2StarFromPreviousLevel);
            lo.isArena = Bool(root, "isArena", lo.isArena);
            lo.noStar = Bool(root, "noStar", lo.noStar);
            lo.noDiamond = Bool(root, "noDiamond", lo.noDiamond);
            lo.noHeart = Bool(root, "noHeart", lo.noHeart);
            lo.noPreview = Bool(root, "noPreview", lo.noPreview);
            lo.goal = EnumOf(root, "goal", lo.goal);
            lo.movesLeft = Int(root, "movesLeft", lo.movesLeft);
            lo.timeLeft = Int(root, "timeLeft", lo.timeLeft);
            lo.levelCounter = EnumOf(root, "levelCounter", lo.levelCounter);
            lo.timeBonusValue = Int(root, "timeBonusValue", lo.timeBonusValue);
            lo.timeBonusChance = Int(root, "timeBonusChance", lo.timeBonusChance);

            // Cards.
            if (root.TryGetProperty("minions", out var minions))
            {
                if (minions.ValueKind != JsonValueKind.Array) Error("minions", "expected a list of card keys (\"?\" for a random slot).");
                else
                {
                    int i = 0;
                    foreach (var m in minions.EnumerateArray())
                    {
                        // The index advances before any of the exits below, so an error names the
                        // entry's position in the file even after earlier entries were rejected.
                        string field = $"minions[{i++}]";
                        if (m.ValueKind != JsonValueKind.String) { Error(field, "expected a card key as text."); continue; }
                        var key = m.GetString()!;
                        if (key == RANDOM_SLOT) { lo.minions.Add(placeholder); continue; }
                        var card = cardByKey(key);
                        if (card is null || card.unplayable) Error(field, $"no playable card with key '{key}' in the catalogue.");
                        else lo.minions.Add(card);
                    }
                }
            }
            else Error("minions", "required (the opponent's cards).");
            if (root.TryGetProperty("randomMinions", out var pool))
            {
                if (pool.ValueKind != JsonValueKind.Array) Error("randomMinions", "expected a list of card keys.");
                else
                {
                    int i = 0;
                    foreach (var m in pool.EnumerateArray())
                    {
                        string field = $"randomMinions[{i++}]";
                        // An entry that is not text becomes a null key and falls into the same
                        // error as an unknown card. The random slot mark has no special meaning in
                        // this list and is looked up like any other key.
                        var key = m.ValueKind == JsonValueKind.String ? m.GetString()! : null;
                        var card = key is null ? null : cardByKey(key);
                        if (card is null || card.unplayable) Error(field, $"no playable card with key '{key}' in the catalogue.");
                        else lo.randomMinions.Add(card);
                    }
                }
            }
            lo.levels = IntList(root, "levels");
            lo.minionsIndexForPreview = IntList(root, "minionsIndexForPreview");
            // IntList returns an empty list for an absent field, so without this test a missing
            // scoreGoals would wipe the LevelObject's own value.
            if (root.TryGetProperty("scoreGoals", out _)) lo.scoreGoals = IntList(root, "scoreGoals").ToArray();

            if (root.TryGetProperty("elementList", out var elements))
            {
                if (elements.ValueKind != JsonValueKind.Array) Error("elementList", "expected a list of piece colours.");
                else
                {
                    int i = 0;
                    foreach (var e in elements.EnumerateArray())
                    {
                        string field = $"elementList[{i++}]";
                        // Enum.TryParse also accepts digits and any other MatchValue name, so the
                        // range test is what limits the entry to piece colours.
                        if (e.ValueKind == JsonValueKind.String && Enum.TryParse<MatchValue>(e.GetString(), false, out var v) && IsElementColour(v))
                        {
                            if (lo.elementList.Contains(v)) Error(field, $"'{v}' is listed twice.");
                            else lo.elementList.Add(v);
                        }
                        else Error(field, $"'{e}' is not a piece colour (Light, Earth, Fire, Water, Darkness, Nature).");
                    }
                }
            }
            else Error("elementList", "required (the piece colours of the board).");

            if (root.TryGetProperty("collectionGoals", out var goals))
            {
                if (goals.ValueKind != JsonValueKind.Array) Error("collectionGoals", "expected a list of { matchValue, numberToCollect }.");
                else
                {
                    int i = 0;
                    foreach (var g in goals.EnumerateArray())
                    {
                        string field = $"collectionGoals[{i++}]";
                        if (g.ValueKind != JsonValueKind.Object) { Error(field, "expected { matchValue, numberToCollect }."); continue; }
                        var def = new CollectionGoalDefinition();
                        if (g.TryGetProperty("matchValue", out var mv) && mv.ValueKind == JsonValueKind.String
                            && Enum.TryParse<MatchValue>(mv.GetString(), false, out var v) && IsElementColour(v))
                            def.matchValue = v;
                        else Error(field + ".matchValue", "expected a piece colour (Light, Earth, Fire, Water, Darkness, Nature).");
                        // TryGetInt32 turns down fractions and numbers too large for an int, and
                        // zero is refused as there would be nothing to collect.
                        if (g.TryGetProperty("numberToCollect", out var n) && n.ValueKind == JsonValueKind.Number && n.TryGetInt32(out int count) && count > 0)
                            def.numberToCollect = count;
                        else Error(field + ".numberToCollect", "expected a whole number above 0.");
                        // Added even when one of its fields was bad, so Check does not also
                        // complain of an empty list. The file is refused anyway through the error
                        // count.
                        lo.collectionGoals.Add(def);
                    }
                }
            }

            Check(lo, placeholder);
            return m_errorCount == 0 ? lo : null;
        }

        /// <summary>
        /// Tests rules that need several fields together. It also runs after field errors, so some
        /// conditions avoid repeating a fault that Read has already reported.
        /// </summary>
        private void Check(LevelObject lo, CardAsset placeholder)
        {
            // An empty list may only be the result of rejected entries or a missing field, which
            // already have their errors, so this speaks up only when nothing else is wrong.
            if (lo.minions.Count == 0 && m_errorCount == 0) Error("minions", "the opponent needs at least one card.");
            if (lo.minions.Count > ConstantHelper.MAX_CARD_IN_DECK) Error("minions", $"at most {ConstantHelper.MAX_CARD_IN_DECK} cards, found {lo.minions.Count}.");
            // A fully random level skips the tests for a card pool and a fighter, but still needs
            // at least one entry in minions.
            if (!lo.fullyRandom)
            {
                bool hasFighter = false;
                for (int i = 0; i < lo.minions.Count; i++)
                {
                    // Compared by reference because the placeholder is an ordinary CardAsset. A
                    // random slot counts as a fighter as soon as randomMinions holds a card.
                    if (ReferenceEquals(lo.minions[i], placeholder))
                    {
                        if (lo.randomMinions.Count == 0) Error($"minions[{i}]", "a random slot (\"?\") needs cards in randomMinions to draw from.");
                        else hasFighter = true;
                    }
                    else if (lo.minions[i].TypeOfCard is TypesOfCards.Minion or TypesOfCards.Boss) hasFighter = true;
                }
                if (!hasFighter && lo.minions.Count > 0) Error("minions", "no minion or boss card: the level would be over before it starts.");
            }
            if (lo.levels.Count > ConstantHelper.MAX_CARD_IN_DECK) Error("levels", $"at most {ConstantHelper.MAX_CARD_IN_DECK} entries, found {lo.levels.Count}.");
            for (int i = 0; i < lo.levels.Count; i++)
                if (lo.levels[i] < 1) Error($"levels[{i}]", $"a minion level is 1 or more, found {lo.levels[i]}.");
            // The bound is the deck limit, not the number of minions this file lists.
            for (int i = 0; i < lo.minionsIndexForPreview.Count; i++)
                if (lo.minionsIndexForPreview[i] < 0 || lo.minionsIndexForPreview[i] >= ConstantHelper.MAX_CARD_IN_DECK)
                    Error($"minionsIndexForPreview[{i}]", $"a panel index from 0 to {ConstantHelper.MAX_CARD_IN_DECK - 1}, found {lo.minionsIndexForPreview[i]}.");
            if (lo.elementList.Count > 0 && lo.elementList.Count < MIN_ELEMENTS)
                Error("elementList", $"at least {MIN_ELEMENTS} colours are needed to fill a board without ready-made runs, found {lo.elementList.Count}.");

            if (lo.goal != LevelGoalKind.Battle)
            {
                if (lo.scoreGoals.Length == 0) Error("scoreGoals", "a score goal needs at least one threshold.");
                for (int i = 0; i < lo.scoreGoals.Length; i++)
                {
                    if (lo.scoreGoals[i] <= 0) Error($"scoreGoals[{i}]", $"a threshold is above 0, found {lo.scoreGoals[i]}.");
                    // Compares each threshold with the one before it: 100, 300, 200 is reported at
                    // index 2.
                    if (i > 0 && lo.scoreGoals[i] < lo.scoreGoals[i - 1]) Error($"scoreGoals[{i}]", "thresholds go in increasing order.");
                }
            }
            // Time and Scored goals fix the kind of limit themselves; only a Collected goal looks
            // at levelCounter. A Collected goal on the Timer therefore needs timeLeft above 0
            // while its movesLeft is not examined, and a Battle goal needs neither.
            bool timed = lo.goal == LevelGoalKind.Time || (lo.goal == LevelGoalKind.Collected && lo.levelCounter == LevelCounter.Timer);
            bool moves = lo.goal == LevelGoalKind.Scored || (lo.goal == LevelGoalKind.Collected && lo.levelCounter == LevelCounter.Moves);
            if (timed && lo.timeLeft <= 0) Error("timeLeft", $"a timed goal needs some seconds, found {lo.timeLeft}.");
            if (moves && lo.movesLeft <= 0) Error("movesLeft", $"a moves goal needs some moves, found {lo.movesLeft}.");
            if (lo.goal == LevelGoalKind.Collected)
            {
                if (lo.collectionGoals.Count == 0) Error("collectionGoals", "a collection goal needs at least one piece to collect.");
                for (int i = 0; i < lo.collectionGoals.Count; i++)
                    if (lo.elementList.Count > 0 && !lo.elementList.Contains(lo.collectionGoals[i].matchValue))
                        Error($"collectionGoals[{i}].matchValue", $"'{lo.collectionGoals[i].matchValue}' never appears on this board (not in elementList).");
            }
            else if (lo.collectionGoals.Count > 0) Error("collectionGoals", "only a \"Collected\" goal has collection goals.");
            if (lo.timeBonusValue < 0) Error("timeBonusValue", "seconds cannot be negative.");
            if (lo.timeBonusChance is < 0 or > 100) Error("timeBonusChance", $"a percentage from 0 to 100, found {lo.timeBonusChance}.");
            if (lo.timeBonusChance > 0 && !timed) Error("timeBonusChance", "time bonuses only mean something on a timed goal.");
        }

        /// <summary>
        /// Absent gives the fallback without an error, but a field that is present must fit: null,
        /// 2.5 or 3000000000 is reported. The fallback returned then only lets reading continue, as
        /// the error makes Read return null. Bool, Str and EnumOf follow the same rule.
        /// </summary>
        private int Int(JsonElement root, string name, int fallback)
        {
            if (!root.TryGetProperty(name, out var v)) return fallback;
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) return i;
            Error(name, $"expected a whole number, found {v}.");
            return fallback;
        }

        private bool Bool(JsonElement root, string name, bool fallback)
        {
            if (!root.TryGetProperty(name, out var v)) return fallback;
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
            Error(name, $"expected true or false, found {v}.");
            return fallback;
        }

        private string Str(JsonElement root, string name, string fallback)
        {
            if (!root.TryGetProperty(name, out var v)) return fallback;
            if (v.ValueKind == JsonValueKind.String) return v.GetString()!;
            Error(name, $"expected text, found {v}.");
            return fallback;
        }

        private T EnumOf<T>(JsonElement root, string name, T fallback) where T : struct, Enum
        {
            if (!root.TryGetProperty(name, out var v)) return fallback;
            // Names are case-sensitive. IsDefined is needed because TryParse turns any number in
            // text, such as "99", into an enum value even when no member has it.
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse<T>(v.GetString(), false, out var e) && Enum.IsDefined(e)) return e;
            Error(name, $"'{v}' is not one of {string.Join(", ", Enum.GetNames<T>())}.");
            return fallback;
        }

        /// <summary>
        /// Returns a new list, empty when the field is absent. Bad entries are left out but still
        /// counted, so [1, "x", 3] gives 1 and 3 and an error at index 1.
        /// </summary>
        private List<int> IntList(JsonElement root, string name)
        {
            var list = new List<int>();
            if (!root.TryGetProperty(name, out var v)) return list;
            if (v.ValueKind != JsonValueKind.Array)
            {
                Error(name, "expected a list of whole numbers.");
                return list;
            }
            int i = 0;
            foreach (var e in v.EnumerateArray())
            {
                if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n)) list.Add(n);
                else Error($"{name}[{i}]", $"expected a whole number, found {e}.");
                i++;
            }
            return list;
        }
    }

    /// <summary>
    /// Relies on the declaration order of MatchValue: the piece colours must form one unbroken run
    /// from Light to Nature. A member inserted between them would be accepted as a colour in level
    /// files.
    /// </summary>
    private static bool IsElementColour(MatchValue v) => v is >= MatchValue.Light and <= MatchValue.Nature;
}
