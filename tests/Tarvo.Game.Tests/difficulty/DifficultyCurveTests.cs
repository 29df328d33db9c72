/*
 * Checks how a level number becomes opponent and stage settings: the ramp turns the level into a
 * share from 0 (gentle) to 1 (full), and the settings lie between their two ends by that share.
 * The tests work on the curve authored in the game's content, on a small JSON curve read in
 * memory, and on LevelDifficulty and StageData built directly from numbers. The fault cases
 * replace a fragment of the Valid text, so any change to its wording or spacing has to be made in
 * those fragments too.
 */
using System.Text.Json;
using Tarvo.CollectibleConsumers;
using Tarvo.Content;
using Tarvo.Content.Templates.Gameplay;
using Tarvo.Difficulty;
using Tarvo.Platform.Assets.Json;
using Tarvo.Stages;

namespace Tarvo.Game.Tests.Difficulty;

public sealed class DifficultyCurveTests
{
    /// <summary>
    /// Deserializes without a host or a check of the values, so a curve with a faulty value comes
    /// back and can be asked for its Problems.
    /// </summary>
    private static DifficultyCurve Read(string json)
    {
        var curve = JsonSerializer.Deserialize<DifficultyCurve>(json, DataJson.Options)!;
        curve.Name = "Curve";
        return curve;
    }

    /// <summary>
    /// Takes the same loading path that refuses a bad curve; the host is disposed on return, and
    /// the curve is used without it.
    /// </summary>
    private static DifficultyCurve Authored()
    {
        using var host = TestHosts.New();
        return DifficultyContent.Load(host);
    }

    /// <summary>
    /// Replace changes each occurrence of a fragment. The pair 0.5 and 1 stands under both
    /// opponentSpeedMultiplier and bridgeLength, so a case for either needs the field's name in its
    /// fragment to make just one fault.
    /// </summary>
    private const string Valid = """
        { "ramp": [{ "level": 1, "share": 0 }, { "level": 5, "share": 0.5 }, { "level": 10, "share": 1 }],
          "opponentMaxSpeed": { "gentle": 4, "full": 8 }, "opponentSpeedMultiplier": { "gentle": 0.5, "full": 1 },
          "opponentFitPreference": { "gentle": 0.2, "full": 1 }, "bridgeLength": { "gentle": 0.5, "full": 1 },
          "pieceWeights": { "gentle": { "S": 0, "Single": 2 }, "full": {} } }
        """;

    [Fact]
    public void The_authored_curve_is_gentle_at_level_1_full_from_level_10_on_and_rises_in_between()
    {
        var curve = Authored();
        Assert.Empty(curve.Problems(BrickTemplates.Kinds.Keys.ToArray()));
        var first = curve.At(1);
        // The gentle end is compared with the curve's own fields, so it can be tuned within the
        // limits checked further down; the full end is pinned to fixed numbers.
        Assert.Equal((0f, curve.opponentMaxSpeed!.gentle, curve.opponentSpeedMultiplier!.gentle, curve.opponentFitPreference!.gentle, curve.bridgeLength!.gentle),
            (first.Share, first.OpponentMaxSpeed, first.OpponentSpeedMultiplier, first.OpponentFitPreference, first.BridgeLength));
        // Level 10 is the first at full share, and 1000 shows that the values hold far beyond the
        // last key.
        foreach (int level in new[] { 10, 1000 })
        {
            var full = curve.At(level);
            Assert.Equal((1f, 8f, 1f, 1f, 1f), (full.Share, full.OpponentMaxSpeed, full.OpponentSpeedMultiplier, full.OpponentFitPreference, full.BridgeLength));
            // From there on the arenas draw their pieces with their own weights.
            Assert.Equal(GameplayServicesTemplate.Weights, full.PieceWeights(GameplayServicesTemplate.Weights));
            Assert.Equal(QuarryArenaTemplate.PieceWeights, full.PieceWeights(QuarryArenaTemplate.PieceWeights));
        }
        // Gentle at first: slower opponents that care less whether a piece fits, shorter bridges, fewer awkward pieces.
        Assert.True(first.OpponentMaxSpeed * first.OpponentSpeedMultiplier < 8f * 0.75f);
        Assert.True(first.OpponentFitPreference < 0.5f && first.BridgeLength < 1f);
        Assert.True(first.PieceWeights(GameplayServicesTemplate.Weights).Single(w => w.Kind == "S").Weight < GameplayServicesTemplate.Weights.Single(w => w.Kind == "S").Weight);
        // An opponent's real speed is the product of the two settings. Equality with the sorted
        // list proves only that it never falls, so the strict rise is checked separately between
        // levels 1, 4 and 10 (indices 0, 3 and 9).
        var speeds = Enumerable.Range(1, 10).Select(l => curve.At(l)).Select(d => d.OpponentMaxSpeed * d.OpponentSpeedMultiplier).ToList();
        Assert.Equal(speeds.Order(), speeds);
        Assert.True(speeds[3] > speeds[0] && speeds[9] > speeds[3]);
    }

