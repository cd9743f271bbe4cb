/*
 * Tests the rules that derive game values from table rows: composed row ids, talent skills,
 * attribute gains, gold room and jungle lookups, species tiers, and item, fragment and album
 * tables. The rules are static methods that receive their rows as arguments, so the tests build
 * small rows in memory and start no table load. Many cases place rows out of id order or repeat a
 * key, because the result depends on whether the first or the last match in stored order wins.
 */
using Corvane.Tests.Fixtures;
using ReZovodiza;

namespace Corvane.Tests.Config;

public class TableRowRuleTests : ClientTest
{
    // --- ids built from values

    [Theory]
    [InlineData(7u, 5L, 705u)]
    [InlineData(9u, 0L, 900u)]
    [InlineData(12u, 100L, 12100u)]
    [InlineData(1u, 99L, 199u)]
    [InlineData(0u, 3L, 3u)]
    [InlineData(42949672u, 95L, 4294967295u)]
    [InlineData(42949672u, 96L, 0u)]
    [InlineData(4294967295u, 0L, 0u)]
    [InlineData(7u, -1L, 0u)]
    public void Hero_awake_id_is_the_hero_digits_then_at_least_two_level_digits(uint hero, long awake, uint id) =>
        Assert.Equal(id, HeroTables.HeroAwakeId(hero, awake));

    /// <summary>
    /// The level is padded to four digits and appended to the type: 3 and 12 give 30012. A fifth
    /// digit is kept, so (2, 12345) and (21, 2345) both give 212345. A negative level gives 0, as
    /// does a result above 4294967295: 429496 with 7295 just fits, with 7296 it does not. Hero
    /// awake ids above follow the same scheme with two digits.
    /// </summary>
    [Theory]
    [InlineData(3u, 12L, 30012u)]
    [InlineData(3u, 0L, 30000u)]
    [InlineData(3u, 1L, 30001u)]
    [InlineData(12u, 0L, 120000u)]
    [InlineData(1u, 9999L, 19999u)]
    [InlineData(2u, 12345L, 212345u)]
    [InlineData(21u, 2345L, 212345u)]
    [InlineData(429496u, 7295L, 4294967295u)]
    [InlineData(429496u, 7296L, 0u)]
    [InlineData(3u, -2L, 0u)]
    public void Gene_level_id_is_the_type_digits_then_at_least_four_level_digits(uint type, long lvl, uint id) =>
        Assert.Equal(id, GeneTables.GeneLvlId(type, lvl));

    /// <summary>
    /// The id is quality + 10 * type + 100 * order, so 5, 1, 3 gives 5 + 10 + 300 = 315. An order
    /// of 12 simply makes the id longer: 1226.
    /// </summary>
    [Theory]
    [InlineData(5u, 1u, 3u, 315u)]
    [InlineData(5u, 2u, 3u, 325u)]
    [InlineData(1u, 1u, 0u, 11u)]
    [InlineData(6u, 2u, 12u, 1226u)]
    public void Identification_price_row_is_quality_plus_type_tens_plus_order_hundreds(uint quality, uint type, uint order, uint id)
    {
        Assert.Equal(id, ArchiveTables.IdentifyId(quality, type, order));
        // The overload takes quality and order from the equipment row; the row's own id has no
        // part in the result.
        Assert.Equal(id, ArchiveTables.IdentifyId(new ArchiveEquipment { Id = 301000001, Quality = quality, Order = order }, type));
    }

    // --- talent skill

