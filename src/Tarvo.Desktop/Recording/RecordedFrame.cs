namespace Tarvo.Desktop.Recording;

/// <summary>One frame of a run record: its delta in seconds, as handed to the host, and the reports made before it.</summary>
public sealed record RecordedFrame(float Delta, IReadOnlyList<RecordedInput> Inputs);
