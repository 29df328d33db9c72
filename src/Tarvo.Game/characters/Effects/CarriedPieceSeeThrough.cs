using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Platform;
using Tarvo.Platform.Rendering;
using Camera = Tarvo.Platform.Rendering.Camera;
using Tarvo.Platform.Scenes;

namespace Effects;

/// <summary>
/// Keeps a character in sight behind the piece it carries: after every frame, when the carried
/// piece stands between the main camera and the character, covering a good part of its outline on
/// the screen, the piece is drawn see-through; once it no longer does, solid again. On the
/// character's root.
/// </summary>
public sealed class CarriedPieceSeeThrough : Behaviour
{
    private CharacterBrickCollector? _collector;
    private MeshRenderer[] _body = [];
    private BrickColorChanger? _shown;
    // The carried piece's renderers, refilled at each pick-up (one list for every piece: no garbage in play).
    private readonly List<MeshRenderer> _cells = new();

    /// <summary>The share of the character's outline on the screen that a piece in front of it must cover to be drawn see-through.</summary>
    public const float HidingCover = 0.3f;

    protected override void OnCreate()
    {
        _collector = GetBehaviour<CharacterBrickCollector>();
        // The character's own parts: built before anything is carried.
        _body = Entity.GetBehavioursInChildren<MeshRenderer>().ToArray();
    }

    protected override void OnAfterFrame()
    {
        var piece = _collector?.Collectible;
        var painter = piece?.Entity.GetBehaviour<BrickColorChanger>();
        if (painter != _shown)
        {
            _shown?.SetSeeThrough(false);
            _shown = painter;
            _cells.Clear();
            piece?.Entity.GetBehavioursInChildren(_cells);
        }
        if (painter is null) return;
        painter.SetSeeThrough(Hides());
    }

    protected override void OnDisable()
    {
        _shown?.SetSeeThrough(false);
        _shown = null;
    }

    /// <summary>
    /// Whether the piece stands nearer the camera than the character and covers at least
    /// <see cref="HidingCover"/> of the character's outline on the screen.
    /// </summary>
    private bool Hides()
    {
        var camera = Host.Rendering.MainCamera;
        if (camera is null || _body.Length == 0 || _cells.Count == 0) return false;
        var view = camera.Projection();
        if (!TryOutline(in view, _body, out var body, out float bodyDepth)) return false;
        if (!TryOutline(in view, _cells, out var piece, out float pieceDepth) || pieceDepth >= bodyDepth) return false;
        float w = MathF.Min(body.Max.X, piece.Max.X) - MathF.Max(body.Min.X, piece.Min.X);
        float h = MathF.Min(body.Max.Y, piece.Max.Y) - MathF.Max(body.Min.Y, piece.Min.Y);
        float area = (body.Max.X - body.Min.X) * (body.Max.Y - body.Min.Y);
        return w > 0f && h > 0f && area > 0f && w * h >= HidingCover * area;
    }

    /// <summary>The screen rectangle (x, y in pixels; z unused) around the renderers' boxes, and the depth of their centre.</summary>
    private static bool TryOutline(in Camera.ScreenProjection view, IReadOnlyList<MeshRenderer> renderers, out Box3 outline, out float depth)
    {
        var min = new Vec3(float.MaxValue);
        var max = new Vec3(float.MinValue);
        var all = new Box3();
        bool any = false;
        for (int k = 0; k < renderers.Count; k++)
        {
            var r = renderers[k];
            if (!r.IsActiveAndEnabled) continue;
            var b = r.Bounds;
            all = any ? all.Encapsulate(b) : b;
            any = true;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vec3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                var p = view.ToScreen(corner);
                if (p.Z <= 0f) continue;
                min = Vec3.Min(min, p with { Z = 0f });
                max = Vec3.Max(max, p with { Z = 0f });
            }
        }
        outline = Box3.FromMinMax(min, max);
        depth = any ? view.ToScreen(all.Center).Z : 0f;
        return any && max.X > min.X && max.Y > min.Y;
    }
}
