using Tarvo.Platform;
using Tarvo.Platform.Scenes;
using Tarvo.Platform.UI;

namespace Tarvo.UI;

/// <summary>
/// One character's lane of the race bar: a swatch and a track in its colour, filled as far as it
/// has come (a stage per bridge, marked by dividers), outlined for the player, and a tag: "YOU",
/// "OUT" or "WON".
/// </summary>
public sealed class RaceBarRow : Behaviour
{
    public const string YouTag = "YOU", OutTag = "OUT", WonTag = "WON";

    /// <summary>Darkens an out character's lane.</summary>
    public const float OutDim = 0.35f;

    public Panel? swatch;
    public Panel? outline;
    public Panel? fill;
    public TextLabel? tag;

    /// <summary>The stage dividers along the track, left to right; those beyond the level's stages hide.</summary>
    public Panel[] dividers = [];

    /// <summary>Shows <paramref name="s"/> on a race of <paramref name="stages"/> stages.</summary>
    public void Show(in RacerStanding s, int stages)
    {
        var colour = s.Group?.normal.atlasColor ?? Rgba.Grey;
        if (s.Out) colour = new Rgba(colour.R * OutDim, colour.G * OutDim, colour.B * OutDim, colour.A);
        if (swatch is not null) swatch.Color = colour;
        if (fill is not null)
        {
            fill.Color = colour;
            var rect = fill.GetBehaviour<UIRect>();
            if (rect is not null) rect.AnchorMax = new Vec2(s.Progress(stages), 1f);
        }
        if (outline is not null && outline.Entity.ActiveSelf != s.IsPlayer) outline.Entity.SetActive(s.IsPlayer);
        if (tag is not null) tag.Text = s.Finished ? WonTag : s.Out ? OutTag : s.IsPlayer ? YouTag : "";
        for (int i = 0; i < dividers.Length; i++)
        {
            var d = dividers[i];
            bool shown = i < stages - 1;
            if (d.Entity.ActiveSelf != shown) d.Entity.SetActive(shown);
            if (!shown) continue;
            var rect = d.GetBehaviour<UIRect>();
            float at = (i + 1f) / stages;
            if (rect is not null) rect.AnchorMin = rect.AnchorMax = new Vec2(at, 0.5f);
        }
    }
}
