/*
 * Pins the JSON text of the save records and the conversion between the full record and its short
 * cloud form. Writing is checked against literal strings, reading by overwriting a filled record
 * and looking at which fields changed. The cloud path runs from SimplifyData through text and
 * ConvertJsonToSimplifyData to ExpandData. Fixed examples cover defaults, wrong kinds and broken
 * text, and seeded random records cover the round trip.
 */
using System.Text;
using Quillmoor.Engine;
using static Quillmoor.Tests.Data.SaveFixtures;

namespace Quillmoor.Tests.Data;

public class SaveFormTests
{
    /// <summary>
    /// A new game differs from zero and empty values in two places: it has one unlocked level 0
    /// with star 0, and finalStar is -1.
    /// </summary>
    private const string NewGameJson =
        "{\"playerName\":\"Player\",\"totalStar\":0,\"totalLife\":0,\"totalDiamond\":0," +
        "\"levelInfo\":[{\"levelIndex\":0,\"star\":0,\"score\":0,\"unlocked\":true}],\"cards\":[],\"decks\":[]," +
        "\"nextLifeTime\":\"\",\"lifeAddedTime\":\"\",\"nextCaveOpenTime\":\"\",\"caveFullTime\":\"\",\"cave\":false," +
        "\"treasureCount\":0,\"openTreasureCount\":0,\"purchasedTreasureCount\":0,\"purchasedCount\":0,\"revision\":0," +
        "\"check\":false,\"replace\":false,\"saveTime\":\"\",\"uuId\":\"\",\"finalLevelDamage\":0,\"finalStar\":-1,\"fbId\":\"\"," +
        "\"exp\":0,\"deviceModel\":\"\",\"versionNumber\":\"\",\"purchaseDiamondCount\":0,\"purchaseDiamondAmount\":0," +
        "\"arenaPerfectRun\":0,\"arenaCurrentRun\":0,\"arenaFailAt\":0,\"arenaShuffleCount\":0,\"arenaStatus\":0,\"arenaCards\":[]}";

    /// <summary>
    /// Here "fs" starts at 0 although the full form's finalStar starts at -1, and "ac" stands
    /// before "ars". Both differences are relied on by tests below.
    /// </summary>
    private const string DefaultSimpleJson =
        "{\"n\":\"\",\"s\":0,\"l\":0,\"g\":0,\"m\":[],\"c\":[],\"d\":[],\"nl\":\"\",\"la\":\"\",\"nc\":\"\",\"cf\":\"\",\"ca\":false," +
        "\"t\":0,\"otc\":0,\"ptc\":0,\"pc\":0,\"r\":0,\"ck\":false,\"rp\":false,\"st\":\"\",\"u\":\"\",\"fl\":0,\"fs\":0,\"fb\":\"\"," +
        "\"exp\":0,\"dm\":\"\",\"v\":\"\",\"pdc\":0,\"pda\":0,\"apr\":0,\"acr\":0,\"afa\":0,\"asc\":0,\"ac\":[],\"ars\":0}";

    /// <summary>
    /// Whole strings are compared, so a renamed, moved, added or left-out field fails here even if
    /// reading would still cope with it.
    /// </summary>
    [Fact]
    public void Records_are_written_with_every_field_in_declaration_order()
    {
        Assert.Equal(NewGameJson, Json(SaveData.NewGame()));
        Assert.Equal(DefaultSimpleJson, Json(new SaveDataSimple()));
        Assert.Equal("{\"newPlayer\":true,\"isIntroTutorComplete\":false,\"isTreasureTutorComplete\":false,\"isBuilderTutorComplete\":false," +
                     "\"isBeginnerTutorComplete\":false,\"isLevelOneTutorComplete\":false,\"isLevelTwoTutorComplete\":false}", Json(new SettingData()));
        Assert.Equal("{\"nextRefreshTime\":\"\",\"friends\":[{\"fbId\":\"a\",\"fbName\":\"b\",\"star\":1,\"gold\":2}]}",
            Json(new FriendsData { friends = { new StoreFriend { fbId = "a", fbName = "b", star = 1, gold = 2 } } }));
    }

    /// <summary>
    /// The expected endings include the closing brace, which pins the last two keys and their
    /// order. Running is stored as 2 and End as 3, so reordering the enum would change the meaning
    /// of existing saves.
    /// </summary>
    [Theory]
    [InlineData(ArenaStatus.Running, "\"arenaStatus\":2,\"arenaCards\":[\"4001\"]}", "\"ac\":[\"4001\"],\"ars\":2}")]
    [InlineData(ArenaStatus.End, "\"arenaStatus\":3,\"arenaCards\":[\"4001\"]}", "\"ac\":[\"4001\"],\"ars\":3}")]
    public void The_arena_state_is_a_number_and_the_two_forms_order_their_last_keys_differently(ArenaStatus status, string fullEnd, string shortEnd)
    {
        var record = new SaveData { arenaStatus = status, arenaCards = { "4001" } };
        Assert.EndsWith(fullEnd, Json(record));
        Assert.EndsWith(shortEnd, Json(JsonSaver.SimplifyData(record)));
    }