    /// <summary>
    /// Level 8 lies three fifths of the way from key 5 (0.5) to key 10 (1), so its share is 0.5 +
    /// 0.6 * 0.5 = 0.8; the speed is then 4 + 4 * 0.8 = 7.2 and the fit preference 0.2 + 0.8 * 0.8
    /// = 0.84.
    /// </summary>
    [Theory]
    [InlineData(-3, 0f)]
    [InlineData(1, 0f)]
    [InlineData(3, 0.25f)]
    [InlineData(5, 0.5f)]
    [InlineData(8, 0.8f)]
    [InlineData(10, 1f)]
    [InlineData(1000, 1f)]
    public void A_level_lies_on_straight_lines_between_the_ramps_keys_and_the_ends_hold_beyond_them(int level, float share)
    {
        var d = Read(Valid).At(level);
        Assert.Equal(share, d.Share, 4);
        Assert.Equal(4f + 4f * share, d.OpponentMaxSpeed, 4);
        Assert.Equal(0.2f + 0.8f * share, d.OpponentFitPreference, 4);
    }

    [Fact]
    public void A_ramp_of_one_key_holds_its_share_at_every_level()
    {
        // With one key there is no line to follow: level 1 lies before it and level 50 after it,
        // and both get 0.6.
        var curve = Read(Valid.Replace("""[{ "level": 1, "share": 0 }, { "level": 5, "share": 0.5 }, { "level": 10, "share": 1 }]""", """[{ "level": 3, "share": 0.6 }]"""));
        Assert.All(new[] { 1, 3, 50 }, l => Assert.Equal(0.6f, curve.Share(l), 5));
    }

    /// <summary>
    /// Each row makes one fault and expects its path, with ramp keys counted from 0. An equal level
    /// already breaks the rising order, as the second row shows.
    /// </summary>
    [Theory]
    [InlineData("\"ramp\": [{ \"level\": 1, \"share\": 0 }, { \"level\": 5, \"share\": 0.5 }, { \"level\": 10, \"share\": 1 }]", "\"ramp\": []", "ramp", "at least one key")]
    [InlineData("{ \"level\": 5, \"share\": 0.5 }", "{ \"level\": 1, \"share\": 0.5 }", "ramp[1].level", "rising level order")]
    [InlineData("{ \"level\": 1, \"share\": 0 }", "{ \"level\": 0, \"share\": 0 }", "ramp[0].level", "numbered from 1")]
    [InlineData("{ \"level\": 10, \"share\": 1 }", "{ \"level\": 10, \"share\": 1.5 }", "ramp[2].share", "from 0 (gentle) to 1 (full)")]
    [InlineData("\"gentle\": 4, \"full\": 8", "\"gentle\": 4", "opponentMaxSpeed.full", "missing")]
    [InlineData("\"gentle\": 4, \"full\": 8", "\"gentle\": 0, \"full\": 8", "opponentMaxSpeed.gentle", "above 0")]
    [InlineData("\"opponentSpeedMultiplier\": { \"gentle\": 0.5, \"full\": 1 },", "", "opponentSpeedMultiplier", "missing")]
    [InlineData("\"gentle\": 0.2, \"full\": 1", "\"gentle\": 0.2, \"full\": 1.5", "opponentFitPreference.full", "a chance from 0 to 1")]
    [InlineData("\"bridgeLength\": { \"gentle\": 0.5", "\"bridgeLength\": { \"gentle\": 0", "bridgeLength.gentle", "above 0 and up to 1")]
    [InlineData("\"S\": 0", "\"Hex\": 0", "pieceWeights.gentle.Hex", "no kind of piece")]
    [InlineData("\"Single\": 2", "\"Single\": -2", "pieceWeights.gentle.Single", "0 or more")]
    public void Each_fault_of_a_curve_is_named_by_its_field(string from, string to, string field, string message)
    {
        Assert.Empty(Read(Valid).Problems(BrickTemplates.Kinds.Keys.ToArray()));
        var text = Valid.Replace(from, to);
        // Replace returns the text unchanged when the fragment isn't found, so this catches a row
        // that no longer matches Valid.
        Assert.NotEqual(Valid, text);
        var problems = Read(text).Problems(BrickTemplates.Kinds.Keys.ToArray());
        var problem = Assert.Single(problems);
        Assert.Equal(field, problem.Field);
        Assert.Contains(message, problem.Message);
    }

