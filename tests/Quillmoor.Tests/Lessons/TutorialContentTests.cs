/*
 * Checks how lesson scripts are read from JSON at three depths: the shipped content through
 * GameContent.Check, a folder held in memory through TutorialContent.Load, and one script's text
 * through TutorialContent.Parse. Parse returns null for a faulty script and adds its messages to a
 * list the caller passes in, so the tests look at both. The card lookup is handed in as a
 * function, which lets a missing card be provoked without real card data.
 */
using Quillmoor.Engine;
using Quillmoor.Tests.Cards;

namespace Quillmoor.Tests.Lessons;

/// <summary>The script files: the shipped ones load whole; a wrong field is named with its file and step.</summary>
public class TutorialContentTests
{
    /// <summary>
    /// Knows one key. Any other gives null, which is how the row with card 9999 gets its "no
    /// playable card" error.
    /// </summary>
    private static CardAsset? Card(string key) => key == "5008" ? new CardAsset { key = "5008" } : null;

    /// <summary>
    /// Wraps the given steps in a complete script. The default head is valid, so a message can only
    /// come from the steps, and several steps can be passed separated by commas.
    /// </summary>
    private static (Tutorial? script, List<string> errors) Parse(string steps, string head = "\"tutorialTag\": \"Intro\"")
    {
        var errors = new List<string>();
        var t = TutorialContent.Parse("Tutorials/x.json", "{ " + head + ", \"steps\": [ " + steps + " ] }", Card, TutorialContent.DecorationNames, errors);
        return (t, errors);
    }

    [Fact]
    public void The_shipped_scripts_load_without_a_fault_one_for_each_lesson()
    {
        var report = GameContent.Check(FolderContent.FindDefault());
        Assert.Empty(report.tutorials.errors);
        var tags = report.tutorials.tutorials.Select(t => t.tutorialTag).Order().ToArray();
        // Both lists are sorted and compared whole, so a lesson with no script fails here, and so
        // does one with two.
        Assert.Equal(Enum.GetValues<TutorialTag>().Where(t => t != TutorialTag.None).Order().ToArray(), tags);
        Assert.All(report.tutorials.tutorials, t => Assert.NotEmpty(t.steps));
        // Every step that is only read says something; one idea a step keeps each short.
        Assert.All(report.tutorials.tutorials.SelectMany(t => t.steps.Select(s => (t, s))), x =>
        {
            // A step that is neither playable nor timed waits for the player to read it, so blank
            // text would leave an empty box to dismiss. The length limit below holds for the other
            // steps as well.
            if (!x.s.playable && x.s.pauseDuration <= 0f) Assert.False(string.IsNullOrWhiteSpace(x.s.text), $"{x.t.sourceFile}: a step to read has no words");
            Assert.True(x.s.text.Length <= 110, $"{x.t.sourceFile}: \"{x.s.text}\" is too long for one idea");
        });
    }