    [Fact]
    public void Reading_overwrites_named_fields_keeps_the_rest_and_ignores_unknown_keys()
    {
        var record = RichRecord();
        // The unknown key holds a nested array and object, and known keys follow it. The reader
        // must skip the whole value to reach "levelInfo" and "playerName".
        Assert.True(RecordJson.TryOverwrite("{\"totalStar\":5,\"unknown\":[1,{\"a\":2}],\"levelInfo\":[{\"levelIndex\":7}],\"playerName\":\"Ana\"}", record, out _));
        Assert.Equal(5, record.totalStar);
        Assert.Equal("Ana", record.playerName);
        // The list is replaced; its entry gets the element's defaults for what the text lacks.
        var level = Assert.Single(record.levelInfo);
        Assert.Equal((7, -1, 0, false), (level.levelIndex, level.star, level.score, level.unlocked));
        Assert.Equal(RichRecord().totalDiamond, record.totalDiamond);
        Assert.Equal(RichRecord().uuId, record.uuId);
    }

    /// <summary>
    /// The third text is the telling one: it has a complete "totalStar":5 before it breaks off. The
    /// record must still hold 37 afterwards, so nothing may be applied until the whole text has
    /// proved readable.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("{\"totalStar\":5,")]
    [InlineData("")]
    public void Text_that_is_no_record_leaves_the_record_untouched(string text)
    {
        var record = RichRecord();
        Assert.False(RecordJson.TryOverwrite(text, record, out var error));
        Assert.NotEmpty(error);
        Assert.Equal(Json(RichRecord()), Json(record));
    }

    [Fact]
    public void A_value_of_the_wrong_kind_leaves_that_field_alone()
    {
        var record = RichRecord();
        // Three values do not fit: a string for a number, a number for a bool, and 99999999999,
        // which is above the int limit of 2147483647. Reading still succeeds and goes on, as
        // totalLife at the end becomes 2.
        Assert.True(RecordJson.TryOverwrite("{\"totalStar\":\"many\",\"cave\":1,\"revision\":99999999999,\"totalLife\":2}", record, out _));
        Assert.Equal((37, true, 41, 2), (record.totalStar, record.cave, record.revision, record.totalLife));
    }

    [Fact]
    public void Read_then_write_gives_the_same_text_for_many_random_records()
    {
        // The seed is fixed, so a failing record comes up again at the same index on the next run.
        var random = new GameRandom(2026);
        for (int i = 0; i < 300; i++)
        {
            var record = RandomRecord(random);
            string text = Json(record);
            var again = new SaveData();
            Assert.True(RecordJson.TryOverwrite(text, again, out _));
            Assert.Equal(text, Json(again));

            // The short form is compared with itself after reading, not with the full record,
            // because simplifying drops the card levels.
            var simple = JsonSaver.SimplifyData(record);
            string cloud = Json(simple);
            Assert.Equal(cloud, Json(JsonSaver.ConvertJsonToSimplifyData(cloud)));
        }
    }

    [Fact]
    public void A_lone_surrogate_is_stored_as_the_replacement_character()
    {
        // Both halves are unpaired: the high one is followed by "b" and the low one ends the
        // string. Each becomes one U+FFFD, so the length stays at four characters.
        var record = new SaveData { playerName = "a\ud800b\udc00" };
        string text = Json(record);
        Assert.Contains("\"a\ufffdb\ufffd\"", text);
        // The text is valid UTF-16, so the strict encoder takes it.
        new UTF8Encoding(false, true).GetBytes(text);
    }

    [Fact]
    public void Through_the_cloud_form_and_back_every_field_survives_but_card_levels()
    {
        var record = RichRecord();
        var back = JsonSaver.ExpandData(JsonSaver.ConvertJsonToSimplifyData(Json(JsonSaver.SimplifyData(record))));
        // A card in the short form carries only "k" and "q", so expanding has no level to restore
        // and gives 1. The source cards are then set to 1 as well, which lets one text comparison
        // cover all the other fields.
        Assert.All(back.cards, c => Assert.Equal(1, c.level));
        foreach (var card in record.cards) card.level = 1;
        Assert.Equal(Json(record), Json(back));
    }

