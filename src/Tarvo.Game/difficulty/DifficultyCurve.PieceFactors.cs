namespace Tarvo.Difficulty;

public sealed partial class DifficultyCurve
{
    /// <summary>Factors on the weights of the kinds of piece, at the gentle end and at the full end; a kind left out has the factor 1.</summary>
    public sealed class PieceFactors
    {
        public Dictionary<string, float> gentle = new(StringComparer.Ordinal);
        public Dictionary<string, float> full = new(StringComparer.Ordinal);

        /// <summary>Every kind named at either end with its factor <paramref name="share"/> of the way from gentle to full.</summary>
        public IReadOnlyDictionary<string, float> At(float share)
        {
            var factors = new Dictionary<string, float>(StringComparer.Ordinal);
            foreach (var kind in gentle.Keys.Concat(full.Keys))
            {
                if (factors.ContainsKey(kind)) continue;
                var ends = new Ends { gentle = gentle.GetValueOrDefault(kind, 1f), full = full.GetValueOrDefault(kind, 1f) };
                factors[kind] = ends.At(share);
            }
            return factors;
        }
    }
}
