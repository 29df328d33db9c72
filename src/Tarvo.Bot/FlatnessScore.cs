using Tarvo.Levels;

namespace Tarvo.Bot;

/// <summary>
/// Rates a place for a piece by how uneven the bridge's filled surface would be with it: the steps
/// between neighbouring columns and a little for height; less for a placement that closes the grid,
/// more for one that leaves a single cell (which waits long for the one piece that fits it).
/// Standing straight in front of the piece's own column is the surer way to the same fit.
/// </summary>
internal sealed class FlatnessScore : IFitScore
{
    public static readonly FlatnessScore Instance = new();

    public float Score(ReadOnlySpan<int> heights, int rows, int column, int rootColumn) =>
        Unevenness(heights, rows) + (rootColumn == column ? 0f : 0.01f);

    private static float Unevenness(ReadOnlySpan<int> heights, int rows)
    {
        int highest = 0;
        for (int x = 0; x < heights.Length; x++) highest = Math.Max(highest, heights[x]);
        float steps = 0f;
        int free = 0;
        for (int x = 0; x < heights.Length; x++)
        {
            free += rows - heights[x];
            if (x > 0) steps += Math.Abs(heights[x] - heights[x - 1]);
        }
        // Closing the bridge is best of all; a last single cell waits long for the one piece that fits it.
        float end = free == 0 ? -6f : free == 1 ? 4f : 0f;
        return steps + 0.05f * highest + end;
    }
}