    /// <summary>
    /// The first case parses and fails the check of its values; the second has an unknown field
    /// name and already fails in parsing, hence the different wording. Both surface as
    /// InvalidDataException.
    /// </summary>
    [Theory]
    [InlineData("""{ "level": 5, "share": 0.5 }""", """{ "level": 5, "share": 7 }""", "Data file 'Difficulty/Curve.json': ramp[1].share: must be from 0")]
    [InlineData("\"bridgeLength\"", "\"bridgeSize\"", "Data file 'Difficulty/Curve.json' is malformed at field '$.bridgeSize'")]
    public void The_game_cannot_start_with_a_bad_curve_and_says_which_file_and_field(string from, string to, string message)
    {
        var root = TestHosts.TempDir();
        Directory.CreateDirectory(Path.Combine(root, "Difficulty"));
        // The temporary content root holds nothing but this curve, under the relative path the
        // message must name.
        File.WriteAllText(Path.Combine(root, "Difficulty/Curve.json"), Valid.Replace(from, to));
        using var host = TestHosts.New(root);
        var ex = Assert.Throws<InvalidDataException>(() => DifficultyContent.Load(host));
        Assert.StartsWith(message, ex.Message);
    }

    /// <summary>
    /// The rows lost are the shortest bridge times (1 - length), rounded, but at most all rows but
    /// one: 6 * 0.25 = 1.5 gives 2, 5 * 0.25 = 1.25 gives 1, and 3 * 0.9 = 2.7 would give 3 but is
    /// held at 2.
    /// </summary>
    [Theory]
    [InlineData(0.75f, 6, 2)]    // 1.5 rows: rounded up
    [InlineData(0.75f, 5, 1)]
    [InlineData(1f, 12, 0)]
    [InlineData(0.1f, 3, 2)]     // one row is always left
    [InlineData(0.5f, 1, 0)]
    [InlineData(0.5f, 0, 0)]     // a stage without bridges
    public void A_stage_loses_the_rows_its_shortest_bridge_gives_up(float length, int shortest, int fewer)
    {
        var d = new LevelDifficulty(1, 0f, 5f, 1f, 1f, length, new Dictionary<string, float>());
        Assert.Equal(fewer, d.RowsShorter(shortest));
    }

    [Fact]
    public void The_piece_weights_of_a_level_are_the_authored_ones_times_their_factors()
    {
        (string, int)[] authored = [("Single", 10), ("S", 8), ("Z", 5), ("T", 7)];
        // 10 * 1.25 = 12.5 must become 13, so halves round away from zero; .NET's default rounding
        // to even would give 12. T has no factor on purpose.
        var factors = new Dictionary<string, float> { ["Single"] = 1.25f, ["S"] = 0f, ["Z"] = 0.3f };
        var d = new LevelDifficulty(1, 0f, 5f, 1f, 1f, 1f, factors);
        // 12.5 rounds up, S no longer comes, 1.5 rounds up, T keeps its weight.
        Assert.Equal([("Single", 13), ("Z", 2), ("T", 7)], d.PieceWeights(authored));
        // With each factor at 0 no piece would be left to draw, so the authored weights come back
        // whole.
        var none = new LevelDifficulty(1, 0f, 5f, 1f, 1f, 1f, authored.ToDictionary(a => a.Item1, _ => 0f));
        Assert.Equal(authored, none.PieceWeights(authored));
    }

    [Fact]
    public void Shorter_bridges_are_a_copy_of_the_stage_each_grid_keeping_a_row()
    {
        var stage = StageData.Create("Stage", 1, GridData.Create("Grid", 3, 8));
        stage.bridgeGrids = [GridData.Create("A", 4, 6), null, GridData.Create("B", 5, 2)];
        Assert.Equal(2, stage.ShortestBridgeRows);
        // Each grid loses three rows, the stage's own included: 8 becomes 5 and A's 6 becomes 3,
        // while B's 2 is held at 1 and the missing grid stays null.
        var shorter = stage.WithShorterBridges(3);
        Assert.NotSame(stage, shorter);
        Assert.Equal((3, 5), (shorter.GridData!.xCount, shorter.GridData.zCount));
        Assert.Equal([(4, 3), (0, 0), (5, 1)], shorter.bridgeGrids.Select(g => g is null ? (0, 0) : (g.xCount, g.zCount)));
        // 3 columns by 5 rows: the cells themselves must be cut down, not just the row count.
        Assert.Equal(15, shorter.GridData._grid.Length);
        Assert.Equal((8, 6), (stage.GridData!.zCount, stage.bridgeGrids[0]!.zCount));
        // Nothing to shorten returns the same instance, so the result may be the authored stage
        // and not a copy.
        Assert.Same(stage, stage.WithShorterBridges(0));
    }
}
