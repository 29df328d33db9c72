namespace Tarvo.Collectibles.BrickCollectibles;

/// <summary>
/// How a piece's visual shows the other handedness: a few designated parts move between two
/// authored layouts. Nothing is scaled or flipped.
/// </summary>
public struct BrickMirrorData
{
    /// <summary>True when the visual, as authored, shows the mirrored handedness.</summary>
    public bool isMirroredByDefault;

    /// <summary>The parts that move; empty for pieces without mirrored orientations.</summary>
    public SingleBrickMirrorData[]? brickMirrorData;

    private bool isCurrentlyMirrored;

    /// <summary>Whether the parts stand at their moved positions now.</summary>
    public readonly bool IsCurrentlyMirrored => isCurrentlyMirrored;

    /// <summary>Moves the parts so the visual shows a mirrored orientation exactly when <paramref name="needsMirror"/>.</summary>
    public void SetVisuals(bool needsMirror)
    {
        bool moved = needsMirror ^ isMirroredByDefault;
        if (moved == isCurrentlyMirrored) return;
        isCurrentlyMirrored = moved;
        var parts = brickMirrorData ?? [];
        for (int i = 0; i < parts.Length; i++)
        {
            var part = parts[i].toMove ?? throw new InvalidOperationException($"Mirror entry {i} of a piece names no part to move.");
            part.LocalPosition = moved ? parts[i].moveLocalPos : parts[i].originalPos;
        }
    }
}
