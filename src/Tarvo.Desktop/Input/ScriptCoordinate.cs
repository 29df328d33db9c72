namespace Tarvo.Desktop.Input;

/// <summary>A screen coordinate of a script: pixels from the bottom left, or a percentage of the screen's side.</summary>
public readonly record struct ScriptCoordinate(float Value, bool IsPercent)
{
    public float Resolve(int side) => IsPercent ? Value / 100f * side : Value;

    public override string ToString() => IsPercent ? $"{Value}%" : Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