    [Fact]
    public void Short_keys_map_to_their_full_fields()
    {
        // The expected values are those RichRecord sets. They differ from one another within each
        // of the next three comparisons, so two swapped keys would fail there.
        var simple = JsonSaver.SimplifyData(RichRecord());
        Assert.Equal(("Zoë 林 🐉", 37, 4, 125, 41, 2, 880), (simple.n, simple.s, simple.l, simple.g, simple.r, simple.fs, simple.exp));
        Assert.Equal((-1, 2, 3, 1), (simple.afa, simple.asc, simple.acr, simple.apr));
        Assert.Equal(("2026-01-01 09:25:00", "2026-01-01 09:00:00.5", "2026-01-01 10:00:00", "2026-01-01 08:00:00"), (simple.nl, simple.la, simple.nc, simple.cf));
        Assert.Equal((2, 5, 6, 2, 3, 215), (simple.t, simple.otc, simple.ptc, simple.pc, simple.pdc, simple.pda));
        Assert.Equal((2, 950, 1, true), (simple.m[1].t, simple.m[1].s, simple.m[1].l, simple.m[1].u));
        Assert.Equal(("NumberOf6009", 9), (simple.c[2].k, simple.c[2].q));
        Assert.Equal("{\"k\":\"NumberOf6009\",\"q\":9}", Json(simple.c[2]));
        Assert.Equal("{\"l\":1,\"t\":2,\"s\":950,\"u\":true}", Json(simple.m[1]));
    }

    /// <summary>
    /// In the second case the first level entry names only "l", and its star must come out as -1,
    /// not 0. The -1 given for "fs" must also survive, although the default for that key is 0.
    /// </summary>
    [Theory]
    [InlineData("{\"n\":\"Ana\",\"r\":3}", 0, 0)]
    [InlineData("{\"n\":\"Ana\",\"fs\":-1,\"m\":[{\"l\":0},{\"l\":1,\"t\":2}]}", -1, 2)]
    public void A_cloud_copy_missing_keys_expands_with_the_short_form_defaults(string json, int finalStar, int levels)
    {
        var record = JsonSaver.ExpandData(JsonSaver.ConvertJsonToSimplifyData(json));
        // Without "fs" the short form's 0 wins over the full form's -1; without "m" there is no level, not the new-game one.
        Assert.Equal(finalStar, record.finalStar);
        Assert.Equal(levels, record.levelInfo.Count);
        if (levels > 0) Assert.Equal(-1, record.levelInfo[0].star);
        Assert.Equal("Ana", record.playerName);
    }

    /// <summary>
    /// Everything is drawn from the one generator passed in, so adding or moving a draw changes all
    /// records after it. Fields not set here keep their defaults.
    /// </summary>
    private static SaveData RandomRecord(GameRandom r)
    {
        // The five kinds are ASCII with control characters, the range below the surrogates,
        // surrogate pairs, characters JSON must escape, and the range above the surrogates. None
        // yields a lone surrogate, which has its own test.
        string text()
        {
            var sb = new StringBuilder();
            int n = r.Range(0, 12);
            for (int i = 0; i < n; i++)
            {
                // Range has to exclude its upper bound for this to hold: 0x110000 is no valid code
                // point, and the escape string has six characters, so index 6 would be past its
                // end.
                int kind = r.Range(0, 5);
                if (kind == 0) sb.Append((char)r.Range(0, 0x80));
                else if (kind == 1) sb.Append((char)r.Range(0x80, 0xD800));
                else if (kind == 2) sb.Append(char.ConvertFromUtf32(r.Range(0x10000, 0x110000)));
                else if (kind == 3) sb.Append("\"\\\r\n\t\u0001"[r.Range(0, 6)]);
                else sb.Append((char)r.Range(0xE000, 0x10000));
            }
            return sb.ToString();
        }
        // Range(-5, 3) has eight outcomes, -5 to 2, so about one number in eight is int.MinValue.
        // The others lie between -1000 and 99999.
        int num() => r.Range(-5, 3) == 0 ? int.MinValue : r.Range(-1000, 100000);
        var record = new SaveData
        {
            playerName = text(), totalStar = num(), totalLife = num(), totalDiamond = int.MaxValue,
            nextLifeTime = text(), cave = r.Range(0, 2) == 1, revision = num(), uuId = text(), fbId = text(),
            finalStar = num(), arenaStatus = (ArenaStatus)r.Range(0, 4),
        };
        // The count is drawn once, when the loop starts, and then counted down, giving 0 to 4
        // entries. Empty lists are therefore part of the mix.
        for (int i = r.Range(0, 5); i > 0; i--) record.levelInfo.Add(new MapLevel { levelIndex = num(), star = r.Range(-1, 4), score = num(), unlocked = r.Range(0, 2) == 1 });
        for (int i = r.Range(0, 5); i > 0; i--) record.cards.Add(new StoreCard { key = text(), quantity = num(), level = r.Range(1, 9) });
        for (int i = r.Range(0, 3); i > 0; i--) record.decks.Add(new StoreDeck { cards = { text(), text() } });
        for (int i = r.Range(0, 3); i > 0; i--) record.arenaCards.Add(text());
        return record;
    }
}
