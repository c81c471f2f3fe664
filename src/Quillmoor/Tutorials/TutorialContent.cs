/*
 * Turns the JSON tutorial scripts into Tutorial objects and collects a readable message for each
 * fault instead of stopping at the first. Load lists the folder, passes each text to Parse, and
 * keeps one script per tag. Parse opens the JSON and gives its root to a Reader made for that one
 * script, which walks from script to steps to the pointers, cards, pieces, decorations and hand of
 * a step. The small typed readers (Str, Bool, Int, Float, EnumOf) answer a fallback after
 * reporting a fault, so reading goes on and one run shows many mistakes. A script is handed back
 * only if its Reader counted no error.
 */
using System.Globalization;
using System.Text.Json;

namespace Quillmoor.Tutorials;

/// <summary>
/// Reads the tutorial scripts (one JSON file each under <see cref="FOLDER"/>) and checks every
/// field, so a typo in a script is reported with its file, its step and its field instead of a
/// lesson that silently shows nothing or waits for ever.
/// </summary>
public static class TutorialContent
{
    public const string FOLDER = "Tutorials";

    /// <summary>Pieces shown and forced lie on the 8 x 8 board.</summary>
    public const int BOARD_SIZE = 8;

    /// <summary>The decorations a script may name (the panel makes each).</summary>
    public static readonly IReadOnlyList<string> DecorationNames =
        new[] { "Heart", "Star", "StarEmpty", "Diamond", "TreasureBox", "TreasureBoxOpen", "Shield", "Sleep", "CardBack" };

    /// <summary>
    /// Both lists can be filled at once: a faulty script adds to errors while the sound ones still
    /// reach tutorials, so a caller must look at errors even when scripts were loaded.
    /// </summary>
    public sealed class LoadResult
    {
        /// <summary>
        /// In the order the folder was listed, with at most one script for each tag.
        /// </summary>
        public readonly List<Tutorial> tutorials = new();
        public readonly List<string> errors = new();
    }

    /// <summary>
    /// Every script of the folder. A script with any fault is left out (its lesson then counts as
    /// not there, never half there). <paramref name="templates"/> names the decorations the panel
    /// can make; null accepts any name.
    /// </summary>
    public static LoadResult Load(IContent content, Func<string, CardAsset?> cardByKey, IReadOnlyCollection<string>? templates)
    {
        var result = new LoadResult();
        // The extension is compared without regard to case, so "Intro.JSON" is read too; other
        // files in the folder are passed over without an error.
        var files = content.ListFiles(FOLDER).Where(f => f.EndsWith(".json", StringComparison.OrdinalIgnoreCase)).ToList();
        // Remembers which script took a tag first, so that a later duplicate can be reported with
        // the name of the file it clashes with.
        var byTag = new Dictionary<TutorialTag, Tutorial>();
        foreach (var file in files)
        {
            var text = content.ReadText(file);
            // An unreadable file costs only its own lesson: it is reported and the loop goes on to
            // the next.
            if (text is null)
            {
                result.errors.Add($"{file}: the file could not be read.");
                continue;
            }
            var tutorial = Parse(file, text, cardByKey, templates, result.errors);
            if (tutorial is null) continue;
            // The first file listed keeps the tag. If two files both say LevelOne, the second is
            // reported and dropped even though it parsed without a fault. A script that failed in
            // Parse never gets here, so it does not reserve its tag.
            if (byTag.TryGetValue(tutorial.tutorialTag, out var first))
            {
                result.errors.Add($"{file}: tutorialTag: {tutorial.tutorialTag} is already the script of {first.sourceFile}; this file is left out.");
                continue;
            }
            byTag.Add(tutorial.tutorialTag, tutorial);
            result.tutorials.Add(tutorial);
        }
        return result;
    }

    /// <summary>One script; null (with the reasons in <paramref name="errors"/>) when it has any fault.</summary>
    public static Tutorial? Parse(string file, string json, Func<string, CardAsset?> cardByKey, IReadOnlyCollection<string>? templates, List<string> errors)
    {
        JsonDocument doc;
        try
        {
            // Scripts may hold comments and a comma after the last item; with the default options
            // either would raise a JsonException and lose the whole script.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            errors.Add($"{file}: not valid JSON (line {e.LineNumber + 1}): {e.Message}");
            return null;
        }
        // The elements read from the document are unusable once it is disposed. Reader therefore
        // copies strings, numbers and enum values into the Tutorial before this block ends; no
        // JsonElement may be kept in the result.
        using (doc)
        {
            var reader = new Reader(file, errors, cardByKey, templates);
            return reader.Read(doc.RootElement);
        }
    }

