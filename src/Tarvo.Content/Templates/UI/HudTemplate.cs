using Tarvo.Content.Templates.Gameplay;
using Tarvo.Platform;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;
using Tarvo.Platform.UI;
using Tarvo.UI;

namespace Tarvo.Content.Templates.UI;

/// <summary>
/// The screen during play, in the style of the start and end screens: one panel at the top left
/// with the level number ("Level 3") over the race bar, a lane per character in its colour (the
/// player's first, outlined and tagged "YOU") filled as far as each has come, and the cells the
/// player's bridge still lacks beneath it; the "YOU" marker over the player's character at the
/// start; and "WON'T FIT" over it while it carries a piece its bridge has no place for. One panel keeps the top of a portrait screen clear and reads the same in landscape. It lies under
/// the joystick (its ring is drawn over it), takes no taps, and hides under the pause panel. The
/// top right corner is left free for a settings button; the first play's hints stand at the top, beside the race bar's panel or under it.
/// </summary>
public static class HudTemplate
{
    /// <summary>Under the joystick's canvas, whose ring goes over it.</summary>
    public const int SortOrder = -10;

    public const int Lanes = 5, MaxStages = 6;

    public const string ContentName = "Play", LevelTextName = "Level Text", RaceBarName = "Race Bar", CellsName = "Cells Left",
        LaneName = "Lane {0}", MarkerName = "You Marker", RingName = "You Ring", FitHintName = "Fit Hint", HintLineName = "Hint Line";

    /// <summary>The "won't fit" pill over the player's head: the ghost's crimson with white words.</summary>
    public static readonly Rgba FitHintColor = BridgeTemplates.GhostTakenColor, FitHintInk = BridgeTemplates.GhostFreeColor;

    /// <summary>Top left: the race bar's panel, canvas units.</summary>
    public const float BarWidth = 430f, Header = 78f, LaneHeight = 48f, LaneStep = 58f, Margin = 24f;

    private static readonly Rgba Track = new(0f, 0f, 0f, 0.35f), Divider = new(1f, 1f, 1f, 0.55f), Outline = Rgba.FromHex("#FFFFFF");

