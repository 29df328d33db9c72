namespace Tarvo.Platform.Audio;

/// <summary>The shape of an oscillator's cycle.</summary>
public enum Waveform
{
    Sine,
    Triangle,
    /// <summary>A square with its edges rounded (the first three odd harmonics), so it buzzes without aliasing.</summary>
    SoftSquare,
}
