namespace Tarvo.Levels;

/// <summary>How a player rates a place for its piece: the lower, the better.</summary>
public interface IFitScore
{
    /// <summary>
    /// The score of the fit the bridge's search finds standing before <paramref name="column"/>, whose
    /// root lies in <paramref name="rootColumn"/>; <paramref name="heights"/> holds how many rows of
    /// each column would be full, from the entry row on, with the piece placed, of
    /// <paramref name="rows"/>. The span is valid during the call only.
    /// </summary>
    float Score(ReadOnlySpan<int> heights, int rows, int column, int rootColumn);
}
