/*
 * Checks the authored colour groups and how they are dealt to characters and painted on them.
 * MakeHolder supplies the groups, LoadScene triggers the shuffle, and the spawn channels then hand
 * each arriving character the next group through its CharacterAtlasPicker. That order matters: a
 * holder must exist before the load, and the load must come before the spawns. The remaining tests
 * read the groups' materials directly or call a picker without any dealing.
 */
using Tarvo.Colors;
using Tarvo.Colors.AtlasPickers;
using Tarvo.Content.Scenes;
using Tarvo.Platform.Assets;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;
using Tarvo.Spawners;

namespace Tarvo.Game.Tests.characters;

[Collection(ProcessWideCollection.Name)]
public sealed class ColorTests : IDisposable
{
    private static readonly string[] Playable = PersistentScene.PlayableColors;

    private readonly GameHost _host = TestHosts.New();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds a holder from the first count playable names, so a test can make colours scarce. The
    /// groups are set before the holder joins an entity, so it never runs without them.
    /// </summary>
    private ColorHolder MakeHolder(int count = 5)
    {
        var holder = new ColorHolder
        {
            materials = Playable.Take(count).Select(n => _host.Resources.Load<AtlasGroup>("Colors/" + n)!).ToArray(),
            neutral = _host.Resources.Load<AtlasGroup>("Colors/Neutral")!,
        };
        _host.CreateEntity("colours").AddBehaviour(holder);
        return holder;
    }

    /// <summary>
    /// The renderer is there to be painted: tests read its shared material to see which shade the
    /// picker applied.
    /// </summary>
    private Entity MakeCharacter(string name)
    {
        var e = _host.CreateEntity(name);
        e.AddBehaviour(new MeshRenderer());
        e.AddBehaviour<CharacterAtlasPicker>();
        return e;
    }

    /// <summary>
    /// Loads an empty scene only for the load event it causes. It is additive so that the entities
    /// already in the host remain, and the step lets the load finish.
    /// </summary>
    private void LoadScene()
    {
        _host.Content.Register("Empty", SceneDefinition.Create("Empty", _ => { }));
        _host.Assets.LoadSceneAsync("Empty", LoadSceneMode.Additive);
        _host.Step(1);
    }

    [Fact]
    public void Authored_groups_load_with_three_shades_and_materials_of_their_colours()
    {
        var groups = Playable.Append("Neutral").Select(n => _host.Resources.Load<AtlasGroup>("Colors/" + n)!).ToList();
        Assert.All(groups, g =>
        {
            Assert.Equal(g.normal.atlasColor, g.normal.GetMaterial().Color);
            Assert.True(g.light.GetTransparentMaterial().IsSeeThrough);
            Assert.True(g.dark.atlasColor.R <= g.normal.atlasColor.R && g.light.atlasColor.G >= g.normal.atlasColor.G);
        });
        // Counts the normal shades of the playable groups and the neutral one together, so two
        // groups sharing a colour would lower the number.
        Assert.Equal(6, groups.Select(g => g.normal.atlasColor).Distinct().Count());
    }

