/*
 * Exercises the collectibles of the match board headlessly, from the number a level plans to the
 * moment one is paid, locked, swiped or lost to dust. Planning tests drive a bare
 * BoardCollectibles, with scripted draws where an exact result is wanted. Board tests start mostly
 * from OneMoveBoard, which swaps in a recording CollectHost, then place items with PutCollectible,
 * run a swap or clear and let the board settle before asserting. What the board reported is read
 * from the host's lists, and what it did from the grid and from the starGenerated counter. The
 * turn must be set on the host before the action, since the same clear pays the player and not the
 * opponent.
 */
using System.Collections;
using System.Numerics;
using Quillmoor.Tests.Support;
using Quillmoor.Engine;

namespace Quillmoor.Tests.Board;

/// <summary>Stars, hearts and diamonds on the board: how many a level gets, where they go, how they are swiped, cleared and paid.</summary>
public class CollectibleTests
{
    /// <summary>Records what the board tells the game about collectibles; the turn is the test's to set.</summary>
    private sealed class CollectHost : IBoardHost
    {
        /// <summary>
        /// Turn reads this field at each call, so a test can change sides after the board has been
        /// given the host.
        /// </summary>
        public BattleTurn turn = BattleTurn.Player;
        public readonly List<Collectible> Rewards = new();
        public readonly List<string> Texts = new();
        public readonly List<SoundEffect> Sounds = new();
        /// <summary>
        /// Counts turn changes asked for by the board. The turn field itself does not flip, so a
        /// test of several swaps stays on the side it chose.
        /// </summary>
        public int Switches;

        public bool IsPaused => false;
        public bool IsGameOver => false;
        public BattleTurn Turn => turn;
        public void SuccessMove() { }
        public void UpdateMoves() { }
        /// <summary>
        /// Keeps the multiplier beside the piece so a test can tell a fresh cascade from a
        /// continued one. The bonus is dropped because no test here reads it.
        /// </summary>
        public readonly List<(GamePiece piece, int multiplier)> Scores = new();
        public void ScorePoints(GamePiece piece, int multiplier, int bonus) => Scores.Add((piece, multiplier));
        public void AddTime(int seconds) { }
        public void UpdateCollectionGoals(GamePiece piece) { }
        public void CollectReward(Collectible collectible) => Rewards.Add(collectible);
        public void LaunchAttackWithEnergy(List<GamePiece> pieces) { }
        public IEnumerator? FinishPhaseRoutine() => null;
        /// <summary>
        /// The count rises at the call itself: the body has no yield, so it is an ordinary method
        /// and not an iterator that would wait to be stepped. Returning null gives the board no
        /// routine to wait for.
        /// </summary>
        public IEnumerator? SwitchTurnRoutine() { Switches++; return null; }
        public void AddWantedElements(List<Element> wanted) { }
        public List<StartingObject>? TutorialStartingPieces(int width, int height) => null;
        public void PlaySound(SoundEffect effect) => Sounds.Add(effect);
        public void ShowTextOnPiece(GamePiece piece, string message) => Texts.Add(message);
    }

    /// <summary>
    /// A quiet board that keeps one move far from the right-hand columns (L L on the bottom row,
    /// L above the third cell), so a cascade there never shuffles the board under the test.
    /// </summary>
    private static (BoardFixture f, CollectHost host) OneMoveBoard()
    {
        // The one move is to slide the L at (2, 1) down to (2, 0), which completes columns 0 to 2
        // of the bottom row. Tests that need the board to stay unshuffled should keep their pieces
        // away from these three cells.
        var f = BoardFixture.QuietBoard();
        f.Put(0, 0, "L");
        f.Put(1, 0, "L");
        f.Put(2, 1, "L");
        // This frame runs before the recording host is attached, so whatever it reports does not
        // reach the lists the tests compare exactly.
        f.Host.RunFrames(1);
        var host = new CollectHost();
        f.Board.host = host;
        return (f, host);
    }

    /// <summary>
    /// Gives the board's own prefab, so a placed item has the same defaults as one from the fill.
    /// Any type other than Star or Life falls through to the diamond.
    /// </summary>
    private static PieceKind KindOf(BoardFixture f, CollectibleType type)
    {
        var c = f.Board.Collectibles!;
        return type switch
        {
            CollectibleType.Star => c.starPrefab!,
            CollectibleType.Life => c.lifePrefab!,
            _ => c.diamondPrefab!,
        };
    }

