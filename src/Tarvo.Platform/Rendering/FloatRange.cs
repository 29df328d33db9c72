namespace Tarvo.Platform.Rendering;

/// <summary>A value picked at random between <paramref name="Min"/> and <paramref name="Max"/> (both included).</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float value) => new(value, value);

    internal float Pick(Services.EngineRandom random) => Min == Max ? Min : random.Range(Min, Max);
}