    [Fact]
    public void Each_playable_group_is_named_for_the_hue_it_is_drawn_in()
    {
        // Hue ranges in degrees, as the colour names are commonly understood.
        var hues = new Dictionary<string, (float From, float To)>
        {
            ["Red"] = (-15f, 15f), ["Orange"] = (15f, 45f), ["Yellow"] = (45f, 70f), ["Green"] = (70f, 170f),
            ["Blue"] = (170f, 250f), ["Purple"] = (250f, 290f), ["Pink"] = (290f, 345f),
        };
        foreach (var name in Playable)
        {
            var c = _host.Resources.Load<AtlasGroup>("Colors/" + name)!.normal.atlasColor;
            float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B)), d = max - min;
            // Standard RGB to hue conversion, with one branch for each strongest channel. For
            // (0.2, 0.4, 0.8) blue is strongest and d is 0.6, so the hue is 60 * (-0.2 / 0.6 + 4)
            // = 220, within Blue. A grey has d = 0 and gives NaN, which fails the range check
            // below.
            float hue = max == c.R ? 60f * ((c.G - c.B) / d % 6f) : max == c.G ? 60f * ((c.B - c.R) / d + 2f) : 60f * ((c.R - c.G) / d + 4f);
            if (hue < 0f) hue += 360f;
            // Red spans the wrap at 360 and its range starts at -15, so a hue of 350 becomes -10
            // and falls inside it.
            if (hue >= 345f) hue -= 360f;
            Assert.True(hues.TryGetValue(name, out var range), $"'{name}' is not a colour name the test knows");
            Assert.True(hue >= range.From && hue < range.To, $"'{name}' is drawn at hue {hue:0}, outside {range}");
        }
    }

    [Fact]
    public void Each_scene_load_shuffles_and_deals_from_the_start_the_player_first()
    {
        var holder = MakeHolder();
        LoadScene();
        // A copy, because Materials is the holder's own array and a later load shuffles it again.
        var order = ColorHolder.Materials.ToArray();
        Assert.Same(holder.materials, ColorHolder.Materials);
        Assert.Same(holder.neutral, ColorHolder.Neutral);

        var player = MakeCharacter("player");
        PlayerSpawnEventChannel.InvokeEvent(player);
        var others = Enumerable.Range(0, 4).Select(i => MakeCharacter("ai " + i)).ToList();
        foreach (var o in others) AISpawnEventChannel.InvokeEvent(o);

        var dealt = others.Prepend(player).Select(c => c.GetBehaviour<CharacterAtlasPicker>()!.Atlas).ToList();
        // The player takes entry 0 and the four opponents entries 1 to 4, in the order they
        // spawned.
        Assert.Equal(order, dealt);
        Assert.Same(order[0].normal.atlasMaterial, player.GetBehaviour<MeshRenderer>()!.SharedMaterial);

        // A load before the next level's characters arrive starts the deal again.
        LoadScene();
        var late = MakeCharacter("late");
        AISpawnEventChannel.InvokeEvent(late);
        // All five colours were dealt before this load, so a character can only get the first
        // entry if the deal was reset.
        Assert.Same(ColorHolder.Materials[0], late.GetBehaviour<CharacterAtlasPicker>()!.Atlas);
    }

    [Fact]
    public void More_characters_than_colours_are_refused_with_an_error_not_given_a_taken_colour()
    {
        // One colour for two characters: the player uses it up and the second finds none.
        MakeHolder(count: 1);
        LoadScene();
        PlayerSpawnEventChannel.InvokeEvent(MakeCharacter("player"));
        var second = MakeCharacter("second");
        AISpawnEventChannel.InvokeEvent(second);
        Assert.Null(second.GetBehaviour<CharacterAtlasPicker>()!.Atlas);
        Assert.Contains("No colour left", _host.Log.LastError!.Message);
    }

    [Fact]
    public void Pickers_announce_every_colour_and_see_through_swaps_shared_materials()
    {
        var group = _host.Resources.Load<AtlasGroup>("Colors/Blue")!;
        var character = MakeCharacter("c");
        var piece = _host.CreateEntity("piece");
        var part = piece.CreateChild("part").AddBehaviour(new MeshRenderer());
        var picker = character.GetBehaviour<CharacterAtlasPicker>()!;
        int announced = 0;
        picker.OnAtlasPick += g => announced++;

        picker.SetColor(group);
        picker.SetColor(group);
        // Picking the group already worn is announced again, so listeners cannot take the event to
        // mean a change.
        Assert.Equal(2, announced);

        // With no piece given, only the body changes, and the part of the unrelated piece stays
        // unpainted.
        picker.SetTransparency(null, true);
        Assert.Same(group.normal.atlasMaterialT, picker.BodyRenderer!.SharedMaterial);
        Assert.Null(part.SharedMaterial);

        picker.SetTransparency(piece, true);
        // The piece wears the light shade while the body wears the normal one, and both switch
        // between solid and see-through together.
        Assert.Same(group.light.atlasMaterialT, part.SharedMaterial);
        picker.SetTransparency(piece, false);
        Assert.Same(group.light.atlasMaterial, part.SharedMaterial);
        Assert.Same(group.normal.atlasMaterial, picker.BodyRenderer.SharedMaterial);
    }

    [Fact]
    public void Colour_only_materials_exist_for_playable_groups_and_not_for_the_neutral_one()
    {
        var holder = MakeHolder();
        Assert.Equal(holder.materials[0].dark.atlasColor, holder.materials[0].dark.GetColorMaterial()!.Color);
        Assert.Null(holder.neutral.light.GetColorMaterial());
    }
}