    /// <summary>Puts a collectible of the game's own kind at a cell, with the swipe state given.</summary>
    private static Collectible PutCollectible(BoardFixture f, int x, int y, CollectibleType type, bool? swipeable = null, int? swipes = null)
    {
        // The cell is emptied before the old object is destroyed, so the grid does not keep a
        // reference to a dead piece. An empty cell skips this step.
        var old = f.Board.AllGamePieces[x, y];
        if (old is not null)
        {
            f.Board.AllGamePieces[x, y] = null;
            EngineObject.Destroy(old.gameObject);
        }
        var piece = (Collectible)KindOf(f, type).Instantiate(new Vector3(x, y, 0), f.Board.transform);
        // With swipeable left out the item keeps the state its kind gives it, which for a star is
        // five swipes. A value given without a swipe count means a count of zero.
        if (swipeable is { } s) piece.SetSwipeable(s, swipes ?? 0);
        f.Board.MakeGamePiece(piece, x, y, 0, 0f);
        return piece;
    }

    /// <summary>
    /// Builds the least a plan needs: the number selects the diamond range, and the three flags can
    /// switch rewards off whatever the number is.
    /// </summary>
    private static Quillmoor.Model.Level LevelNumbered(int index, bool noHeart = false, bool noDiamond = false, bool isArena = false) =>
        new() { levelIndex = index, noHeart = noHeart, noDiamond = noDiamond, isArena = isArena };

    // ---- how many a level gets ----

    [Theory]
    [InlineData(45, new[] { 3 }, 1)]
    [InlineData(5, new[] { 1 }, 1)]
    [InlineData(1, new[] { 1 }, 1)]
    [InlineData(10, new[] { 1 }, 1)]
    [InlineData(11, new[] { 1, 2 }, 1)]
    [InlineData(20, new[] { 1, 2 }, 1)]
    [InlineData(21, new[] { 1, 2, 3 }, 1)]
    [InlineData(30, new[] { 1, 2, 3 }, 1)]
    [InlineData(31, new[] { 2, 3 }, 1)]
    [InlineData(40, new[] { 2, 3 }, 1)]
    [InlineData(41, new[] { 3 }, 1)]
    [InlineData(50, new[] { 3 }, 1)]
    [InlineData(ConstantHelper.FINAL_LEVEL_INDEX, new[] { 1 }, 1)]
    public void A_level_plans_one_heart_and_the_diamonds_of_its_number(int levelIndex, int[] diamondCounts, int hearts)
    {
        var host = HeadlessHost.Create(5);
        // Sorted and free of duplicates, so 200 draws shrink to the distinct counts in rising
        // order and can be compared with the array directly. Level 21, for example, must end as 1,
        // 2, 3.
        var seen = new SortedSet<int>();
        for (int i = 0; i < 200; i++)
        {
            // A new component for each round, so the generated counters and the planned list start
            // afresh and do not add up over the rounds.
            var c = new GameObject("Collectibles").AddComponent<BoardCollectibles>();
            BoardContent.ConfigureCollectibles(c);
            // Order matters: the first call sets the upper limits and the second turns them into
            // planned entries with cells.
            c.SetupAllowances(LevelNumbered(levelIndex));
            c.SetupInitialCollectible();
            Assert.Equal(0, c.maxStarReward);
            Assert.Equal(hearts, c.collectibles.Count(e => e.prefab == c.lifePrefab));
            Assert.Equal(hearts, c.lifeGenerated);
            int diamonds = c.collectibles.Count(e => e.prefab == c.diamondPrefab);
            // Hearts and diamonds together make up the whole list, which rules out a star or any
            // other prefab among the entries. Level 45 gives 3 + 1 = 4.
            Assert.Equal(diamonds + hearts, c.collectibles.Count);
            Assert.Equal(diamonds, c.diamondGenerated);
            Assert.All(c.collectibles, e => Assert.False(e.isSwipeable));
            seen.Add(diamonds);
        }
        // Every count of the level's range comes up, and no other.
        Assert.Equal(diamondCounts, seen);
    }