    /// <summary>The level a level script belongs to; -1 for the scripts of the menus.</summary>
    public static int LevelOf(TutorialTag tag) => tag switch
    {
        TutorialTag.Beginner => 0,
        TutorialTag.LevelOne => 1,
        TutorialTag.LevelTwo => 2,
        _ => -1,
    };

    /// <summary>
    /// Holds the state of reading one script. The error count and the step prefix belong to that
    /// script, so a new Reader is made for each file.
    /// </summary>
    private sealed class Reader
    {
        /// <summary>
        /// The names a script may use at its top level, matched exactly and with case. A new field
        /// must be added here as well as read in Read, or each script using it is rejected as
        /// having an unknown field. "comment" is listed so that authors can leave notes; its value
        /// is not read.
        /// </summary>
        private static readonly string[] s_scriptFields = { "tutorialIndex", "levelIndex", "tutorialTag", "playerStart", "steps", "comment" };
        /// <summary>
        /// The same rule for a step: each name here is read in ReadStep, apart from "comment".
        /// </summary>
        private static readonly string[] s_stepFields =
        {
            "text", "passCondition", "pointers", "cards", "usePreviousCards", "elements", "otherTemplates",
            "usePreviousOtherTemplates", "handCursor", "usePreviousCursor", "playable", "noText", "blockPanel",
            "blockPanel_checkIpad", "blockPanelIpadXAdd", "blockPanel_safeAreaOb", "area_rect", "area_x", "area_y",
            "areaWidth", "areaHeight", "pauseDuration", "comment",
        };
        private static readonly string[] s_pointerFields = { "parentRectDirection", "direction", "x", "y", "checkIpad", "AddIpadX", "safeAreaOb" };
        private static readonly string[] s_cardFields = { "card", "sleep", "rectDirection", "x", "y", "safeAreaOb", "hpPercentage" };
        private static readonly string[] s_elementFields = { "element", "x", "y", "columnBomb", "rowBomb", "forceToMove" };
        private static readonly string[] s_handFields = { "show", "rectDirection", "floatX", "floatY", "elementIndexX", "elementIndexY" };
        private static readonly string[] s_templateFields = { "template", "x", "y", "rectDirection", "scale", "width", "height", "safeAreaOb" };

        private readonly string m_file;
        /// <summary>
        /// The caller's list, shared by all the files of one Load, so it may already hold messages
        /// from other scripts.
        /// </summary>
        private readonly List<string> m_errors;
        private readonly Func<string, CardAsset?> m_cardByKey;
        private readonly IReadOnlyCollection<string>? m_templates;
        /// <summary>
        /// Errors of this script alone. The length of m_errors cannot stand in for it, because an
        /// earlier file's faults would then condemn this one.
        /// </summary>
        private int m_errorCount;
        /// <summary>
        /// Goes in front of the field name in each message: empty at script level, and the step's
        /// number and opening words while a step is being read.
        /// </summary>
        private string m_where = "";

        public Reader(string file, List<string> errors, Func<string, CardAsset?> cardByKey, IReadOnlyCollection<string>? templates)
        {
            m_file = file;
            m_errors = errors;
            m_cardByKey = cardByKey;
            m_templates = templates;
        }

        /// <summary>
        /// Each fault must be reported through here: adding to m_errors directly would leave the
        /// count at zero, and Read would hand out a faulty script.
        /// </summary>
        private void Error(string field, string message)
        {
            m_errors.Add($"{m_file}: {m_where}{field}: {message}");
            m_errorCount++;
        }

