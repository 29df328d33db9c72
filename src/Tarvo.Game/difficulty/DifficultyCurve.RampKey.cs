namespace Tarvo.Difficulty;

public sealed partial class DifficultyCurve
{
    /// <summary>One key of the ramp: at <see cref="level"/>, <see cref="share"/> of the way from gentle (0) to full (1).</summary>
    public struct RampKey
    {
        public int level;
        public float share;

        public RampKey(int level, float share)
        {
            this.level = level;
            this.share = share;
        }
    }
}
