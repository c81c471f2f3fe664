/*
 * Holds only compile-time constants, with no state or logic; the compiler copies each value into
 * the code that uses it, so separately built assemblies must be rebuilt after a change.
 */
namespace Quillmoor.Core;

/// <summary>Game-wide names and numbers grouped by what they are for.</summary>
public static class Constant
{
    public static class Scene
    {
        public const string Game = "Game";
        public const string Arena = "Arena";
    }

    public static class Level
    {
        /// <summary>The level number while the arena's level is played.</summary>
        public const int ArenaLevelIndex = -9999;
    }

    public static class Cost
    {
        public const int ArenaAmount = 3;
        public const int ArenaShuffleAmount = 1;
    }

    public static class Tag
    {
        public const string DiamondTag = "DiamondTag";
    }
}

/// <summary>Game-wide constants.</summary>
public static class ConstantHelper
{
    /// <summary>
    /// Not reached by counting on from LAST_NORMAL_LEVEL_INDEX: 50 + 1 gives 51, not 9999.
    /// </summary>
    public const int FINAL_LEVEL_INDEX = 9999;
    public const int MAX_CARD_IN_DECK = 4;
    public const int FINAL_LEVEL_STAR_REQUIRE = 150;
    public const string MINION_INDEX_RED_GOBLIN = "3005";
    public const string MINION_INDEX_FRAME_ELEMENTAL = "3007";
    public const string MINION_INDEX_ICE_GOBLIN = "6009";
    /// <summary>
    /// Same key as MINION_INDEX_RED_GOBLIN, so a comparison can't tell the two apart and one switch
    /// can't list both.
    /// </summary>
    public const string MINION_INDEX_FIRE_GOBLIN = "3005";
    public const string MINION_INDEX_GREEN_GOBLIN = "5008";
    public const string MINION_INDEX_ENT = "2006";
    public const int MAX_LIFE = 5;
    public const int LAST_NORMAL_LEVEL_INDEX = 50;
    public const int MAX_BOARD_REAL_HEIGHT = 16;
    public const int MAX_BOARD_WIDTH = 8;
    /// <summary>
    /// Matches MAX_CARD_IN_DECK in value only; changing one leaves the other at 4.
    /// </summary>
    public const int RECYCLE_CARD_AMOUNT = 4;
}
