namespace Tarvo.Difficulty;

public sealed partial class DifficultyCurve
{
    /// <summary>A value's gentle end and its full end; a missing end reads as not a number.</summary>
    public sealed class Ends
    {
        public float gentle = float.NaN;
        public float full = float.NaN;

        /// <summary>The value <paramref name="share"/> of the way from gentle to full; exactly an end at 0 and 1.</summary>
        public float At(float share) =>
            share <= 0f ? gentle : share >= 1f ? full : gentle + (full - gentle) * share;
    }
}
