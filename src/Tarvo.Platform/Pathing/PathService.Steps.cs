namespace Tarvo.Platform.Pathing;

public sealed partial class PathService
{
    private int _stepRow = -1;  // the next row of a scan spread over frames; -1 when none runs
    private int _stepCells;

    /// <summary>
    /// Scans the graph over the coming frames, about <paramref name="cellsPerFrame"/> cells each, for
    /// a graph not in use yet (a level behind its loading canvas): each frame first checks that
    /// nothing the rows scanned so far read has changed, and starts again when something has. Once
    /// done, a <see cref="Scan"/> asked for while the world stays as it is keeps the graph. A full
    /// scan asked for meanwhile takes its place.
    /// </summary>
    public void ScanOverFrames(int cellsPerFrame)
    {
        if (Graph is null)
        {
            _log.Warning("A path graph scan was asked for, but no path graph is configured.");
            return;
        }
        if (_pendingScan) return;
        _stepCells = Math.Max(1, cellsPerFrame);
        _stepRow = 0;
    }

    private void StepScan(GridGraph graph, IGraphScanSource source)
    {
        if (_stepRow < 0) return;
        if (_stepRow > 0 && !source.UnchangedSinceNoted()) _stepRow = 0;
        if (_stepRow == 0)
        {
            source.NoteScanned();
            _showsLastScan = false;
        }
        int end = Math.Min(graph.Depth, _stepRow + Math.Max(1, _stepCells / graph.Width));
        graph.ScanRows(source, _stepRow, end);
        _stepRow = end;
        if (end < graph.Depth) return;
        graph.LinkScannedRows();
        _stepRow = -1;
        _showsLastScan = true;
        Version++;
        _log.Debug("Path graph scanned over frames.");
    }
}