    [Theory]
    // a step (or script head), the fragment of the one error expected
    [InlineData("{ \"txt\": \"hi\" }", "Tutorials/x.json: steps[0]: txt: unknown field")]
    [InlineData("{ \"text\": \"Swap now\", \"passCondition\": \"Turn\" }", "steps[0] (\"Swap now\"): passCondition: 'Turn' is not one of None, PlayerTurn, OpponentTurn, Awake")]
    [InlineData("{ \"text\": \"a\" }, { \"text\": \"b\", \"pauseDuration\": -1 }", "steps[1] (\"b\"): pauseDuration: seconds, 0 or more")]
    [InlineData("{ \"cards\": [ { \"card\": \"9999\" } ] }", "steps[0]: cards[0].card: no playable card with key '9999'")]
    [InlineData("{ \"elements\": [ { \"element\": \"Wild\", \"x\": 1, \"y\": 1 } ] }", "steps[0]: elements[0].element: Wild has no picture")]
    [InlineData("{ \"elements\": [ { \"element\": \"Fire\", \"x\": 8, \"y\": 1 } ] }", "steps[0]: elements[0].x: a board cell from 0 to 7, found 8")]
    [InlineData("{ \"handCursor\": { \"show\": true, \"elementIndexY\": -1 } }", "steps[0]: handCursor.elementIndexY: a board cell from 0 to 7")]
    [InlineData("{ \"pointers\": [ { \"x\": 3 } ] }", "steps[0]: pointers[0].direction: an arrow needs a direction")]
    [InlineData("{ \"otherTemplates\": [ { \"template\": \"Dragon\" } ] }", "steps[0]: otherTemplates[0].template: no decoration named 'Dragon'")]
    [InlineData("{ \"blockPanel\": true, \"areaWidth\": 10, \"areaHeight\": 10 }", "steps[0]: area_rect: a block panel needs the hole's anchor")]
    [InlineData("{ \"passCondition\": \"Awake\" }", "steps[0]: passCondition: an Awake step must be playable")]
    [InlineData("{ \"playable\": \"yes\" }", "steps[0]: playable: expected true or false")]
    [InlineData("{ \"cards\": [ { \"card\": \"5008\", \"hpPercentage\": 2 } ] }", "steps[0]: cards[0].hpPercentage: a share of the hit points from 0 to 1")]
    public void A_wrong_field_is_named_with_its_file_step_and_field_and_the_script_is_left_out(string steps, string expected)
    {
        var (script, errors) = Parse(steps);
        // One bad field rejects the whole script, even when another step is sound, as in the row
        // with steps "a" and "b".
        Assert.Null(script);
        // Exactly one message is allowed, so a fault must not be reported twice or set off others.
        // Steps are counted from 0, and a step's text is quoted after its number when it has any.
        var error = Assert.Single(errors);
        Assert.Contains(expected, error);
    }

    [Theory]
    [InlineData("\"tutorialTag\": \"Beginner\", \"levelIndex\": 2", "levelIndex: the Beginner script belongs to level 0, found 2")]
    [InlineData("\"tutorialTag\": \"Tutor\"", "tutorialTag: 'Tutor' is not one of")]
    [InlineData("\"tutorialIndex\": 1", "tutorialTag: required")]
    [InlineData("\"tutorialTag\": \"None\"", "tutorialTag: None is no script")]
    public void A_wrong_script_head_is_named(string head, string expected)
    {
        // The step is valid here, so the rejection comes from the head.
        var (script, errors) = Parse("{ \"text\": \"hi\" }", head);
        Assert.Null(script);
        // Looks for the message among all those given, so a head fault may bring further messages
        // without failing the test.
        Assert.Contains(errors, e => e.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Two_files_for_one_lesson_keep_the_first_and_name_the_second()
    {
        var content = new MemoryContent();
        content.Add("Tutorials/a.json", "{ \"tutorialTag\": \"Intro\", \"steps\": [ { \"text\": \"a\" } ] }");
        content.Add("Tutorials/b.json", "{ \"tutorialTag\": \"Intro\", \"steps\": [ { \"text\": \"b\" } ] }");
        // Has to be passed over silently: the single error asserted below belongs to b.json.
        content.Add("Tutorials/README.md", "not a script");
        var result = TutorialContent.Load(content, Card, null);
        // The duplicate costs only the later file. The first script stays usable, and the error
        // names both paths so that either can be corrected.
        Assert.Equal("a", Assert.Single(result.tutorials).steps[0].text);
        Assert.Contains("Tutorials/b.json: tutorialTag: Intro is already the script of Tutorials/a.json", Assert.Single(result.errors));
    }

    [Fact]
    public void A_file_that_is_not_json_is_reported_with_its_line()
    {
        var errors = new List<string>();
        // The brace opened on the second line is closed by a square bracket. The reported line is
        // 2, so lines are counted from 1, unlike steps.
        Assert.Null(TutorialContent.Parse("Tutorials/x.json", "{ \"tutorialTag\": \"Intro\",\n \"steps\": [ { ] }", Card, null, errors));
        Assert.StartsWith("Tutorials/x.json: not valid JSON (line 2)", Assert.Single(errors));
    }
}
