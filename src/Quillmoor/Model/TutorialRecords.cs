namespace Quillmoor.Model;

// The tutorial's scripts as plain records. Enumerations keep their integer values; the script
// files name them ("Beginner", "PlayerTurn").

/// <summary>Which script a tutorial is: each has its own completion flag (some none).</summary>
public enum TutorialTag
{
    None = 0,
    Beginner = 1,
    Treasure = 2,
    Builder = 3,
    LevelOne = 4,
    LevelTwo = 5,
    LevelOneSelect = 6,
    Intro = 7,
}

/// <summary>What ends a tutorial step.</summary>
public enum Condition
{
    /// <summary>A tap on the overlay, or any player action other than an awakening.</summary>
    None = 0,
    PlayerTurn = 1,
    OpponentTurn = 2,
    Awake = 3,
}

/// <summary>Which arrow of a pointer container shows.</summary>
public enum PointerDirection
{
    None = 0,
    Top = 1,
    Right = 2,
    Bottom = 3,
    Left = 4,
}

/// <summary>One tutorial script: its steps, the level it belongs to and who moves first there.</summary>
public sealed class Tutorial
{
    public int tutorialIndex;

    /// <summary>The level the script belongs to; 0, 1 and 2 are the level tutorials.</summary>
    public int levelIndex;

    public TutorialTag tutorialTag;

    /// <summary>Who moves first in its level.</summary>
    public bool playerStart = true;

    public List<TutorialStep> steps = new();

    /// <summary>The content file the script came from (for messages).</summary>
    public string sourceFile = "";
}

/// <summary>One step of a script: what it shows and what ends it.</summary>
public sealed class TutorialStep
{
    public string text = "";
    public Condition passCondition;
    public List<PointerInfo> pointers = new();
    public List<CardInfo> cards = new();
    public bool usePreviousCards;
    public List<ElementInfo> elements = new();
    public List<TemplateObject> otherTemplates = new();
    public bool usePreviousOtherTemplates;
    public HandCursorObject? handCursor;
    public bool usePreviousCursor;

    /// <summary>The player may act during the step: no tutor, no dimming, game not paused.</summary>
    public bool playable;

    /// <summary>Hide the speech bubble.</summary>
    public bool noText;

    public bool blockPanel;
    public bool blockPanel_checkIpad;
    public float blockPanelIpadXAdd;
    public SafeAreaObject blockPanel_safeAreaOb;
    public RectDirection area_rect;
    public float area_x;
    public float area_y;
    public float areaWidth;
    public float areaHeight;

    /// <summary>When above 0 the step ends after that many seconds, whatever its condition.</summary>
    public float pauseDuration;
}

/// <summary>An arrow.</summary>
public sealed class PointerInfo
{
    public RectDirection parentRectDirection;
    public PointerDirection direction;
    public float x;
    public float y;
    public bool checkIpad;
    public float AddIpadX;
    public SafeAreaObject safeAreaOb;
}

/// <summary>A card face shown by the tutor.</summary>
public sealed class CardInfo
{
    public CardAsset? card;

    /// <summary>Show it asleep.</summary>
    public bool sleep;

    public RectDirection rectDirection;
    public float x;
    public float y;
    public SafeAreaObject safeAreaOb;
    public float hpPercentage = 1f;
}

/// <summary>
/// A board piece shown or forced. <see cref="x"/> and <see cref="y"/> are board cells: the
/// picture puts row y at 420 - 120 y (row 0 at the top of the 8 x 8 picture), while a forced cell
/// is the board's own (row 0 at the bottom).
/// </summary>
public sealed class ElementInfo
{
    public MatchValue element;
    public int x;
    public int y;
    public bool columnBomb;

    /// <summary>Kept with the record; the tutorial does not read it.</summary>
    public bool rowBomb;

    /// <summary>The player must move this piece.</summary>
    public bool forceToMove;
}

/// <summary>The pointing hand.</summary>
public sealed class HandCursorObject
{
    public bool show;
    public RectDirection rectDirection = RectDirection.MiddleCenter;
    public float floatX;
    public float floatY;
    public int elementIndexX;
    public int elementIndexY;
}

/// <summary>Any other decoration: a named picture the panel knows how to make.</summary>
public sealed class TemplateObject
{
    /// <summary>The decoration's name in the panel's catalogue of templates.</summary>
    public string template = "";

    public float x;
    public float y;
    public RectDirection rectDirection;
    public float scale;
    public float width;
    public float height;
    public SafeAreaObject safeAreaOb;
}