        public Tutorial? Read(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object)
            {
                Error("(root)", "expected an object with the script's fields.");
                return null;
            }
            // An unknown field does not end the reading; it only makes the final result null, so
            // the faults further down are still found.
            Known(root, s_scriptFields);
            var t = new Tutorial { sourceFile = m_file };
            t.tutorialIndex = Int(root, "tutorialIndex", 0);
            // Presence is tested separately because EnumOf answers its fallback without a message
            // when the field is absent.
            if (!root.TryGetProperty("tutorialTag", out _)) Error("tutorialTag", "required (" + Names<TutorialTag>() + ").");
            t.tutorialTag = EnumOf(root, "tutorialTag", TutorialTag.None);
            // The count is checked so that a misspelt tag, which EnumOf has already reported and
            // turned into None, does not get a second, misleading message. If other errors
            // suppress this one, the script is rejected for those anyway.
            if (root.TryGetProperty("tutorialTag", out _) && t.tutorialTag == TutorialTag.None && m_errorCount == 0)
                Error("tutorialTag", "None is no script; name the one this file is (" + Names<TutorialTag>() + ").");
            // A level script may leave levelIndex out and gets its tag's level: LevelTwo gives 2,
            // while LevelTwo with a levelIndex of 1 is an error. For a menu script this is -1,
            // which serves as the default, and any whole number written there is accepted.
            int expectedLevel = LevelOf(t.tutorialTag);
            t.levelIndex = Int(root, "levelIndex", expectedLevel);
            if (expectedLevel >= 0 && t.levelIndex != expectedLevel)
                Error("levelIndex", $"the {t.tutorialTag} script belongs to level {expectedLevel}, found {t.levelIndex}.");
            t.playerStart = Bool(root, "playerStart", true);
            // The field must be present and be a list, but an empty list passes and gives a
            // tutorial without steps.
            if (!root.TryGetProperty("steps", out var steps) || steps.ValueKind != JsonValueKind.Array)
                Error("steps", "required: a list of steps.");
            else
            {
                int i = 0;
                foreach (var s in steps.EnumerateArray())
                {
                    m_where = $"steps[{i}] ";
                    // Quoting the step's text lets an author find it by searching instead of
                    // counting; steps are numbered from 0. Only a string is quoted, as a text of
                    // another kind is itself a fault that ReadStep reports.
                    if (s.ValueKind == JsonValueKind.Object && s.TryGetProperty("text", out var said) && said.ValueKind == JsonValueKind.String)
                        m_where = $"steps[{i}] (\"{Short(said.GetString()!)}\"): ";
                    else m_where = $"steps[{i}]: ";
                    // A null step means it was not an object. That has already been counted as an
                    // error, so the shortened step list is never handed out.
                    var step = ReadStep(s);
                    if (step is not null) t.steps.Add(step);
                    i++;
                }
                // Cleared so that an error reported after the loop would not be blamed on the last
                // step.
                m_where = "";
            }
            // All or nothing: a single error anywhere in the script, even in one pointer of one
            // step, gives null.
            return m_errorCount == 0 ? t : null;
        }

        /// <summary>
        /// Keeps a message on one line: line feeds become spaces and only the first 32 characters
        /// stay. A text of 40 characters becomes those 32 and three dots; one of exactly 32 is left
        /// whole.
        /// </summary>
        private static string Short(string text)
        {
            var line = text.Replace('\n', ' ');
            return line.Length <= 32 ? line : line[..32] + "...";
        }