    public static Template Create() => Template.Create("HUD", root =>
    {
        LevelUiStyle.Canvas(root, SortOrder);

        var content = root.CreateChild(ContentName);
        content.AddBehaviour(UIRect.Stretch());

        var bar = content.CreateChild(RaceBarName);
        float barHeight = Header + Lanes * LaneStep + 62f;
        bar.AddBehaviour(new UIRect { AnchorMin = new Vec2(0f, 1f), AnchorMax = new Vec2(0f, 1f), Pivot = new Vec2(0f, 1f), Position = new Vec2(Margin, -Margin), Size = new Vec2(BarWidth, barHeight) });
        bar.AddBehaviour(new Panel { Color = LevelUiStyle.Veil, CornerRadius = 22f, BlocksTaps = false });
        var levelEntity = bar.CreateChild(LevelTextName);
        levelEntity.AddBehaviour(new UIRect { AnchorMin = new Vec2(0f, 1f), AnchorMax = new Vec2(1f, 1f), Pivot = new Vec2(0.5f, 1f), Position = new Vec2(0f, -8f), Size = new Vec2(-32f, Header - 8f) });
        var level = levelEntity.AddBehaviour(new TextLabel { FontSize = 56f, Color = LevelUiStyle.Ink, Bold = true, Shadow = true, Alignment = TextAlignment.MiddleLeft, Wrap = false });
        var rows = new RaceBarRow[Lanes];
        for (int i = 0; i < Lanes; i++) rows[i] = Lane(bar, i);

        var cells = bar.CreateChild(CellsName);
        cells.AddBehaviour(new UIRect { AnchorMin = Vec2.Zero, AnchorMax = new Vec2(1f, 0f), Pivot = new Vec2(0.5f, 0f), Position = new Vec2(0f, 12f), Size = new Vec2(-28f, 54f) });
        var cellsText = cells.AddBehaviour(new TextLabel { FontSize = 42f, Color = LevelUiStyle.Accent, Bold = true, Shadow = true, Alignment = TextAlignment.MiddleLeft, Wrap = false });

        root.AddBehaviour(new LevelHud { content = content, levelText = level, cellsText = cellsText, rows = rows });

        // The marker: placed in canvas units from the bottom left by its behaviour.
        var marker = root.CreateChild(MarkerName);
        var markerRect = marker.AddBehaviour(new UIRect { AnchorMin = Vec2.Zero, AnchorMax = Vec2.Zero, Pivot = new Vec2(0.5f, 0.5f), Size = new Vec2(220f, 190f) });
        var pill = marker.CreateChild("Pill");
        pill.AddBehaviour(new UIRect { AnchorMin = new Vec2(0f, 1f), AnchorMax = new Vec2(1f, 1f), Pivot = new Vec2(0.5f, 1f), Size = new Vec2(0f, 104f) });
        pill.AddBehaviour(new Panel { Color = LevelUiStyle.Veil with { A = 0.85f }, CornerRadius = 52f, BlocksTaps = false });
        var you = marker.CreateChild("Text");
        you.AddBehaviour(new UIRect { AnchorMin = new Vec2(0f, 1f), AnchorMax = new Vec2(1f, 1f), Pivot = new Vec2(0.5f, 1f), Size = new Vec2(0f, 104f) });
        you.AddBehaviour(new TextLabel { Text = RaceBarRow.YouTag, FontSize = 78f, Color = LevelUiStyle.Accent, Bold = true });
        var arrow = marker.CreateChild("Arrow");
        arrow.AddBehaviour(new UIRect { AnchorMin = new Vec2(0f, 0f), AnchorMax = new Vec2(1f, 0f), Pivot = new Vec2(0.5f, 0f), Size = new Vec2(0f, 86f) });
        arrow.AddBehaviour(new TextLabel { Text = "\u25BC", FontSize = 76f, Color = LevelUiStyle.Accent, Bold = true, Shadow = true });
        var ring = root.CreateChild(RingName);
        ring.AddBehaviour(new MeshRenderer { Mesh = RingMesh(0.62f, 0.11f, 20), SharedMaterial = new Material(Shader.LitSeeThrough, "You Ring") { Color = LevelUiStyle.Accent.WithAlpha(0.9f) } });
        var playerMarker = root.AddBehaviour(new PlayerMarker { label = markerRect, ring = ring });

        // A piece the player carries fits nowhere on its bridge: said over its head at once.
        var hint = root.CreateChild(FitHintName);
        var hintRect = hint.AddBehaviour(new UIRect { AnchorMin = Vec2.Zero, AnchorMax = Vec2.Zero, Pivot = new Vec2(0.5f, 0.5f), Size = new Vec2(330f, 84f) });
        hint.AddBehaviour(new Panel { Color = FitHintColor with { A = 0.92f }, CornerRadius = 42f, BlocksTaps = false });
        var hintText = hint.CreateChild("Text");
        hintText.AddBehaviour(UIRect.Stretch());
        hintText.AddBehaviour(new TextLabel { Text = FitHint.Text, FontSize = 52f, Color = FitHintInk, Bold = true, Wrap = false });
        root.AddBehaviour(new FitHint { label = hintRect, marker = playerMarker });

        // The first play's hints: one line at the top, beside the race bar's panel on a wide screen and
        // under it on a narrow one, over the sky and the far stages: the camera frames the player's
        // bridge below it, the player's character stands near the bottom and the joystick is drawn there.
        var line = root.CreateChild(HintLineName);
        line.AddBehaviour(new UIRect { AnchorMin = new Vec2(0.5f, 1f), AnchorMax = new Vec2(0.5f, 1f), Pivot = new Vec2(0.5f, 1f), Position = new Vec2(0f, -(barHeight + 2f * Margin)), Size = new Vec2(1100f, 200f) });
        line.AddBehaviour(new Panel { Color = LevelUiStyle.Veil with { A = 0.8f }, CornerRadius = 36f, BlocksTaps = false });
        var lineText = line.CreateChild("Text");
        lineText.AddBehaviour(UIRect.Stretch(24f));
        var lineLabel = lineText.AddBehaviour(new TextLabel { FontSize = 48f, Color = LevelUiStyle.Ink, Bold = true, Shadow = true });
        root.AddBehaviour(new FirstPlayHints { line = line, text = lineLabel, besideY = -Margin, underY = -(barHeight + 2f * Margin), besideClear = BarWidth + 3f * Margin });
    });