    [Theory]
    [InlineData(4u, new[] { "1100005", "9" }, 1100005u)]
    [InlineData(5u, new[] { "17" }, 17u)]
    [InlineData(3u, new[] { "17" }, 0u)]
    [InlineData(0u, new[] { "17" }, 0u)]
    [InlineData(4u, new string[0], 0u)]
    [InlineData(4u, new[] { "abc" }, 0u)]
    [InlineData(5u, new[] { "-3" }, 0u)]
    [InlineData(5u, new[] { " 17" }, 0u)]
    [InlineData(4u, new[] { "4294967296" }, 0u)]
    public void Talent_skill_is_the_first_argument_of_kinds_4_and_5(uint kind, string[] args, uint skill)
    {
        var row = new HeroAwake { Id = 700, TalentType1 = kind };
        row.TalentArgs1.AddRange(args);
        // The argument must be plain digits that fit a uint. A sign, a leading space, letters or
        // 4294967296 give 0, the same answer as for another kind or an empty list, so callers need
        // to check for just one value.
        Assert.Equal(skill, HeroTables.TalentSkillId(row));
    }

    // --- attribute gains of a level-up

    public static IEnumerable<object?[]> GainCases() => new[]
    {
        // row L, row L - 1 (null: none), gains
        new object?[] { new[] { "a:15", "b:100", "c:5" }, new[] { "a:10", "b:100" }, "a 5|c 5" },
        new object?[] { new[] { "a:15", "b:100" }, null, "a 15|b 100" },
        new object?[] { new[] { "atk:2.5" }, new[] { "atk:1", "atk:2" }, "atk 1.5" },
        new object?[] { new[] { "ATK:3" }, new[] { "atk:1" }, "ATK 3" },
        new object?[] { new[] { "hp:1" }, new[] { "hp:4", "def:9" }, "hp -3" },
        new object?[] { new string[0], new[] { "hp:4" }, "" },
        new object?[] { new[] { "b:1", "a:2" }, new string[0], "b 1|a 2" },
    };

