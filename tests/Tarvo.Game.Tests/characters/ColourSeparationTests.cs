/*
 * Loads the playable atlas groups from the game's content and measures colour distances with
 * ColourVision.DeltaE, checking them against minimum figures. One test pins the calculator itself
 * to fixed numbers, so the thresholds in the other two rest on a checked measure. Those two find
 * the closest match for each vision and shade, write it to the test output even when it passes,
 * and gather shortfalls so that a single assert at the end reports them together.
 */
using Tarvo.Colors.AtlasPickers;
using Tarvo.Content.Scenes;
using Tarvo.Content.Templates.Gameplay;
using Tarvo.Platform;
using Xunit.Abstractions;
using static Tarvo.Game.Tests.characters.ColourVision;

namespace Tarvo.Game.Tests.characters;

/// <summary>
/// The five playable colours and the ghost's two stay apart for players with full deuteranopia,
/// protanopia or tritanopia as well as for normal vision: the smallest CIE dE76 between any two
/// groups, shade by shade, and between the ghost's colours and every shade.
/// </summary>
public sealed class ColourSeparationTests(ITestOutputHelper output)
{
    private static readonly Vision[] Visions = [Vision.Normal, Vision.Deuteranopia, Vision.Protanopia, Vision.Tritanopia];

    private static Dictionary<string, AtlasGroup> Groups()
    {
        // ToDictionary loads the groups before the method returns, so the loads are done by the
        // time the host is disposed; the tests then read the colours without a host.
        using var host = TestHosts.New();
        return PersistentScene.PlayableColors.ToDictionary(n => n, n => host.Resources.Load<AtlasGroup>("Colors/" + n)!);
    }

    /// <summary>
    /// A string other than "normal" or "light" selects the dark shade, so a new shade name needs
    /// its own arm here.
    /// </summary>
    private static Rgba Shade(AtlasGroup g, string shade) => shade switch
    {
        "normal" => g.normal.atlasColor,
        "light" => g.light.atlasColor,
        _ => g.dark.atlasColor,
    };

    [Fact]
    public void The_calculator_gives_the_known_figures_of_the_old_orange_and_yellow()
    {
        // The first two figures must match to one decimal; a colour against itself must give zero,
        // here also through a simulation matrix.
        Rgba orange = Rgba.FromHex("#E69F00"), yellow = Rgba.FromHex("#F0E442");
        Assert.Equal(35.1, DeltaE(orange, yellow, Vision.Normal), 1);
        Assert.Equal(17.0, DeltaE(orange, yellow, Vision.Deuteranopia), 1);
        Assert.Equal(0.0, DeltaE(orange, orange, Vision.Tritanopia), 6);
    }

    [Theory]
    [InlineData("normal", 20.0, 30.0)]
    [InlineData("light", 15.0, 15.0)]
    [InlineData("dark", 15.0, 15.0)]
    public void Every_two_groups_stay_apart_in_each_shade_under_each_vision(string shade, double dichromat, double normal)
    {
        var groups = Groups();
        var names = groups.Keys.ToArray();
        var failures = new List<string>();
        foreach (var vision in Visions)
        {
            double need = vision == Vision.Normal ? normal : dichromat;
            // Starting j at i + 1 takes each pair once and never a group with itself: five names
            // give 10 pairs. MinBy throws on an empty sequence of tuples, so at least two groups
            // are needed.
            var closest = (from i in Enumerable.Range(0, names.Length)
                           from j in Enumerable.Range(i + 1, names.Length - i - 1)
                           select (d: DeltaE(Shade(groups[names[i]], shade), Shade(groups[names[j]], shade), vision), a: names[i], b: names[j]))
                .MinBy(p => p.d);
            output.WriteLine($"{shade,-7} {vision,-13} {closest.d,5:0.0}  {closest.a} / {closest.b}");
            // Only the closest pair is reported for a vision, so others may fall short too. A
            // distance equal to the limit passes.
            if (closest.d < need) failures.Add($"{vision}: {closest.a} / {closest.b} {closest.d:0.0} < {need}");
        }
        Assert.True(failures.Count == 0, $"{shade} shades too close: " + string.Join("; ", failures));
    }

    [Fact]
    public void The_ghosts_colours_stay_apart_from_every_shade_and_from_each_other()
    {
        var groups = Groups();
        Rgba free = BridgeTemplates.GhostFreeColor, taken = BridgeTemplates.GhostTakenColor;
        var failures = new List<string>();
        foreach (var vision in Visions)
        {
            foreach (var (ghostName, ghost) in new[] { ("free", free), ("taken", taken) })
            {
                foreach (var shade in new[] { "normal", "light", "dark" })
                {
                    // The normal shade needs 30 under normal vision and 20 under the others; light
                    // and dark need 15 under all four.
                    double need = shade == "normal" ? (vision == Vision.Normal ? 30.0 : 20.0) : 15.0;
                    var closest = groups.Select(g => (d: DeltaE(ghost, Shade(g.Value, shade), vision), g: g.Key)).MinBy(p => p.d);
                    output.WriteLine($"ghost {ghostName,-5} {shade,-7} {vision,-13} {closest.d,5:0.0}  {closest.g}");
                    if (closest.d < need) failures.Add($"{ghostName} / {closest.g} {shade} under {vision}: {closest.d:0.0} < {need}");
                }
            }
            // The two ghost colours are held to 30 under every vision, with no lower limit for
            // dichromats.
            double between = DeltaE(free, taken, vision);
            if (between < 30.0) failures.Add($"free / taken under {vision}: {between:0.0}");
        }
        Assert.True(failures.Count == 0, string.Join("; ", failures));
    }
}