    /// <summary>
    /// Level 45 is used because its diamond count is fixed at three, with no random range. A zero
    /// in a row can therefore come only from the flag, and the 3 or 1 beside it shows that one flag
    /// leaves the other reward alone.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, 0, 3)]
    [InlineData(false, true, false, 1, 0)]
    [InlineData(false, false, true, 0, 0)]
    public void A_level_that_says_no_hearts_or_no_diamonds_and_the_arena_plan_none(bool noHeart, bool noDiamond, bool arena, int hearts, int diamonds)
    {
        var host = HeadlessHost.Create(5);
        var c = new GameObject("Collectibles").AddComponent<BoardCollectibles>();
        c.SetupAllowances(LevelNumbered(45, noHeart, noDiamond, arena));
        Assert.Equal((0, hearts, diamonds), (c.maxStarReward, c.maxLifeReward, c.maxDiamondReward));
        // Runs on the component that may already hold allowances, so it proves that a null level
        // resets them and does not merely skip the setup. In the first row the diamonds must fall
        // from 3 back to 0.
        c.SetupAllowances(null);
        Assert.Equal((0, 0, 0), (c.maxStarReward, c.maxLifeReward, c.maxDiamondReward));
    }

    /// <summary>
    /// The heart and star limits are fixed numbers and are checked once. The diamond limit is
    /// drawn, so the last column lists the values that must turn up over many calls: Medium, for
    /// example, yields 1, 2 and 3, while Easy yields only 0.
    /// </summary>
    [Theory]
    [InlineData(Difficulty.Normal, 1, 2, new[] { 1, 2 })]
    [InlineData(Difficulty.Medium, 1, 2, new[] { 1, 2, 3 })]
    [InlineData(Difficulty.Hard, 1, 2, new[] { 2, 3 })]
    [InlineData(Difficulty.Easy, 1, 2, new[] { 0 })]
    [InlineData(Difficulty.NoCollectible, 0, 0, new[] { 0 })]
    public void The_allowances_by_difficulty(Difficulty difficulty, int hearts, int stars, int[] diamondCounts)
    {
        var host = HeadlessHost.Create(8);
        Assert.Equal(hearts, BoardCollectibles.GetMaxLifeByLevelDifficulty(difficulty));
        Assert.Equal(stars, BoardCollectibles.GetMaxStarByLevelDifficulty(difficulty));
        var seen = new SortedSet<int>();
        for (int i = 0; i < 200; i++) seen.Add(BoardCollectibles.GetMaxDiamondByLevelDifficulty(difficulty));
        Assert.Equal(diamondCounts, seen);
    }

    // ---- where they go ----

    [Fact]
    public void Planned_cells_are_never_shared_and_never_in_the_bottom_row()
    {
        var host = HeadlessHost.Create(21);
        for (int i = 0; i < 300; i++)
        {
            var c = new GameObject("Collectibles").AddComponent<BoardCollectibles>();
            // More than a level ever gets, so cells collide often and must be drawn again.
            c.maxStarReward = 2;
            // The limits are set by hand, without SetupAllowances, which would overwrite them. 2
            // stars, 20 diamonds and 10 hearts make the 32 entries expected below.
            c.maxDiamondReward = 20;
            c.maxLifeReward = 10;
            c.SetupInitialCollectible();
            Assert.Equal(32, c.collectibles.Count);
            Assert.Equal(32, c.collectibleInitialPosition.Distinct().Count());
            for (int k = 0; k < c.collectibles.Count; k++)
            {
                var e = c.collectibles[k];
                // Columns start at 0 but rows at 1, because a collectible planned in row 0 would
                // already be at the bottom. Rows 8 and 9 are allowed although they lie above the
                // visible eight.
                Assert.InRange(e.x, 0, ConstantHelper.MAX_BOARD_WIDTH - 1);
                Assert.InRange(e.y, 1, 9);
                // The cell is stored as one number, column by column, at the same index as its
                // entry. Since a row stays below the column height, two cells cannot share a
                // number, which lets the Distinct check above stand for unique cells.
                Assert.Equal(e.y + e.x * ConstantHelper.MAX_BOARD_REAL_HEIGHT, c.collectibleInitialPosition[k]);
            }
        }
    }

