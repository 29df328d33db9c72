using System.Diagnostics;
using System.Globalization;

namespace Tarvo.Desktop.Window;

/// <summary>
/// The time and allocation of every frame of a run, for the figures printed at its end: the
/// median and high percentiles, the slowest frame and its number, the bytes allocated per frame
/// and the collections during the run. Recording a frame allocates nothing (the buffer grows
/// rarely, by doubling, outside the measured frames).
/// </summary>
internal sealed class FrameTimes
{
    /// <summary>The frames of start-up (loading the first scenes) left out of the "in play" figures.</summary>
    public const int StartUpFrames = 60;

    /// <summary>A frame longer than this is a hitch a player sees; they are listed by number.</summary>
    public const float LongFrameMs = 20f;

    private const int LongFramesListed = 80;

    private float[] _ms;
    private float[]? _work;  // of a window's frame: the update and the issuing of its drawing, the rest is presenting
    private int _count;
    private long _allocated, _allocatingFrames, _allocatedInPlay, _allocatingInPlay;
    private int _gen0, _gen1, _gen2;
    private long _start, _allocStart;

    public FrameTimes(int? expectedFrames)
    {
        _ms = new float[Math.Clamp(expectedFrames ?? 1 << 16, 16, 1 << 24)];
        _gen0 = GC.CollectionCount(0);
        _gen1 = GC.CollectionCount(1);
        _gen2 = GC.CollectionCount(2);
    }

    public int Count => _count;

    /// <summary>Starts measuring a frame.</summary>
    public void Begin()
    {
        _allocStart = GC.GetAllocatedBytesForCurrentThread();
        _start = Stopwatch.GetTimestamp();
    }

    /// <summary>Ends the frame begun last.</summary>
    public void End()
    {
        long end = Stopwatch.GetTimestamp();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - _allocStart;
        Add((float)Stopwatch.GetElapsedTime(_start, end).TotalMilliseconds, allocated);
    }

    /// <summary>A frame measured by the caller; a window's frame with the time its update and its drawing took.</summary>
    public void Add(float ms, long allocatedBytes, float updateMs = float.NaN, float drawMs = float.NaN)
    {
        if (_count == _ms.Length) Array.Resize(ref _ms, _ms.Length * 2);
        if (!float.IsNaN(updateMs))
        {
            _work ??= new float[_ms.Length * 2];
            if (_work.Length < _ms.Length * 2) Array.Resize(ref _work, _ms.Length * 2);
            _work[_count * 2] = updateMs;
            _work[_count * 2 + 1] = drawMs;
        }
        _ms[_count++] = ms;
        _allocated += allocatedBytes;
        if (allocatedBytes > 0) _allocatingFrames++;
        if (_count <= StartUpFrames) return;
        _allocatedInPlay += allocatedBytes;
        if (allocatedBytes > 0) _allocatingInPlay++;
    }

    /// <summary>The figures, one line each, as "tarvo: ..." lines.</summary>
    public IEnumerable<string> Report(string what)
    {
        if (_count == 0) yield break;
        var c = CultureInfo.InvariantCulture;
        var sorted = _ms.AsSpan(0, _count).ToArray();
        Array.Sort(sorted);
        int slowest = Slowest(0);
        yield return string.Format(c,
            "tarvo: {0} {1}: median {2:0.000} ms, p90 {3:0.000} ms, p99 {4:0.000} ms, p99.9 {5:0.000} ms, slowest {6:0.000} ms (frame {7})",
            _count, what, Percentile(sorted, 0.5), Percentile(sorted, 0.9), Percentile(sorted, 0.99), Percentile(sorted, 0.999), _ms[slowest], slowest + 1);
        if (_count > StartUpFrames)
        {
            int inPlay = Slowest(StartUpFrames);
            yield return string.Format(c, "tarvo: after the first {0} frames (start-up) the slowest is {1:0.000} ms (frame {2}); {3:0.0} bytes allocated per frame ({4} frames allocated)",
                StartUpFrames, _ms[inPlay], inPlay + 1, (double)_allocatedInPlay / (_count - StartUpFrames), _allocatingInPlay);
        }
        yield return string.Format(c,
            "tarvo: {0:0.0} bytes allocated per frame ({1} of {2} frames allocated); collections during the run: {3} (gen0 {4}, gen1 {5}, gen2 {6})",
            (double)_allocated / _count, _allocatingFrames, _count,
            GC.CollectionCount(0) - _gen0, GC.CollectionCount(0) - _gen0, GC.CollectionCount(1) - _gen1, GC.CollectionCount(2) - _gen2);
        if (_count > StartUpFrames) yield return LongFrames(c);
    }

    // The frames after start-up that took longer than a frame may (a hitch), by number, to find their
    // causes; a window's with how long its update and its drawing took (the rest is presenting).
    private string LongFrames(CultureInfo c)
    {
        var text = new System.Text.StringBuilder();
        int found = 0;
        for (int i = StartUpFrames; i < _count; i++)
        {
            if (!(_ms[i] > LongFrameMs) || ++found > LongFramesListed) continue;
            text.Append(found == 1 ? ": " : ", ").Append(c, $"{i + 1} ({_ms[i]:0.0} ms");
            if (_work is not null) text.Append(c, $": update {_work[i * 2]:0.0}, drawing {_work[i * 2 + 1]:0.0}");
            text.Append(')');
        }
        if (found > LongFramesListed) text.Append(c, $", and {found - LongFramesListed} more");
        return string.Format(c, "tarvo: {0} frames after start-up over {1} ms{2}", found, LongFrameMs, text);
    }

    private int Slowest(int from)
    {
        int best = from;
        for (int i = from + 1; i < _count; i++)
            if (_ms[i] > _ms[best]) best = i;
        return best;
    }

    /// <summary>Nearest-rank percentile of sorted values.</summary>
    private static float Percentile(float[] sorted, double p)
    {
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