    /// <summary>
    /// Joins the gains in the order returned, so the tests check order as well as values. The
    /// invariant culture keeps 1.5 from becoming 1,5 on some machines.
    /// </summary>
    private static string Show(IEnumerable<(string abb, double value)> gains) =>
        string.Join("|", gains.Select(g => g.abb + " " + g.value.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// Each entry of the upper row is reduced by the first entry below with exactly the same
    /// abbreviation: 2.5 against 1 and 2 gives 1.5. "ATK" finds no "atk" and keeps its full 3. A
    /// difference of zero is left out, a negative one is kept, and an abbreviation found only
    /// below, such as def, is ignored.
    /// </summary>
    [Theory]
    [MemberData(nameof(GainCases))]
    public void Level_up_gains_are_differences_to_the_first_equal_abbreviation_below(string[] attrs, string[]? below, string gains)
    {
        Assert.Equal(gains, Show(AttrGains.LevelUp(attrs, below)));
        Assert.Empty(log.errors);
    }

    [Fact]
    public void Hero_and_godhood_gains_take_whole_values_at_level_1_and_differences_above()
    {
        var one = new HeroIntraLvlExp { Id = 1, Attr = { "a:3" } };
        var two = new HeroIntraLvlExp { Id = 2, Attr = { "a:10", "b:100" } };
        var three = new HeroIntraLvlExp { Id = 3, Attr = { "a:15", "b:100", "c:5" } };
        Assert.Equal("a 3", Show(HeroTables.LevelUpGains(1, one, null)));
        // At level 1 the lower row is ignored even when one is passed: the gain is 3, not 3 - 1 =
        // 2.
        Assert.Equal("a 3", Show(HeroTables.LevelUpGains(1, one, new HeroIntraLvlExp { Attr = { "a:1" } })));
        Assert.Equal("a 5|c 5", Show(HeroTables.LevelUpGains(3, three, two)));
        // Above level 1 an absent lower row counts as having no attributes, so the whole values
        // come back.
        Assert.Equal("a 15|b 100|c 5", Show(HeroTables.LevelUpGains(3, three, null)));

        var g0 = new Godhood { Id = 0, Attr = { "hp:1" } };
        var g1 = new Godhood { Id = 1, Attr = { "hp:4", "atk:2" } };
        var g2 = new Godhood { Id = 2, Attr = { "hp:9", "atk:2" } };
        // Godhood has a real row for level 0, yet level 1 still reports hp 4 and not 4 - 1 = 3.
        Assert.Equal("hp 4|atk 2", Show(GodhoodTables.LevelUpGains(1, g1, g0)));
        Assert.Equal("hp 5", Show(GodhoodTables.LevelUpGains(2, g2, g1)));
    }

    [Fact]
    public void A_malformed_attribute_string_is_logged_and_skipped()
    {
        // One bad entry sits in each list: "a" has no value and "x:y" no number. Each costs one
        // log line, and b still comes out as 3 - 1 = 2.
        Assert.Equal("b 2", Show(AttrGains.LevelUp(new[] { "a", "b:3" }, new[] { "b:1", "x:y" })));
        Assert.Equal(2, log.errors.Count());
    }

    // --- walks in stored order

    [Fact]
    public void Gold_level_lookup_takes_the_first_matching_row_in_stored_order()
    {
        var rows = new[]
        {
            new GolderLvl { Id = 50, Group = 2, Lvl = 1 },
            new GolderLvl { Id = 9, Group = 1, Lvl = 2 },
            new GolderLvl { Id = 3, Group = 1, Lvl = 2 },
            new GolderLvl { Id = 4, Group = 1, Lvl = 1 },
        };
        // The level comes before the group in the arguments. Rows 9 and 3 both have group 1 and
        // level 2, and 9 is stored first, so it wins despite the higher id.
        Assert.Equal(9u, GoldRoomTables.GetGoldId(rows, 2, 1));
        Assert.Equal(4u, GoldRoomTables.GetGoldId(rows, 1, 1));
        Assert.Equal(50u, GoldRoomTables.GetGoldId(rows, 1, 2));
        Assert.Equal(0u, GoldRoomTables.GetGoldId(rows, 3, 1));
        Assert.Equal(0u, GoldRoomTables.GetGoldId(rows, -1, 1));
        // Level 0 is a real level when a row carries it; 0 as a result, on the other hand, means
        // that no row matched.
        Assert.Equal(8u, GoldRoomTables.GetGoldId(new[] { new GolderLvl { Id = 8, Group = 1, Lvl = 0 } }, 0, 1));
    }

    [Fact]
    public void Creep_slots_take_the_last_matching_row_of_each_type_and_keep_the_others()
    {
        Jungle Row(uint id, uint group, uint lvl, uint type, uint time, params uint[] cost)
        {
            var row = new Jungle { Id = id, Group = group, Lvl = lvl, Type = type, Time = time };
            row.Cost.AddRange(cost);
            return row;
        }

        // For group 5 and level 1, rows 1 and 3 compete for type 1 and the later one wins. Row 4
        // has another level, row 5 another group, and types 4 and 0 lie outside the three slots.
        var rows = new[]
        {
            Row(1, 5, 1, 1, 30, 1, 100),
            Row(2, 5, 1, 2, 40, 1, 200),
            Row(3, 5, 1, 1, 35, 1, 150),
            Row(4, 5, 2, 3, 60, 1, 900),
            Row(5, 6, 1, 3, 70, 1, 800),
            Row(6, 5, 1, 4, 10, 1, 5),
            Row(7, 5, 1, 0, 10, 1, 5),
        };
        var slots = new JungleCreep[3];
        // No matching row has type 3, so this value must survive: the array belongs to the caller
        // and is filled without being cleared first.
        slots[2] = new JungleCreep(7, 7);
        GoldRoomTables.FillCreeps(rows, 5, 1, slots);
        // Type t goes to slot t - 1 and holds the second cost number with the time, so row 3
        // becomes (150, 35).
        Assert.Equal(new[] { new JungleCreep(150, 35), new JungleCreep(200, 40), new JungleCreep(7, 7) }, slots);

        // This row matches type 2, but its cost list has one number and no amount, so the slot
        // keeps its earlier content.
        GoldRoomTables.FillCreeps(new[] { Row(8, 5, 1, 2, 99, 1) }, 5, 1, slots);
        Assert.Equal(new JungleCreep(200, 40), slots[1]);
    }

    /// <summary>
    /// The row count itself is still a valid level, so 5 of 5 is accepted and 6 is not; an empty
    /// table accepts no level.
    /// </summary>
    [Theory]
    [InlineData(5L, 5, true)]
    [InlineData(6L, 5, false)]
    [InlineData(1L, 0, false)]
    public void A_jungle_level_is_taken_up_to_the_row_count(long lvl, int count, bool taken) =>
        Assert.Equal(taken, GoldRoomTables.IsJungleLvlInRange(lvl, count));

    [Fact]
    public void Assist_slots_are_labelled_by_the_first_row_of_each_count_and_open_up_to_the_level_count()
    {
        var rows = new[]
        {
            new Godhood { Id = 0, AssistSkill = 0 },
            new Godhood { Id = 5, AssistSkill = 2 },
            new Godhood { Id = 2, AssistSkill = 1 },
            new Godhood { Id = 3, AssistSkill = 2 },
            new Godhood { Id = 1, AssistSkill = 1 },
        };
        // Maps each assist count to the id of the first row that has it. For count 2 that is row
        // 5, stored ahead of row 3, although 3 is the lower id.
        var levels = GodhoodTables.AssistSlotLevels(rows);
        Assert.Equal(2u, GodhoodTables.AssistSlotLabel(levels, 1));
        Assert.Equal(5u, GodhoodTables.AssistSlotLabel(levels, 2));
        // A count that no row reaches is labelled 0.
        Assert.Equal(0u, GodhoodTables.AssistSlotLabel(levels, 3));

        Assert.False(GodhoodTables.IsAssistSlotOpen(rows[0], 1));
        // Slots are numbered from 1 and are open while the number does not exceed the row's
        // AssistSkill: with 2, slots 1 and 2 are open, 3 is not, and 0 is never a slot.
        Assert.True(GodhoodTables.IsAssistSlotOpen(rows[1], 2));
        Assert.False(GodhoodTables.IsAssistSlotOpen(rows[1], 3));
        Assert.False(GodhoodTables.IsAssistSlotOpen(rows[1], 0));
        // Godhood levels start at 0, so five rows end at level 4.
        Assert.Equal(4, GodhoodTables.TopLevel(5));
    }

    [Fact]
    public void Hero_reward_lists_keep_stored_order_per_hero()
    {
        var rows = new[]
        {
            new HeroProfAttr { Id = 5, Hero = 1, ProfLvl = 9 },
            new HeroProfAttr { Id = 7, Hero = 2 },
            new HeroProfAttr { Id = 2, Hero = 1, ProfLvl = 1 },
            new HeroProfAttr { Id = 9, Hero = 1, ProfLvl = 4 },
        };
        var lists = HeroProfTables.RewardLists(rows);
        // The order 5, 2, 9 follows neither the ids nor the ProfLvl values 9, 1, 4, so any sorting
        // would show.
        Assert.Equal(new uint[] { 5, 2, 9 }, lists[1]);
        Assert.Equal(new uint[] { 7 }, lists[2]);
        // A hero without rows has no list at all, not an empty one, so callers must check for the
        // key before indexing.
        Assert.False(lists.ContainsKey(3));
    }

    // --- species tiers

    [Theory]
    [InlineData(1L, 0, 2u)]
    [InlineData(2L, 1, 4u)]
    [InlineData(4L, 2, 6u)]
    [InlineData(5L, 2, 6u)]
    [InlineData(6L, 3, 8u)]
    [InlineData(8L, 4, 8u)]
    [InlineData(100L, 4, 8u)]
    [InlineData(-1L, 0, 2u)]
    public void Species_tier_is_the_highest_level_reached_and_the_next_threshold_the_first_above(long lvl, int tier, uint next)
    {
        // At level 5 the thresholds 2 and 4 are reached and 6 is not: tier 2, next 6. Once 8 is
        // reached the next threshold stays 8. AttrLvl5 is set to 3 on purpose, out of order, to
        // show that a fifth tier is not counted.
        var row = new Species { Id = 1, AttrLvl1 = 2, AttrLvl2 = 4, AttrLvl3 = 6, AttrLvl4 = 8, AttrLvl5 = 3 };
        Assert.Equal(tier, SpeciesTables.Tier(row, lvl));
        Assert.Equal(next, SpeciesTables.NextThreshold(row, lvl));
    }

    [Fact]
    public void A_species_tier_level_of_0_counts_as_reached()
    {
        // Both zero thresholds are met at level 0, so the tier starts at 2 and the next threshold
        // is the first one above the level, 5.
        var row = new Species { Id = 1, AttrLvl1 = 0, AttrLvl2 = 0, AttrLvl3 = 5, AttrLvl4 = 9 };
        Assert.Equal(2, SpeciesTables.Tier(row, 0));
        Assert.Equal(5u, SpeciesTables.NextThreshold(row, 0));
    }

    // --- items

    [Theory]
    [InlineData(1u, 11u)]
    [InlineData(2u, 11u)]
    [InlineData(5u, 11u)]
    [InlineData(0u, 22u)]
    [InlineData(3u, 22u)]
    [InlineData(4u, 22u)]
    [InlineData(6u, 22u)]
    public void Skill_frame_is_the_active_frame_for_types_1_2_and_5(uint type, uint frame) =>
        Assert.Equal(frame, QualityTables.SkillFrame(new QualityInfo { Id = 3, SkillFrame = 11, PassiveSkillFrame = 22 }, type));

    [Theory]
    [InlineData("{5,10,15}", 2, "15")]
    [InlineData("{5,10,15,20}", 0, "5")]
    [InlineData("5,10,{15}", 2, "15")]
    [InlineData("{5,10}", 2, "0")]
    [InlineData("", 2, "0")]
    [InlineData(null, 2, "0")]
    public void Item_function_argument_by_index(string? funcArg, int index, string value)
    {
        // A null string in the data means that there is no row at all. That case and an index past
        // the last argument both give "0", so callers always receive a number. Braces are dropped
        // wherever they stand, as "5,10,{15}" shows.
        var row = funcArg == null ? null : new Item { Id = 2000001, FuncArg = funcArg };
        Assert.Equal(value, ItemTables.FuncArg(row, index));
    }

    [Fact]
    public void Fragment_slot_rows_are_filled_by_suit_and_order_with_later_rows_winning()
    {
        var rows = new[]
        {
            new MagicFrag { Id = 1200001, SuitId = 1, Order = 1 },
            new MagicFrag { Id = 1200002, SuitId = 2, Order = 6 },
            new MagicFrag { Id = 1200003, SuitId = 1, Order = 8 },
            new MagicFrag { Id = 1200004, SuitId = 1, Order = 1 },
            new MagicFrag { Id = 1200005, SuitId = 3, Order = 2 },
            new MagicFrag { Id = 1200006, SuitId = 2, Order = 7 },
            new MagicFrag { Id = 1200007, SuitId = 1, Order = 9 },
        };
        // The arrays are indexed by Order itself, so element 0 stays unused: suit 1 has room for
        // orders 1 to 8 and suit 2 for 1 to 6. Orders 9 and 7 fall outside and are skipped, as is
        // suit 3. Row 1200004 replaces 1200001 in the same slot.
        var (suit1, suit2) = MagicFragTables.SlotRows(rows);
        Assert.Equal(new uint[] { 0, 1200004, 0, 0, 0, 0, 0, 0, 1200003 }, suit1);
        Assert.Equal(new uint[] { 0, 0, 0, 0, 0, 0, 1200002 }, suit2);
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(4, 3)]
    [InlineData(6, 4)]
    [InlineData(3, 0)]
    [InlineData(7, 0)]
    [InlineData(0, 0)]
    public void Fragment_activation_bonus_is_the_first_exactly_equal_threshold_from_the_top(int count, int bonus)
    {
        // The check runs from Num4 down to Num1 and wants equality. A count of 2 equals both Num2
        // and Num1, and the higher position answers, so the bonus is 2. A count of 3 or 7 equals
        // none and gives 0, even though lower thresholds have been passed.
        var suit = new MagicFragSuit { Id = 1, Num1 = 2, Num2 = 2, Num3 = 4, Num4 = 6 };
        Assert.Equal(bonus, MagicFragTables.ActivationBonus(suit, count));
    }

    [Fact]
    public void Album_types_fill_six_slots_in_stored_order_and_size_counters_by_the_first_row()
    {
        Collection Row(uint id, uint suit, int needNum)
        {
            var row = new Collection { Id = id, Suit = suit };
            row.NeedNum.AddRange(Enumerable.Repeat(1u, needNum));
            return row;
        }

        // Suit 2 is stored first with 14 needed numbers, and its later row has only 1. Suit 1
        // starts with 3 and goes on with 20. The differing sizes prove that the counter array is
        // sized by the first row of a type.
        var rows = new List<Collection> { Row(1000010, 2, 14) };
        for (uint i = 1; i <= 6; i++) rows.Add(Row(1000020 + i, 1, i == 1 ? 3 : 20));
        rows.Add(Row(1000011, 2, 1));
        var types = CollectionTables.AlbumTypes(rows);

        Assert.Equal(new uint[] { 1000021, 1000022, 1000023, 1000024, 1000025, 1000026 }, types[1].treasures);
        Assert.Equal(3, types[1].starCounters);
        // Slots without a row stay 0, so the array has six elements even for a type with two
        // treasures.
        Assert.Equal(new uint[] { 1000010, 1000011, 0, 0, 0, 0 }, types[2].treasures);
        Assert.Equal(14, types[2].starCounters);

        // A seventh row of the same type has no slot left and is dropped; it must neither replace
        // an earlier one nor throw.
        rows.Add(Row(1000027, 1, 1));
        Assert.DoesNotContain(1000027u, CollectionTables.AlbumTypes(rows)[1].treasures);
    }

    [Fact]
    public void Album_targets_are_listed_per_type_in_stored_order()
    {
        // Suit 2 is interrupted by a row of suit 1 and its ids run downwards, so grouping must
        // keep 30 ahead of 20.
        var lists = CollectionTables.TargetLists(new[]
        {
            new CollectionSuit { Id = 30, Suit = 2 }, new CollectionSuit { Id = 10, Suit = 1 }, new CollectionSuit { Id = 20, Suit = 2 },
        });
        Assert.Equal(new uint[] { 30, 20 }, lists[2]);
        Assert.Equal(new uint[] { 10 }, lists[1]);
    }

    [Theory]
    [InlineData(0, "l1")]
    [InlineData(1, "l1")]
    [InlineData(2, "l2")]
    [InlineData(8, "l8")]
    [InlineData(13, "l13")]
    public void Album_attribute_column_by_level(int lvl, string expected)
    {
        var row = new Collection { Id = 1 };
        // The array holds the row's own lists, not copies, so adding to them below fills the row's
        // columns.
        var columns = new[]
        {
            row.BaseAttr1, row.BaseAttr2, row.BaseAttr3, row.BaseAttr4, row.BaseAttr5, row.BaseAttr6, row.BaseAttr7,
            row.BaseAttr8, row.BaseAttr9, row.BaseAttr10, row.BaseAttr11, row.BaseAttr12, row.BaseAttr13,
        };
        for (var i = 0; i < columns.Length; i++) columns[i].Add("l" + (i + 1));
        // Level 0 shares the first column with level 1; from there on, level n reads column n.
        Assert.Equal(new[] { expected }, CollectionTables.AttrColumn(row, lvl));
        // The last column is 13, and a level beyond it throws instead of falling back to the
        // nearest column.
        Assert.Throws<ArgumentOutOfRangeException>(() => CollectionTables.AttrColumn(row, 14));
    }
}