        /// <summary>
        /// Reads the plain fields first, then the rules that join several fields, then the nested
        /// lists. Only a value that is not an object gives null; other faults are counted and the
        /// step is still returned, to be thrown away with its script.
        /// </summary>
        private TutorialStep? ReadStep(JsonElement e)
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                Error("(step)", "expected an object with the step's fields.");
                return null;
            }
            Known(e, s_stepFields);
            var s = new TutorialStep
            {
                text = Str(e, "text", ""),
                passCondition = EnumOf(e, "passCondition", Condition.None),
                usePreviousCards = Bool(e, "usePreviousCards", false),
                usePreviousOtherTemplates = Bool(e, "usePreviousOtherTemplates", false),
                usePreviousCursor = Bool(e, "usePreviousCursor", false),
                playable = Bool(e, "playable", false),
                noText = Bool(e, "noText", false),
                blockPanel = Bool(e, "blockPanel", false),
                blockPanel_checkIpad = Bool(e, "blockPanel_checkIpad", false),
                blockPanelIpadXAdd = Float(e, "blockPanelIpadXAdd", 0f),
                blockPanel_safeAreaOb = EnumOf(e, "blockPanel_safeAreaOb", SafeAreaObject.None),
                area_rect = EnumOf(e, "area_rect", RectDirection.None),
                area_x = Float(e, "area_x", 0f),
                area_y = Float(e, "area_y", 0f),
                areaWidth = Float(e, "areaWidth", 0f),
                areaHeight = Float(e, "areaHeight", 0f),
                pauseDuration = Float(e, "pauseDuration", 0f),
            };
            if (s.pauseDuration < 0f) Error("pauseDuration", $"seconds, 0 or more, found {Num(s.pauseDuration)}.");
            // The hole's size and anchor matter only with a block panel, so a step without one may
            // carry any numbers here. Zero is accepted.
            if (s.blockPanel && (s.areaWidth < 0f || s.areaHeight < 0f)) Error("areaWidth", "the hole's size cannot be negative.");
            // An omitted area_rect reads as None, so this also catches an author who turned
            // blockPanel on and forgot the anchor.
            if (s.blockPanel && s.area_rect == RectDirection.None)
                Error("area_rect", "a block panel needs the hole's anchor (MiddleCenter, BottomMiddle, or BottomLeft for a lower left corner).");
            // List hands each reader the item's indexed name, such as "pointers[0]", which becomes
            // the front part of the field names in its messages.
            s.pointers = List(e, "pointers", ReadPointer);
            s.cards = List(e, "cards", ReadCard);
            s.elements = List(e, "elements", ReadElement);
            s.otherTemplates = List(e, "otherTemplates", ReadTemplate);
            // An explicit null counts the same as leaving the hand out; anything else must be an
            // object.
            if (e.TryGetProperty("handCursor", out var hand) && hand.ValueKind != JsonValueKind.Null) s.handCursor = ReadHand(hand, "handCursor");
            // Such a step would wait for an event that cannot come while the game is held. One
            // with a pauseDuration above 0 is let through, playable or not.
            if (s.pauseDuration <= 0f && s.passCondition == Condition.Awake && !s.playable)
                Error("passCondition", "an Awake step must be playable: minions wake only while the game goes on.");
            return s;
        }

        private PointerInfo? ReadPointer(JsonElement e, string field)
        {
            if (!IsObject(e, field)) return null;
            Known(e, s_pointerFields, field);
            var p = new PointerInfo
            {
                parentRectDirection = EnumOf(e, "parentRectDirection", RectDirection.None, field),
                direction = EnumOf(e, "direction", PointerDirection.None, field),
                x = Float(e, "x", 0f, field),
                y = Float(e, "y", 0f, field),
                checkIpad = Bool(e, "checkIpad", false, field),
                AddIpadX = Float(e, "AddIpadX", 0f, field),
                safeAreaOb = EnumOf(e, "safeAreaOb", SafeAreaObject.None, field),
            };
            // The direction defaults to None, so leaving it out is reported here just like writing
            // None.
            if (p.direction == PointerDirection.None) Error(field + ".direction", "an arrow needs a direction (Top, Right, Bottom, Left).");
            return p;
        }

        private CardInfo? ReadCard(JsonElement e, string field)
        {
            if (!IsObject(e, field)) return null;
            Known(e, s_cardFields, field);
            var c = new CardInfo
            {
                sleep = Bool(e, "sleep", false, field),
                rectDirection = EnumOf(e, "rectDirection", RectDirection.MiddleCenter, field),
                x = Float(e, "x", 0f, field),
                y = Float(e, "y", 0f, field),
                safeAreaOb = EnumOf(e, "safeAreaOb", SafeAreaObject.None, field),
                hpPercentage = Float(e, "hpPercentage", 1f, field),
            };
            string key = Str(e, "card", "", field);
            if (key.Length == 0) Error(field + ".card", "required: the key of the card to show.");
            else
            {
                // A card that exists but is marked unplayable is refused with the same message as
                // an unknown key. The card then stays unset on c, which no caller sees because the
                // error discards the script.
                var card = m_cardByKey(key);
                if (card is null || card.unplayable) Error(field + ".card", $"no playable card with key '{key}' in the catalogue.");
                else c.card = card;
            }
            // Both ends are allowed, and an omitted share is 1. An author who writes 50 for half
            // is caught here; the right value is 0.5.
            if (c.hpPercentage < 0f || c.hpPercentage > 1f) Error(field + ".hpPercentage", $"a share of the hit points from 0 to 1, found {Num(c.hpPercentage)}.");
            return c;
        }

        private ElementInfo? ReadElement(JsonElement e, string field)
        {
            if (!IsObject(e, field)) return null;
            Known(e, s_elementFields, field);
            var el = new ElementInfo
            {
                element = EnumOf(e, "element", MatchValue.None, field),
                x = Int(e, "x", 0, field),
                y = Int(e, "y", 0, field),
                columnBomb = Bool(e, "columnBomb", false, field),
                rowBomb = Bool(e, "rowBomb", false, field),
                forceToMove = Bool(e, "forceToMove", false, field),
            };
            // None stays legal because a forced cell may be given without a picture; only Wild is
            // refused.
            if (el.element == MatchValue.Wild) Error(field + ".element", "Wild has no picture; use a piece colour, Empty, or None for a forced cell shown by nothing.");
            // Omitted coordinates read as 0, a valid cell, so forgetting x or y is not reported.
            Cell(el.x, field + ".x");
            Cell(el.y, field + ".y");
            return el;
        }

        private HandCursorObject? ReadHand(JsonElement e, string field)
        {
            if (!IsObject(e, field)) return null;
            Known(e, s_handFields, field);
            var h = new HandCursorObject
            {
                show = Bool(e, "show", false, field),
                rectDirection = EnumOf(e, "rectDirection", RectDirection.MiddleCenter, field),
                floatX = Float(e, "floatX", 0f, field),
                floatY = Float(e, "floatY", 0f, field),
                elementIndexX = Int(e, "elementIndexX", 0, field),
                elementIndexY = Int(e, "elementIndexY", 0, field),
            };
            // Each axis is placed on its own, and a cell index is checked only where the float
            // position is not above zero. With floatX 120 an elementIndexX of 9 passes unchecked;
            // with floatX 0 the same 9 is an error.
            if (h.floatX <= 0f) Cell(h.elementIndexX, field + ".elementIndexX");
            if (h.floatY <= 0f) Cell(h.elementIndexY, field + ".elementIndexY");
            return h;
        }

        private TemplateObject? ReadTemplate(JsonElement e, string field)
        {
            if (!IsObject(e, field)) return null;
            Known(e, s_templateFields, field);
            var t = new TemplateObject
            {
                template = Str(e, "template", "", field),
                x = Float(e, "x", 0f, field),
                y = Float(e, "y", 0f, field),
                rectDirection = EnumOf(e, "rectDirection", RectDirection.MiddleCenter, field),
                scale = Float(e, "scale", 0f, field),
                width = Float(e, "width", 0f, field),
                height = Float(e, "height", 0f, field),
                safeAreaOb = EnumOf(e, "safeAreaOb", SafeAreaObject.None, field),
            };
            // An empty name is an error even when m_templates is null; only the test against known
            // names is skipped then.
            if (t.template.Length == 0) Error(field + ".template", "required: the name of the decoration to show.");
            else if (m_templates is not null && !m_templates.Contains(t.template))
                Error(field + ".template", $"no decoration named '{t.template}' (known: {string.Join(", ", m_templates.Order(StringComparer.Ordinal))}).");
            return t;
        }

        private void Cell(int value, string field)
        {
            // With a board of 8 the cells 0 to 7 pass, and -1 and 8 are reported.
            if (value < 0 || value >= BOARD_SIZE) Error(field, $"a board cell from 0 to {BOARD_SIZE - 1}, found {value}.");
        }

        /// <summary>
        /// Called before the other readers, since looking up a property on an element that is not
        /// an object throws instead of answering false.
        /// </summary>
        private bool IsObject(JsonElement e, string field)
        {
            if (e.ValueKind == JsonValueKind.Object) return true;
            Error(field, "expected an object.");
            return false;
        }

        /// <summary>
        /// Reads an optional list. Absent and null both give an empty list without an error, so
        /// callers never receive null; a value of another kind gives an empty list and an error.
        /// </summary>
        private List<T> List<T>(JsonElement e, string name, Func<JsonElement, string, T?> read) where T : class
        {
            var list = new List<T>();
            if (!e.TryGetProperty(name, out var array) || array.ValueKind == JsonValueKind.Null) return list;
            if (array.ValueKind != JsonValueKind.Array)
            {
                Error(name, "expected a list.");
                return list;
            }
            int i = 0;
            foreach (var item in array.EnumerateArray())
            {
                // The index moves on even when an item is refused, so names in messages keep
                // matching positions in the script: after a bad cards[0], the next is still
                // cards[1].
                var read1 = read(item, $"{name}[{i++}]");
                if (read1 is not null) list.Add(read1);
            }
            return list;
        }

        /// <summary>
        /// Catches misspelt names, which the typed readers would take for absent fields and quietly
        /// replace with defaults. The comparison is exact, so "addIpadX" is refused where
        /// "AddIpadX" is known. The element must already be known to be an object.
        /// </summary>
        private void Known(JsonElement e, string[] fields, string? parent = null)
        {
            foreach (var p in e.EnumerateObject())
                if (Array.IndexOf(fields, p.Name) < 0)
                    Error(parent is null ? p.Name : parent + "." + p.Name, "unknown field (check the spelling; known: " + string.Join(", ", fields) + ").");
        }

        private static string Qualified(string name, string? parent) => parent is null ? name : parent + "." + name;

        private string Str(JsonElement e, string name, string fallback, string? parent = null)
        {
            // Null is accepted as absent for text only; Bool, Int, Float and EnumOf report it as a
            // fault.
            if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
            if (v.ValueKind == JsonValueKind.String) return v.GetString()!;
            Error(Qualified(name, parent), "expected text.");
            return fallback;
        }

        private bool Bool(JsonElement e, string name, bool fallback, string? parent = null)
        {
            if (!e.TryGetProperty(name, out var v)) return fallback;
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
            Error(Qualified(name, parent), "expected true or false.");
            return fallback;
        }

        private int Int(JsonElement e, string name, int fallback, string? parent = null)
        {
            if (!e.TryGetProperty(name, out var v)) return fallback;
            // TryGetInt32 also fails on a fraction such as 1.5 and on a number outside the int
            // range such as 3000000000, so neither is rounded or wrapped.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) return i;
            Error(Qualified(name, parent), "expected a whole number.");
            return fallback;
        }

        private float Float(JsonElement e, string name, float fallback, string? parent = null)
        {
            if (!e.TryGetProperty(name, out var v)) return fallback;
            // Read as a double and then narrowed to float. The finite test refuses a number too
            // large for a double, such as 1e999, which can parse as infinity.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d)) return (float)d;
            Error(Qualified(name, parent), "expected a number.");
            return fallback;
        }

        private TEnum EnumOf<TEnum>(JsonElement e, string name, TEnum fallback, string? parent = null) where TEnum : struct, Enum
        {
            if (!e.TryGetProperty(name, out var v)) return fallback;
            // Enum.TryParse also takes numbers written as text, so "1" would give whichever member
            // has the value 1. The int test refuses that, and IsDefined refuses values with no
            // member. Names must match in case: "beginner" is not Beginner.
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse<TEnum>(v.GetString(), ignoreCase: false, out var parsed)
                && Enum.IsDefined(parsed) && !int.TryParse(v.GetString(), out _))
                return parsed;
            Error(Qualified(name, parent), $"'{Raw(v)}' is not one of {Names<TEnum>()}.");
            return fallback;
        }

        /// <summary>
        /// A string is shown without its JSON quotes; any other kind is shown as it stands in the
        /// script, so a bare 5 appears as 5.
        /// </summary>
        private static string Raw(JsonElement v) => v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText();

        /// <summary>
        /// The invariant culture keeps the decimal point, so a message shows 1.5 as JSON writes it,
        /// not 1,5 on some systems.
        /// </summary>
        private static string Num(float f) => f.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Taken from the enum itself, so the choices listed in messages follow when a member is added
    /// or renamed.
    /// </summary>
    private static string Names<TEnum>() where TEnum : struct, Enum => string.Join(", ", Enum.GetNames<TEnum>());
}