    [Fact]
    public void A_cell_already_taken_is_drawn_again()
    {
        // Each pair of scripted draws is a column and then a row. The first diamond takes (3, 4),
        // the second draws (3, 4) again and is refused, and the third pair gives it (3, 5). A
        // refusal draws both numbers anew, so changing the order or number of draws breaks this
        // script.
        var (first, second) = ScriptedRandom.Run(() =>
        {
            var c = new GameObject("Collectibles").AddComponent<BoardCollectibles>();
            c.maxDiamondReward = 2;
            c.SetupInitialCollectible();
            return ((c.collectibles[0].x, c.collectibles[0].y), (c.collectibles[1].x, c.collectibles[1].y));
        },
            ScriptedRandom.ForRange(3, 0, 8), ScriptedRandom.ForRange(4, 1, 10),
            ScriptedRandom.ForRange(3, 0, 8), ScriptedRandom.ForRange(4, 1, 10),
            ScriptedRandom.ForRange(3, 0, 8), ScriptedRandom.ForRange(5, 1, 10));
        Assert.Equal((3, 4), first);
        Assert.Equal((3, 5), second);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(9)]
    [InlineData(17)]
    public void The_first_fill_puts_each_planned_collectible_on_its_cell_unless_an_obstacle_holds_it(int seed)
    {
        var f = BoardFixture.Create(seed, configure: b =>
        {
            // The limits and obstacles go in through configure, so that they are in place when the
            // first fill plans and places the items.
            b.Collectibles!.maxDiamondReward = 3;
            b.Collectibles.maxLifeReward = 1;
            b.Collectibles.maxStarReward = 2;
            // Obstacles on a whole column and a whole row of the planned area.
            for (int y = 0; y < 16; y++) b.startingTiles.Add(new StartingObject { prefab = b.tileObstaclePrefab, x = 2, y = y });
            // Column 2 is skipped because the loop above already put an obstacle at (2, 5), and a
            // second one there would double the cell.
            for (int x = 0; x < 8; x++) if (x != 2) b.startingTiles.Add(new StartingObject { prefab = b.tileObstaclePrefab, x = x, y = 5 });
        });
        var plan = f.Board.Collectibles!.collectibles;
        // 3 diamonds, 1 heart and 2 stars: an entry stays in the plan even when an obstacle keeps
        // it off the board.
        Assert.Equal(6, plan.Count);
        var grid = f.Board.AllGamePieces;
        var placed = new List<(int, int)>();
        // The scan goes up to TrueHeight and not just the visible height, since planned rows reach
        // 9.
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < f.Board.TrueHeight; y++)
                if (grid[x, y] is Collectible) placed.Add((x, y));
        // Entries in column 2 or row 5 are lost to the obstacles and are not moved elsewhere. Both
        // lists are sorted by column and then row because the plan is in drawing order and the
        // scan in grid order.
        var expected = plan.Where(e => e.x != 2 && e.y != 5).Select(e => (e.x, e.y)).OrderBy(p => p).ToList();
        Assert.Equal(expected, placed.OrderBy(p => p).ToList());
        foreach (var e in plan.Where(e => e.x != 2 && e.y != 5))
        {
            var c = (Collectible)grid[e.x, e.y]!;
            Assert.Same(e.prefab, KindOf(f, c.type));
            // The swipe state is decided in the plan, so the placed piece must carry it over and
            // not fall back on its prefab's defaults.
            Assert.Equal((e.isSwipeable, e.swipeRequiredAmount), (c.Swipeable, c.SwipeRequiredAmount));
            Assert.Equal(MatchValue.None, c.matchValue);
        }
        Assert.Empty(BoardFixture.VisibleRuns(f.Board));
        Assert.Empty(BoardFixture.GridFaults(f.Board));
    }

    [Theory]
    [InlineData(1, true, 5)]
    [InlineData(9, true, 5)]
    [InlineData(0, false, 0)]
    public void A_planned_star_swipes_five_times_nine_times_in_ten(int roll, bool swipeable, int swipes)
    {
        // Of the ten rolls from 0 to 9 only 0 gives a locked star. The rows test 0 and both ends
        // of the swipeable range, 1 and 9.
        var info = ScriptedRandom.Run(() => new GameObject("c").AddComponent<BoardCollectibles>().GetCollectibleStarInfo(), ScriptedRandom.ForRange(roll, 0, 10));
        Assert.Equal((swipeable, swipes), (info.isSwipeable, info.swipeRequiredAmount));
    }

    // ---- never a run, bombs only where allowed, paid to the player only ----

    [Fact]
    public void A_collectible_between_pieces_of_one_colour_never_joins_their_run()
    {
        var f = BoardFixture.QuietBoard();
        // The diamond takes the place of the W in column 2, and the star that of the E in column
        // 5. If either counted as a wild piece, the fire pairs in columns 0 to 1 and 3 to 4 would
        // grow to three or more.
        f.SetLayout(BoardFixture.QuietWith("F F W F F E D N"));
        PutCollectible(f, 2, 0, CollectibleType.Diamond);
        var star = PutCollectible(f, 5, 0, CollectibleType.Star);
        Assert.Empty(f.Board.FindAllMatches());
        // Searching right from (0, 0) finds two fire pieces and stops at the diamond. A line
        // shorter than the minimum of 3 is reported as null, not as an empty list.
        Assert.Null(f.Board.FindMatches(0, 0, new Vector2(1, 0), 3));
        Assert.Equal(MatchValue.None, star.matchValue);
        // The same line with a fire piece where the diamond was is a run of five.
        f.Put(2, 0, "F");
        Assert.Equal(5, f.Board.FindAllMatches().Count);
    }

    [Theory]
    [InlineData(CollectibleType.Diamond, BattleTurn.Player, true, true)]
    [InlineData(CollectibleType.Life, BattleTurn.Player, true, true)]
    [InlineData(CollectibleType.Star, BattleTurn.Player, false, false)]
    [InlineData(CollectibleType.Diamond, BattleTurn.Opponent, true, false)]
    [InlineData(CollectibleType.Life, BattleTurn.Opponent, true, false)]
    public void A_bomb_clears_only_collectibles_it_may_and_only_the_players_turn_pays(CollectibleType type, BattleTurn turn, bool cleared, bool paid)
    {
        var (f, host) = OneMoveBoard();
        host.turn = turn;
        // Bomb and collectible share row 3 with four cells between them, so the item is reached
        // through the bomb's effect and not by touching it.
        var bomb = f.Put(0, 3, "rF")!;
        var item = PutCollectible(f, 5, 3, type);
        f.Host.RunFrames(1);

        // Only the bomb is handed to the clear. The board has to add the pieces it hits, and that
        // is where the star must be left out.
        f.Board.StartRoutine(f.Board.StartClearRefillRoutine(new List<GamePiece> { bomb }));
        f.Settle();

        // Compares the object and not the cell's being empty, because after the refill a cleared
        // cell holds a new piece.
        Assert.Equal(!cleared, ReferenceEquals(f.Board.AllGamePieces[5, 3], item));
        // Clearing and paying are separate: on the opponent's turn the item is gone, yet reward,
        // text and sound are all absent.
        Assert.Equal(paid ? new[] { item } : Array.Empty<Collectible>(), host.Rewards);
        Assert.Equal(paid ? new[] { "+1" } : Array.Empty<string>(), host.Texts);
        Assert.Equal(paid ? new[] { SoundEffect.Collect } : Array.Empty<SoundEffect>(), host.Sounds);
        Assert.Empty(BoardFixture.GridFaults(f.Board));
    }

    [Theory]
    [InlineData(BattleTurn.Player, 1)]
    [InlineData(BattleTurn.Opponent, 0)]
    public void A_colour_bomb_swapped_with_a_star_clears_every_star_and_the_bots_go_back_to_the_pool(BattleTurn turn, int paidEach)
    {
        var (f, host) = OneMoveBoard();
        host.turn = turn;
        var collectibles = f.Board.Collectibles!;
        // The two stars came from the scene; the fill adds none, so the pool is what the clear leaves.
        collectibles.maxStarReward = 0;
        collectibles.starGenerated = 2;
        var a = PutCollectible(f, 5, 3, CollectibleType.Star);
        var b = PutCollectible(f, 7, 6, CollectibleType.Star);
        // The bomb sits directly above the first star. The second, at (7, 6), is far from the
        // swap, so it can go only if the bomb reaches stars across the board.
        f.Put(5, 4, "*");
        f.Host.RunFrames(1);

        f.Swap(5, 4, 5, 3);

        Assert.Empty(f.Board.FindAllCollectibles());
        Assert.Equal(2 * paidEach, host.Rewards.Count);
        // Both sides are sorted by the same key, so the test does not depend on the order in which
        // the stars are paid.
        if (paidEach > 0) Assert.Equal(new[] { a, b }.OrderBy(c => c.yIndex), host.Rewards.OrderBy(c => c.yIndex));
        // Each star the bot cleared went back to the pool, so more may come.
        Assert.Equal(turn == BattleTurn.Player ? 2 : 0, collectibles.starGenerated);
    }

    // ---- swiping ----

    [Fact]
    public void A_five_swipe_star_counts_four_three_two_one_then_is_collected_on_the_fifth()
    {
        var (f, host) = OneMoveBoard();
        var star = PutCollectible(f, 6, 4, CollectibleType.Star);
        f.Host.RunFrames(1);
        // No swipe state was passed, so these are the star kind's own defaults.
        Assert.Equal((true, 5), (star.Swipeable, star.SwipeRequiredAmount));

        var shown = new List<string>();
        // The star moves 4 to 5, 5 to 4, 4 to 5 and 5 to 4, with 4, 3, 2 and 1 swipes left after
        // each. The target row is worked out from the star's current row, so the loop keeps
        // working wherever the last swap left it.
        for (int i = 0; i < 4; i++)
        {
            // Up and down between two cells: no swap makes a run, yet each one stands and passes the turn.
            int from = star.yIndex, to = from == 4 ? 5 : 4;
            f.Swap(6, from, 6, to);
            Assert.Same(star, f.Board.AllGamePieces[6, to]);
            Assert.Equal(i + 1, host.Switches);
            Assert.Equal(4 - i, star.SwipeRequiredAmount);
        }
        Assert.Equal(new[] { "4!", "3!", "2!", "1!" }, host.Texts);
        Assert.Equal(Enumerable.Repeat(SoundEffect.SwipeCollectible, 4), host.Sounds);
        Assert.Empty(host.Rewards);

        // The last required swipe collects the star instead of showing a zero: the text is +1, the
        // sound changes, and the turn still passes, which makes five switches.
        f.Swap(6, star.yIndex, 6, star.yIndex == 4 ? 5 : 4);

        Assert.Equal(new[] { star }, host.Rewards);
        Assert.Equal(new[] { "4!", "3!", "2!", "1!", "+1" }, host.Texts);
        Assert.Equal(SoundEffect.Collect, host.Sounds[^1]);
        Assert.Empty(f.Board.FindAllCollectibles());
        Assert.Equal(5, host.Switches);
        Assert.Empty(BoardFixture.GridFaults(f.Board));
    }

    [Theory]
    [InlineData(CollectibleType.Star, true, 3, true)]
    [InlineData(CollectibleType.Star, false, 0, false)]
    [InlineData(CollectibleType.Diamond, false, 0, false)]
    [InlineData(CollectibleType.Life, false, 0, false)]
    public void A_swap_that_only_moves_a_collectible_stands_only_when_it_is_swipeable(CollectibleType type, bool swipeable, int swipes, bool stands)
    {
        var (f, host) = OneMoveBoard();
        var item = PutCollectible(f, 6, 4, type, swipeable, swipes);
        // The neighbour is remembered before the swap, because afterwards the two cells are told
        // apart only by which object they hold.
        var neighbour = f.Board.AllGamePieces[7, 4]!;
        f.Host.RunFrames(1);

        f.Swap(6, 4, 7, 4);

        // A refused swap must put both pieces back, so the two cells are checked as a pair. The
        // accepted case takes 3 swipes to 2, and a refused one leaves the count, the turn and the
        // texts untouched.
        Assert.Same(stands ? neighbour : item, f.Board.AllGamePieces[6, 4]);
        Assert.Same(stands ? item : neighbour, f.Board.AllGamePieces[7, 4]);
        Assert.Equal(stands ? 1 : 0, host.Switches);
        Assert.Equal(stands ? swipes - 1 : swipes, item.SwipeRequiredAmount);
        Assert.Equal(stands ? new[] { BoardCollectibles.SwipeText(swipes - 1) } : Array.Empty<string>(), host.Texts);
    }

    [Fact]
    public void A_collectible_shows_its_normal_picture_while_swipeable_and_its_locked_one_otherwise()
    {
        var (f, _) = OneMoveBoard();
        var star = PutCollectible(f, 6, 4, CollectibleType.Star);
        var r = star.GetComponent<SpriteRenderer>()!;
        Assert.Same(GameArt.StarCollectible, r.sprite);
        // The renderer was fetched once before this call, so the changed sprite on it shows that
        // SetSwipeable itself updates the picture, with no frame run in between.
        star.SetSwipeable(false, 0);
        Assert.Same(GameArt.StarCollectibleLocked, r.sprite);
        var heart = PutCollectible(f, 3, 4, CollectibleType.Life);
        // Placed without a swipe state, so the locked picture comes from the heart kind's own
        // default.
        Assert.Same(GameArt.HeartCollectibleLocked, heart.GetComponent<SpriteRenderer>()!.sprite);
        Assert.False(heart.Swipeable);
        Assert.Same(GameArt.DiamondCollectibleLocked, PutCollectible(f, 1, 4, CollectibleType.Diamond).GetComponent<SpriteRenderer>()!.sprite);
    }

    // ---- dust ----

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_star_that_sinks_to_the_bottom_row_turns_to_dust_unpaid_unless_it_is_locked(bool swipeable, bool dust)
    {
        var (f, host) = OneMoveBoard();
        var collectibles = f.Board.Collectibles!;
        // One star from the scene; the fill adds none, so the pool is what the dust leaves.
        collectibles.maxStarReward = 0;
        collectibles.starGenerated = 1;
        // The star waits in row 1, one cell above the bottom. Clearing the piece beneath makes it
        // fall into row 0, where the dust rule applies.
        var star = PutCollectible(f, 6, 1, CollectibleType.Star, swipeable, swipeable ? 5 : 0);
        var below = f.Board.AllGamePieces[6, 0]!;
        f.Host.RunFrames(1);

        f.Board.StartRoutine(f.Board.StartClearRefillRoutine(new List<GamePiece> { below }));
        f.Settle();

        var bottom = f.Board.AllGamePieces[6, 0]!;
        // The locked star must be the very same object in row 0, while a swipeable one must have
        // been replaced there.
        Assert.Equal(dust, !ReferenceEquals(bottom, star));
        if (dust)
        {
            // The dust is an ordinary piece with the value Empty, so it no longer counts as a
            // collectible and can be matched with other dust.
            Assert.Equal(MatchValue.Empty, bottom.matchValue);
            Assert.IsNotType<Collectible>(bottom);
            Assert.Same(GameArt.Dust, bottom.GetComponent<SpriteRenderer>()!.sprite);
            Assert.True(star.IsDestroyed);
        }
        Assert.Empty(host.Rewards);
        Assert.Empty(host.Texts);
        // A star lost to dust goes back to the pool.
        Assert.Equal(dust ? 0 : 1, collectibles.starGenerated);
        Assert.Empty(BoardFixture.GridFaults(f.Board));
    }

    [Theory]
    [InlineData(CollectibleType.Diamond)]
    [InlineData(CollectibleType.Life)]
    public void Hearts_and_diamonds_rest_in_the_bottom_row(CollectibleType type)
    {
        // The same fall as for the star, but with the item left in its kind's default state.
        // Finding the same object in row 0 means it was neither replaced nor collected.
        var (f, host) = OneMoveBoard();
        var item = PutCollectible(f, 6, 1, type);
        var below = f.Board.AllGamePieces[6, 0]!;
        f.Host.RunFrames(1);

        f.Board.StartRoutine(f.Board.StartClearRefillRoutine(new List<GamePiece> { below }));
        f.Settle();

        Assert.Same(item, f.Board.AllGamePieces[6, 0]);
        Assert.Empty(host.Rewards);
    }

    [Fact]
    public void Three_heaps_of_dust_in_a_line_clear_like_a_run()
    {
        var (f, _) = OneMoveBoard();
        foreach (int x in new[] { 4, 5, 6 })
        {
            var old = f.Board.AllGamePieces[x, 2]!;
            // Uses the same order as PutCollectible, clearing the cell before destroying its
            // piece, since the dust prefab is not a collectible and cannot go through that helper.
            f.Board.AllGamePieces[x, 2] = null;
            EngineObject.Destroy(old.gameObject);
            f.Board.MakeGamePiece(f.Board.dustPrefab!.Instantiate(new Vector3(x, 2, 0), f.Board.transform), x, 2, 0, 0f);
        }
        Assert.Equal(3, f.Board.FindAllMatches().Count);
    }

    [Theory]
    [InlineData(BattleTurn.Player, 0, 1)]
    [InlineData(BattleTurn.Opponent, 1, 0)]
    public void A_star_cleared_by_the_bot_returns_to_the_pool_and_pays_nothing(BattleTurn turn, int generatedAfter, int paid)
    {
        var (f, host) = OneMoveBoard();
        host.turn = turn;
        var collectibles = f.Board.Collectibles!;
        collectibles.maxStarReward = 2;
        // The counter starts at 2 for the opponent and must drop to 1. It starts at 0 for the
        // player and must stay there, because a paid star is not given back.
        collectibles.starGenerated = turn == BattleTurn.Opponent ? 2 : 0;
        // Calls the reward step directly, with no clear and no refill, so no other part of the
        // board can change the counter.
        f.Board.CollectReward(PutCollectible(f, 3, 3, CollectibleType.Star));
        Assert.Equal(generatedAfter, collectibles.starGenerated);
        Assert.Equal(paid, host.Rewards.Count);
    }

    // ---- collecting on demand (greed) ----

    [Theory]
    [InlineData(BattleTurn.Player, true)]
    [InlineData(BattleTurn.Opponent, false)]
    public void Collecting_a_diamond_on_demand_clears_one_of_that_type_as_a_fresh_cascade(BattleTurn turn, bool paid)
    {
        var (f, host) = OneMoveBoard();
        host.turn = turn;
        // The heart is there to show that the routine picks by type: it must still be in its cell
        // afterwards.
        var heart = PutCollectible(f, 2, 5, CollectibleType.Life);
        var diamond = PutCollectible(f, 6, 3, CollectibleType.Diamond);
        f.Host.RunFrames(1);
        // What the last swap's cascade left behind must not multiply this clear's score.
        f.Board.m_scoreMultiplier = 4;

        var routine = f.Board.StartRoutine(f.Board.ManualCollectItemRoutine(CollectibleType.Diamond));
        Assert.True(f.Host.RunUntil(() => routine.IsDone, 30));
        f.Settle();

        Assert.True(diamond.IsDestroyed);
        Assert.Same(heart, f.Board.AllGamePieces[2, 5]);
        // Expects 1 although the multiplier was left at 4, so the routine has to reset it before
        // scoring. Single also fails if the diamond is scored twice or not at all.
        Assert.Equal(1, host.Scores.Single(s => s.piece == diamond).multiplier);
        Assert.Equal(paid ? new[] { diamond } : Array.Empty<Collectible>(), host.Rewards);
        Assert.Empty(BoardFixture.GridFaults(f.Board));
    }

    [Fact]
    public void Collecting_on_demand_with_none_of_that_type_in_view_changes_nothing()
    {
        var (f, host) = OneMoveBoard();
        PutCollectible(f, 2, 5, CollectibleType.Life);
        // A diamond still in the buffer rows is out of reach.
        PutCollectible(f, 4, 9, CollectibleType.Diamond);
        f.Host.RunFrames(1);
        // Taken after the frame has run, so only the routine's own effect can show up as a
        // difference.
        var before = f.Snapshot();

        var routine = f.Board.StartRoutine(f.Board.ManualCollectItemRoutine(CollectibleType.Diamond));
        Assert.True(f.Host.RunUntil(() => routine.IsDone, 5));

        // Cast flattens both grids to sequences in the same cell order, so a piece that merely
        // moved is noticed too, buffer rows included.
        Assert.Equal(before.Cast<GamePiece?>(), f.Board.AllGamePieces.Cast<GamePiece?>());
        Assert.Empty(host.Rewards);
        Assert.Empty(host.Scores);
    }
}
