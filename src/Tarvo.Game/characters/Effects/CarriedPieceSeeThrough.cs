using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Platform;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;

namespace Effects;

/// <summary>
/// Keeps a character in sight behind the piece it carries: after every frame, when the carried
/// piece stands between the main camera and a third or more of the character's parts, the piece is drawn
/// see-through; once it no longer does, solid again. On the character's root.
/// </summary>
public sealed class CarriedPieceSeeThrough : Behaviour
{
    private CharacterBrickCollector? _collector;
    private MeshRenderer[] _body = [];
    private BrickColorChanger? _shown;
    private MeshRenderer[] _cells = [];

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
            _cells = piece is null ? [] : piece.Entity.GetBehavioursInChildren<MeshRenderer>().ToArray();
        }
        if (painter is null) return;
        painter.SetSeeThrough(Hides());
    }

    protected override void OnDisable()
    {
        _shown?.SetSeeThrough(false);
        _shown = null;
    }

    /// <summary>Whether the piece's boxes lie on the camera's lines of sight to a third or more of the body's parts.</summary>
    private bool Hides()
    {
        var camera = Host.Rendering.MainCamera;
        if (camera is null || _body.Length == 0) return false;
        var eye = camera.Entity.Position;
        int hidden = 0, parts = 0;
        foreach (var part in _body)
        {
            if (!part.IsActiveAndEnabled) continue;
            parts++;
            var target = part.Bounds.Center;
            foreach (var cell in _cells)
            {
                if (!SegmentHits(eye, target, cell.Bounds)) continue;
                hidden++;
                break;
            }
        }
        return parts > 0 && hidden * 3 >= parts;
    }

    /// <summary>The segment from <paramref name="a"/> to <paramref name="b"/> passes through the box (slab test).</summary>
    private static bool SegmentHits(Vec3 a, Vec3 b, Box3 box)
    {
        var d = b - a;
        float enter = 0f, exit = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float start = a[axis], delta = d[axis], min = box.Min[axis], max = box.Max[axis];
            if (MathF.Abs(delta) < 1e-9f)
            {
                if (start < min || start > max) return false;
                continue;
            }
            float t0 = (min - start) / delta, t1 = (max - start) / delta;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            exit = MathF.Min(exit, t1);
            if (enter > exit) return false;
        }
        return true;
    }
}