    private static RaceBarRow Lane(Entity bar, int i)
    {
        var lane = bar.CreateChild(string.Format(System.Globalization.CultureInfo.InvariantCulture, LaneName, i));
        lane.AddBehaviour(new UIRect { AnchorMin = new Vec2(0f, 1f), AnchorMax = new Vec2(1f, 1f), Pivot = new Vec2(0.5f, 1f), Position = new Vec2(0f, -Header - i * LaneStep), Size = new Vec2(-28f, LaneHeight) });

        var outline = lane.CreateChild("Outline");
        outline.AddBehaviour(UIRect.Stretch(-5f));
        var outlinePanel = outline.AddBehaviour(new Panel { Color = Outline, CornerRadius = 12f, BlocksTaps = false });
        var inner = outline.CreateChild("Inner");
        inner.AddBehaviour(UIRect.Stretch(4f));
        inner.AddBehaviour(new Panel { Color = LevelUiStyle.Veil with { A = 1f }, CornerRadius = 9f, BlocksTaps = false });

        var swatch = lane.CreateChild("Swatch");
        swatch.AddBehaviour(new UIRect { AnchorMin = new Vec2(0f, 0.5f), AnchorMax = new Vec2(0f, 0.5f), Position = new Vec2(22f, 0f), Size = new Vec2(36f, 36f) });
        var swatchPanel = swatch.AddBehaviour(new Panel { CornerRadius = 18f, BlocksTaps = false });

        // The track between the swatch and the tag.
        const float left = 50f, right = 88f;
        var track = lane.CreateChild("Track");
        track.AddBehaviour(new UIRect { AnchorMin = new Vec2(0f, 0.5f), AnchorMax = new Vec2(1f, 0.5f), Position = new Vec2((left - right) * 0.5f, 0f), Size = new Vec2(-(left + right), 24f) });
        track.AddBehaviour(new Panel { Color = Track, CornerRadius = 6f, BlocksTaps = false });
        var fill = track.CreateChild("Fill");
        fill.AddBehaviour(new UIRect { AnchorMin = Vec2.Zero, AnchorMax = new Vec2(0f, 1f), Pivot = Vec2.Zero, Size = Vec2.Zero });
        var fillPanel = fill.AddBehaviour(new Panel { CornerRadius = 6f, BlocksTaps = false });
        var dividers = new Panel[MaxStages - 1];
        for (int d = 0; d < dividers.Length; d++)
        {
            var divider = track.CreateChild("Divider " + d);
            divider.AddBehaviour(UIRect.Anchored(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(4f, 30f)));
            dividers[d] = divider.AddBehaviour(new Panel { Color = Divider, BlocksTaps = false });
        }

        var tag = lane.CreateChild("Tag");
        tag.AddBehaviour(new UIRect { AnchorMin = new Vec2(1f, 0.5f), AnchorMax = new Vec2(1f, 0.5f), Position = new Vec2(-right * 0.5f + 4f, 0f), Size = new Vec2(right, 40f) });
        var tagText = tag.AddBehaviour(new TextLabel { FontSize = 34f, Color = LevelUiStyle.Ink, Bold = true, Wrap = false });

        return lane.AddBehaviour(new RaceBarRow { swatch = swatchPanel, outline = outlinePanel, fill = fillPanel, tag = tagText, dividers = dividers });
    }

    /// <summary>A flat ring of <paramref name="segments"/> boxes on the ground, <paramref name="radius"/> from its centre.</summary>
    private static Mesh RingMesh(float radius, float width, int segments)
    {
        var parts = new MeshPart[segments];
        float length = 2f * MathF.PI * radius / segments * 1.08f;
        for (int i = 0; i < segments; i++)
        {
            float a = 360f * i / segments;
            var rotation = MathX.Euler(0f, a, 0f);
            parts[i] = new MeshPart(MeshKind.Box, rotation.Rotate(new Vec3(0f, 0.03f, radius)), new Vec3(length, 0.03f, width), rotation, Rgba.White);
        }
        return Mesh.Composed("You Ring", parts);
    }
}
