using Tarvo.Core;
using Tarvo.Platform.Hosting;

namespace Tarvo.Desktop.Recording;

/// <summary>
/// How a recorded or replayed run ends: it prints the checksum of the world it ended in, finishes
/// the record, and tells whether a replay ended as its record did (exit code 1 when it did not).
/// </summary>
internal static class RunConclusion
{
    public static int Conclude(GameHost host, int status, RunRecorder? recorder, RecordPlayer? replay, TextWriter output)
    {
        var sum = WorldChecksum.Compute(host);
        int frames = recorder?.Frames ?? replay!.FramesPlayed;
        output.WriteLine($"tarvo: checksum {sum.Hex} after {frames} frames ({sum.Entities} entities, {sum.Owners} colour owners, {sum.Grids} grids)");
        if (recorder is not null)
        {
            recorder.Finish(sum.Hex);
            output.WriteLine($"tarvo: recorded {frames} frames to '{recorder.Path}'");
        }
        if (replay is null) return status;
        var record = replay.Record;
        if (!replay.Finished)
        {
            output.WriteLine($"tarvo: the replay stopped after {replay.FramesPlayed} of {record.Frames.Count} frames");
            return status;
        }
        if (record.Checksum is null)
        {
            output.WriteLine("tarvo: the recorded run ended without a checksum to compare with");
            return status;
        }
        if (record.Checksum == sum.Hex)
        {
            output.WriteLine("tarvo: the replay ends as the recorded run did");
            return status;
        }
        output.WriteLine($"tarvo: the replay ends in another state than the recorded run (checksum {record.Checksum})");
        return status == ExitCodes.Ok ? ExitCodes.Failure : status;
    }
}
