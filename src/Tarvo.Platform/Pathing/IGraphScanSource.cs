namespace Tarvo.Platform.Pathing;

/// <summary>
/// What a <see cref="GridGraph"/> scans: the world's walkable surfaces and the space above them.
/// The physics world provides it in the game (<see cref="PhysicsScanSource"/>).
/// </summary>
public interface IGraphScanSource
{
    /// <summary>
    /// Adds to <paramref name="surfaces"/> every walkable surface that a line going straight down
    /// from <paramref name="top"/> for <paramref name="length"/> world units meets, highest first.
    /// </summary>
    void SampleColumn(Vec3 top, float length, List<SurfaceSample> surfaces);

    /// <summary>Whether anything solid a character cannot walk through lies in the box (world space, axis-aligned).</summary>
    bool IsObstructed(Vec3 center, Vec3 halfExtents);

    /// <summary>Notes what a scan has just read, for <see cref="UnchangedSinceNoted"/>.</summary>
    void NoteScanned() { }

    /// <summary>Whether everything a scan reads is exactly as it was when last noted; false when the source cannot tell.</summary>
    bool UnchangedSinceNoted() => false;
}
