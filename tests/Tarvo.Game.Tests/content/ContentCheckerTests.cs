/*
 * Runs ContentChecker over the authored content and over damaged copies of it, then compares the
 * reported problems with the faults each test planted. Tests that break files work in a temporary
 * copy from CopyOfContent and change it through Edit or by writing files. Tests that break
 * templates pass a Register callback, which calls TarvoContent.Register first and then adds or
 * replaces templates, so the files those templates load must be written before Run. AssertReported
 * only looks for the expected problems, so tests that must rule out further ones also assert the
 * number of problems.
 */
using Tarvo.Content;
using Tarvo.Content.Checking;
using Tarvo.Platform.Assets;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Scenes;
using Tarvo.Positions.DataHolders;
using Tarvo.Spawners;
using Tarvo.Stages;

namespace Tarvo.Game.Tests.Content;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests never overlap with
/// others that carry the same collection name.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class ContentCheckerTests
{
    [Fact]
    public void The_authored_content_has_no_problem()
    {
        // With no callback given, the checker is left to its default registration.
        var report = new ContentChecker(TestHosts.ContentRoot).Run();
        Assert.True(report.IsClean, string.Join("\n", report.Problems));
        Assert.StartsWith("content OK", report.Summary);
        // A run that found nothing to check would also be clean, so these lower bounds prove that
        // files, templates and scenes were really visited.
        Assert.True(report.DataFiles > 30 && report.Templates > 10 && report.Scenes >= 3, report.Summary);
    }

    /// <summary>
    /// Plants one fault per file, all in one copy, which also shows that the checker goes on after
    /// a problem instead of stopping at the first.
    /// </summary>
    [Fact]
    public void Each_broken_data_file_is_named_with_its_field()
    {
        var dir = CopyOfContent();
        Edit(dir, "Grids/Grid4x10.json", t => t.Replace("\"zCount\": 10", "\"zCount\": 10, \"rows\": 3"));
        // Keeps the text before "dark" and closes the object with a "light" entry, so the file
        // still parses and only the absence of "dark" is left to report.
        Edit(dir, "Colors/Blue.json", t => t[..t.IndexOf("\"dark\"")] + "\"light\": { \"atlasColor\": \"#61A8CF\" } }");
        Edit(dir, "Bricks/L/L 90.json", t => t.Replace("[[1, 0], [2, 0], [0, 0], [2, 1]]", "[]"));
        Edit(dir, "PositionHolders/Character/Sandbox_0.json", t => t.Replace("[0.0, 0.05, -1.3]", "[0.0, -1.3]"));
        // Both files have an xCount of 0, but here the text "one" cannot become a number, so the
        // expected problem is the conversion. Flat.json has a valid stageIndex and so gets as far
        // as the rule on columns.
        File.WriteAllText(Path.Combine(dir, "Stages/Tall.json"), """{ "GridData": { "xCount": 0, "zCount": 12 }, "stageIndex": "one" }""");
        File.WriteAllText(Path.Combine(dir, "Stages/Flat.json"), """{ "GridData": { "xCount": 0, "zCount": 12 }, "stageIndex": 1 }""");
        // The folder name decides the kind of list: "Block" is a kind, "Blocks" is not.
        Directory.CreateDirectory(Path.Combine(dir, "PositionHolders/Blocks"));
        File.WriteAllText(Path.Combine(dir, "PositionHolders/Blocks/Sandbox_1.json"), """{ "Positions": [] }""");
        Directory.CreateDirectory(Path.Combine(dir, "Bricks/Hex"));
        // The copied piece is valid in itself, so only its folder, Hex, can be at fault.
        File.Copy(Path.Combine(dir, "Bricks/Single/Single 0.json"), Path.Combine(dir, "Bricks/Hex/Hex 0.json"));
        // A deleted file cannot be named as the broken one. The problem is expected under the
        // scene that asks for the colour.
        File.Delete(Path.Combine(dir, "Colors/Green.json"));

        var report = new ContentChecker(dir).Run();

        // An empty field here means that the problem must have no field, because the file as a
        // whole or a missing key is at fault.
        AssertReported(report,
            ("Grids/Grid4x10.json", "rows", "could not be mapped"),
            ("Colors/Blue.json", "dark", "missing"),
            ("Bricks/L/L 90.json", "neededCells", "at least one cell"),
            ("PositionHolders/Character/Sandbox_0.json", "Positions[", "array of 3 numbers"),
            ("Stages/Tall.json", "stageIndex", "could not be converted"),
            ("Stages/Flat.json", "GridData.xCount", "at least one column"),
            ("PositionHolders/Blocks/Sandbox_1.json", "", "no kind of position list"),
            ("Bricks/Hex/Hex 0.json", "", "no kind of brick piece"),
            ("scene Scenes/Persistent", "", "'Colors/Green'"));
        Assert.False(report.IsClean);
        Assert.StartsWith($"content has {report.Problems.Count} problems", report.Summary);
        // Problems are joined with line breaks for output, so one that held a line break would
        // read as two.
        Assert.All(report.Problems, p => Assert.DoesNotContain('\n', p.ToString()));
    }

    [Fact]
    public void A_bad_difficulty_curve_is_named_field_by_field_and_the_content_is_not_built_without_it()
    {
        var dir = CopyOfContent();
        // The ramp levels run 1, 4, 2, so the entry at index 2 falls back below the one before it.
        // "Hex" is the second fault, a weight for a piece kind that does not exist.
        File.WriteAllText(Path.Combine(dir, "Difficulty/Curve.json"), """
            { "ramp": [{ "level": 1, "share": 0 }, { "level": 4, "share": 0.5 }, { "level": 2, "share": 1 }],
              "opponentMaxSpeed": { "gentle": 5, "full": 8 }, "opponentSpeedMultiplier": { "gentle": 1, "full": 1 },
              "opponentFitPreference": { "gentle": 0.5, "full": 1 }, "bridgeLength": { "gentle": 0.8, "full": 1 },
              "pieceWeights": { "gentle": { "Hex": 0.4 }, "full": {} } }
            """);

        var report = new ContentChecker(dir).Run();

        AssertReported(report,
            ("Difficulty/Curve.json", "ramp[2].level", "rising level order"),
            ("Difficulty/Curve.json", "pieceWeights.gentle.Hex", "no kind of piece"));
        // The registration that needs the curve stops there, and does not say it again.
        Assert.Equal(2, report.Problems.Count);
        // Without the curve, the run ends before any template or scene is counted, so both counts
        // stay at zero.
        Assert.Equal((0, 0), (report.Templates, report.Scenes));
    }

    [Fact]
    public void Keys_that_lead_nowhere_and_position_lists_the_spawners_would_refuse_are_named_where_they_are_authored()
    {
        var dir = CopyOfContent();
        // The two Meadow stages have the indexes 0 and 2, which leaves the gap at stage 1 that the
        // checker must find.
        File.WriteAllText(Path.Combine(dir, "Stages/Meadow0.json"), """{ "GridData": { "xCount": 4, "zCount": 10 }, "stageIndex": 0, "canGetFull": true }""");
        File.WriteAllText(Path.Combine(dir, "Stages/Meadow2.json"), """{ "GridData": { "xCount": 4, "zCount": 10 }, "stageIndex": 2, "canGetFull": true }""");
        Directory.CreateDirectory(Path.Combine(dir, "PositionHolders/Bridge"));
        Directory.CreateDirectory(Path.Combine(dir, "PositionHolders/Stage"));
        // Three positions are fewer than the five playable colours, so this list is too short for
        // the bridges of a first stage.
        const string three = """{ "Positions": [[-3, 0, 8], [0, 0, 8], [3, 0, 8]] }""";
        File.WriteAllText(Path.Combine(dir, "PositionHolders/Bridge/Meadow_0.json"), three);
        File.WriteAllText(Path.Combine(dir, "PositionHolders/Block/Meadow_0.json"), three);
        File.WriteAllText(Path.Combine(dir, "PositionHolders/Bridge/Meadow_2.json"), three);
        // The search text ends in two brackets, so it matches only the last position. The list
        // grows from three to five, one bridge for each playable colour, which leaves Hill with
        // its numbering fault alone.
        File.WriteAllText(Path.Combine(dir, "PositionHolders/Bridge/Hill_1.json"), three.Replace("[3, 0, 8]]", "[3, 0, 8], [6, 0, 8], [9, 0, 8]]"));
        // The number comes last in this name, while a stage list must be named with the arena
        // number first, as in 0_Arena.
        File.WriteAllText(Path.Combine(dir, "PositionHolders/Stage/Arena_0.json"), three);

        // Adds the broken templates on top of the shipped ones, so what they refer to correctly,
        // such as the player character, can be found.
        void Register(GameHost host)
        {
            TarvoContent.Register(host);
            // The key with a space names the template, the one without names its data file. Both
            // of its lists exist, so only the number of bridges is wrong.
            host.Content.Register("Stages/Meadow 0", Stage(host, "Stages/Meadow0", "Meadow_0", PositionDataType.Bridge, PositionDataType.Block));
            // Block list missing, and no stage 1 before it.
            host.Content.Register("Stages/Meadow 2", Stage(host, "Stages/Meadow2", "Meadow_2", PositionDataType.Bridge, PositionDataType.Block));
            // Its name says stage 1, its data says stage 0.
            host.Content.Register("Stages/Hill", Stage(host, "Stages/Meadow0", "Hill_1", PositionDataType.Bridge));
            // Stands for an arena: a child entity holds the loader, which also shows that the
            // reported path runs through child names.
            host.Content.Register("Arenas/Broken", Template.Create("Broken Arena", root =>
                root.CreateChild("Stages").AddBehaviour(new PositionDataLoader { dataName = "Arena_0", dataToLoad = [new() { positionDataType = PositionDataType.Stage }] })));
            // The first key is valid and the second leads nowhere, so the report must point to
            // index 1 and not to the whole array.
            host.Content.Register("Services/Broken", Template.Create("Broken Services", root =>
                root.CreateChild("Spawner").AddBehaviour(new CharacterSpawner { toSpawn = [ContentKeys.PlayerCharacter, "Characters/Nobody"] })));
            // Weights naming a template that is no piece kind, and a range that skips a value.
            host.Content.Register("Arenas/Heavy", Template.Create("Heavy Arena", root => root.AddBehaviour(new ArenaPieceWeights
            {
                weights = [new(ContentKeys.Brick("Single"), 0, 4), new(ContentKeys.PlayerCharacter, 4, 6), new(ContentKeys.Brick("L"), 7, 9)],
            })));
        }

        var report = new ContentChecker(dir, Register).Run();

        // Each field is a path from the root entity's name through the children to the behaviour
        // and its member. In Heavy Arena the ranges 0 to 4 and 4 to 6 join up, but the third
        // starts at 7 where 6 was due.
        AssertReported(report,
            ("template Stages/Meadow 0", "Meadow Stage/PositionDataLoader.dataName", "has 3 bridges for 5 playable colours"),
            ("template Stages/Meadow 2", "Meadow Stage/PositionDataLoader.dataToLoad[1]", "no position list 'PositionHolders/Block/Meadow_2.json'"),
            ("template Stages/Meadow 2", "Meadow Stage/StageDataHolder.StageData.stageIndex", "has no stage 1 before it"),
            ("template Stages/Hill", "Meadow Stage/StageDataHolder.StageData.stageIndex", "numbers the stage 1"),
            ("template Arenas/Broken", "Broken Arena/Stages/PositionDataLoader.dataName", "not named <arena number>_Arena"),
            ("template Services/Broken", "Broken Services/Spawner/CharacterSpawner.toSpawn[1]", "'Characters/Nobody'"),
            ("template Arenas/Heavy", "Heavy Arena/ArenaPieceWeights.weights[1].assetKey", "not one of the block spawner's kinds"),
            ("template Arenas/Heavy", "Heavy Arena/ArenaPieceWeights.weights[2]", "does not go on from 6"));
        // Hill is a set of its own: its stage 0 is there, and it is not the first stage by name.
        Assert.DoesNotContain(report.Problems, p => p.File == "template Stages/Hill" && p.Message.Contains("playable colours"));
        // Eight problems for eight expected rows: Meadow 2 has only three bridges as well, yet
        // draws no complaint about colours because it is not a first stage.
        Assert.Equal(8, report.Problems.Count);
    }

    /// <summary>
    /// Here a StageSpawner says which stages stand in which arena, so gaps and counts are judged
    /// for each of its entries instead of by the stages' names.
    /// </summary>
    [Fact]
    public void With_a_stage_spawner_the_stages_are_checked_arena_by_arena_as_it_places_them()
    {
        var dir = CopyOfContent();
        File.WriteAllText(Path.Combine(dir, "Stages/Meadow0.json"), """{ "GridData": { "xCount": 4, "zCount": 10 }, "stageIndex": 0, "canGetFull": true }""");
        File.WriteAllText(Path.Combine(dir, "Stages/Meadow2.json"), """{ "GridData": { "xCount": 4, "zCount": 10 }, "stageIndex": 2, "canGetFull": true }""");
        // CreateDirectory does nothing if the folder exists, so this works whether or not the
        // authored content has it.
        Directory.CreateDirectory(Path.Combine(dir, "PositionHolders/Bridge"));
        Directory.CreateDirectory(Path.Combine(dir, "PositionHolders/Stage"));
        const string three = """{ "Positions": [[-3, 0, 8], [0, 0, 8], [3, 0, 8]] }""";
        // Gives Meadow 2 both of its lists, so that only its place in the arena is at fault.
        // Arenas 1 and 2 get three stage positions each.
        foreach (var list in new[] { "Bridge/Meadow_0", "Bridge/Meadow_2", "Block/Meadow_2", "Stage/1_Arena", "Stage/2_Arena" })
            File.WriteAllText(Path.Combine(dir, $"PositionHolders/{list}.json"), three);
        // Two positions serve the stage indexes 0 and 1 only, while arena 0 is given a stage with
        // index 2.
        File.WriteAllText(Path.Combine(dir, "PositionHolders/Stage/0_Arena.json"), """{ "Positions": [[0, 0, 0], [0, 4, 20]] }""");

        void Register(GameHost host)
        {
            TarvoContent.Register(host);
            host.Content.Register("Stages/Meadow 0", Stage(host, "Stages/Meadow0", "Meadow_0", PositionDataType.Bridge));
            host.Content.Register("Stages/Meadow 2", Stage(host, "Stages/Meadow2", "Meadow_2", PositionDataType.Bridge, PositionDataType.Block));
            // The three arenas share the entity name "Arena", so the problems are told apart by
            // template key and by dataName.
            foreach (var n in new[] { 0, 1, 2 })
                host.Content.Register($"Arenas/{n}", Template.Create("Arena", root =>
                    root.AddBehaviour(new PositionDataLoader { dataName = $"{n}_Arena", dataToLoad = [new() { positionDataType = PositionDataType.Stage }] })));
            // In place of the shipped services: the game has one stage spawner.
            host.Content.Register(ContentKeys.GameplayServices, Template.Create("Stages", root => root.AddBehaviour(new StageSpawner
            {
                toSpawn =
                [
                    new() { arenaIndex = 0, stagesOnArena = ["Stages/Meadow 0", "Stages/Meadow 2"] },
                    new() { arenaIndex = 2, stagesOnArena = ["Stages/Meadow 0"] },
                ],
            })));
        }

        var report = new ContentChecker(dir, Register).Run();

        // The spawner entries yield these: arena 0 has stages 0 and 2 without 1, arena 1 has no
        // entry, and arena 2 lists one stage for three positions.
        AssertReported(report,
            ("template Services/Gameplay", "Stages/StageSpawner.toSpawn[0].stagesOnArena[1]", "stage 2 ('Stages/Meadow 2') has no stage 1 in arena 0"),
            ("template Arenas/0", "Arena/PositionDataLoader.dataName", "'0_Arena' has 2 stage positions, but its stages go up to stage 2"),
            // The sandbox arena reads the same list.
            ("template Arenas/Sandbox", "Sandbox Arena/PositionDataLoader.dataName", "'0_Arena' has 2 stage positions, but its stages go up to stage 2"),
            ("template Stages/Meadow 0", "Meadow Stage/PositionDataLoader.dataName", "has 3 bridges for 5 playable colours"),
            ("template Arenas/1", "Arena/PositionDataLoader.dataName", "no stage spawner entry has arenaIndex 1"),
            // So does the quarry, the shipped arena 1.
            ("template Arenas/Quarry", "Quarry Arena/PositionDataLoader.dataName", "no stage spawner entry has arenaIndex 1"),
            ("template Services/Gameplay", "Stages/StageSpawner.toSpawn[1].stagesOnArena", "lists 1 stage template for the 3 stage positions of '2_Arena'"));
        // Meadow 0 stands in two arenas, but its lack of bridges is counted once.
        Assert.Equal(7, report.Problems.Count);
    }

    /// <summary>
    /// Each row swaps one authored value for a bad one of the same type, so the file still loads
    /// and the fault lies in what the value means. The elevator of Sandbox.json must match the step
    /// of 3 to the next stage, so 0, 0.5 and a huge number all fail. The ride to the summit has a
    /// range instead: above 0 and at most 20.
    /// </summary>
    [Theory]
    [InlineData("Stages/Sandbox.json", "\"nextStageUp\": 3,", "\"nextStageUp\": 0,", "nextStageUp", "an elevator must rise more than 0, not 0 (stage 1 stands 3 higher)")]
    [InlineData("Stages/Sandbox.json", "\"nextStageUp\": 3,", "\"nextStageUp\": 0.5,", "nextStageUp", "rises 0.5, but stage 1 stands 3 higher")]
    [InlineData("Stages/Sandbox.json", "\"nextStageUp\": 3,", "\"nextStageUp\": 2147483647,", "nextStageUp", "but stage 1 stands 3 higher")]
    [InlineData("Stages/Sandbox1.json", "\"needsElevator\": false", "\"needsElevator\": true", "nextStageUp", "an elevator must rise more than 0")]
    [InlineData("Stages/Sandbox2.json", "\"nextStageUp\": 2.5,", "\"nextStageUp\": 2147483647,", "nextStageUp", "the ride to the summit must rise more than 0 and at most 20")]
    [InlineData("Stages/Sandbox2.json", "\"nextStageUp\": 2.5,", "\"nextStageUp\": 0,", "nextStageUp", "the ride to the summit must rise more than 0 and at most 20")]
    [InlineData("Particles/ImpactBurst.json", "\"Effects/ImpactBurst\"", "\"NoSuchThing\"", "particleSystem", "'NoSuchThing' is no effect template")]
    public void A_value_the_game_cannot_build_a_playable_level_from_is_named_with_its_field(string file, string from, string to, string field, string message)
    {
        var dir = CopyOfContent();
        // If the authored text no longer contains the searched words, Edit fails the test here,
        // before the checker runs.
        Edit(dir, file, t => t.Replace(from, to));

        var report = new ContentChecker(dir).Run();

        AssertReported(report, (file, field, message));
    }

    /// <summary>
    /// Shows that the checker also plays levels: the fault planted here stays hidden until some
    /// seconds into play.
    /// </summary>
    [Fact]
    public void A_level_of_every_arena_is_built_and_played_and_what_fails_in_play_is_named_by_its_level()
    {
        // Shared with each FailsInPlay instance, which adds the frame number each time it is about
        // to throw.
        var played = new List<int>();
        void Register(GameHost host)
        {
            // The shipped registration has to come first, since the one for RowBurst below takes
            // its place.
            TarvoContent.Register(host);
            // An effect that builds and shows well, and fails once it is played a while.
            host.Content.Register(ContentKeys.RowBurst, Template.Create("Row Burst", root => root.AddBehaviour(new FailsInPlay(played))));
        }

        // No file is changed, so this run can read the shared content folder directly.
        var report = new ContentChecker(TestHosts.ContentRoot, Register).Run();

        AssertReported(report,
            ("level 1 (arena 0)", "", "FailsInPlay"),
            ("level 2 (arena 1)", "", "FailsInPlay"),
            ("level 3 (arena 2)", "", "FailsInPlay"));
        // The template itself builds without error, so the failure must be listed under levels
        // alone.
        Assert.DoesNotContain(report.Problems, p => p.File.StartsWith("template", StringComparison.Ordinal));
        // At least one recorded failure for each of the three levels proves that the reports come
        // from frames really played.
        Assert.True(played.Count >= 3);
    }

    /// <summary>
    /// Behaves well for the first three seconds and then throws on each frame it is given, so only
    /// a check that plays on for longer can catch it.
    /// </summary>
    private sealed class FailsInPlay(List<int> played) : Behaviour
    {
        protected override void OnFrame()
        {
            // Time below 3 returns early; from exactly 3 on, the frame is recorded first and then
            // the exception leaves the method.
            if (Time.Time < 3f) return;
            played.Add(Time.FrameCount);
            throw new InvalidOperationException(nameof(FailsInPlay) + " after 3 s of play");
        }
    }

    /// <summary>
    /// Builds a stage template from a data key and a loader name. The order of the lists sets their
    /// index in reports: with Bridge and Block, a missing Block list is dataToLoad[1]. The root is
    /// called "Meadow Stage" whatever the key, so even Hill's problems carry that name in their
    /// path.
    /// </summary>
    private static Template Stage(GameHost host, string data, string loaderName, params PositionDataType[] lists)
    {
        // Loads at registration, not when the template is built, so the stage file must already be
        // in the folder.
        var stageData = host.Resources.Load<StageData>(data)!;
        return Template.Create("Meadow Stage", root =>
        {
            root.AddBehaviour(new StageDataHolder(stageData));
            root.AddBehaviour(new PositionDataLoader { dataName = loaderName, dataToLoad = lists.Select(t => new PositionData { positionDataType = t }).ToArray() });
        });
    }

    /// <summary>
    /// Passes if each expected row matches some problem, in any order; further problems are
    /// ignored. The file must be equal, the field need only start with the given text, so
    /// "Positions[" fits any index, and the message need only contain it.
    /// </summary>
    private static void AssertReported(ContentCheckReport report, params (string File, string Field, string Message)[] expected)
    {
        var all = string.Join("\n", report.Problems);
        foreach (var (file, field, message) in expected)
        {
            // Every string starts with the empty string, so an empty expected field needs its own
            // test that the problem's field is empty too.
            Assert.True(report.Problems.Any(p => p.File == file && p.Field.StartsWith(field, StringComparison.Ordinal) && (field.Length > 0 || p.Field.Length == 0) && p.Message.Contains(message, StringComparison.Ordinal)),
                $"expected {file}: {field}: …{message}… among:\n{all}");
        }
    }

    /// <summary>
    /// Gives a test its own folder to break, so the shared content stays whole for the others.
    /// </summary>
    private static string CopyOfContent()
    {
        var dir = TestHosts.TempDir();
        // Folders come first because File.Copy does not create the one it copies into.
        foreach (var d in Directory.GetDirectories(TestHosts.ContentRoot, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(dir, Path.GetRelativePath(TestHosts.ContentRoot, d)));
        foreach (var f in Directory.GetFiles(TestHosts.ContentRoot, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(dir, Path.GetRelativePath(TestHosts.ContentRoot, f)));
        return dir;
    }

    /// <summary>
    /// Applies a text change to one content file and insists that it had an effect.
    /// </summary>
    private static void Edit(string dir, string file, Func<string, string> change)
    {
        var path = Path.Combine(dir, file);
        var before = File.ReadAllText(path);
        var after = change(before);
        // Replace returns the text unchanged when it finds nothing. Without this check, the test
        // would go on with an unbroken file and fail later for a misleading reason.
        Assert.NotEqual(before, after);
        File.WriteAllText(path, after);
    }
}
