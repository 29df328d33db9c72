using Tarvo.Platform.Loop;
using Tarvo.Platform.Services;

namespace Tarvo.Platform.Pathing;

/// <summary>
/// The host's path finding: one <see cref="GridGraph"/> at a time, its scans and local updates,
/// and path searches for agents. Scans and updates are requests: they are applied at the start of
/// the next frame, right after physics has stepped, so they see colliders where their entities
/// now are (<see cref="ApplyPending"/> applies them at once).
/// </summary>
public sealed partial class PathService : IFixedStepSystem
{
    private readonly Log _log;
    private readonly Func<GridGraphSettings, IGraphScanSource> _sourceFor;
    private readonly List<Box3> _pendingUpdates = new();
    private readonly List<Box3> _applying = new();
    private IGraphScanSource? _source;
    private bool _pendingScan;
    private bool _showsLastScan;  // no update has changed the graph since its last full scan

    /// <param name="sourceFor">Makes the scan source of a graph from its settings (the physics world, in a game).</param>
    public PathService(Log log, Func<GridGraphSettings, IGraphScanSource> sourceFor)
    {
        _log = log;
        _sourceFor = sourceFor;
    }

    /// <summary>The graph, or null before <see cref="Configure"/>.</summary>
    public GridGraph? Graph { get; private set; }

    /// <summary>Grows whenever the graph is replaced, scanned or updated: a path made before is stale.</summary>
    public int Version { get; private set; }

    /// <summary>Whether a scan or an update waits for the next frame, or a scan spread over frames runs.</summary>
    public bool HasPending => _pendingScan || _pendingUpdates.Count > 0 || _stepRow >= 0;

    /// <summary>Replaces the graph with a new, empty one laid out by <paramref name="settings"/>; <see cref="Scan"/> fills it.</summary>
    /// <exception cref="ArgumentException">The settings cannot make a graph (the message names the value).</exception>
    public GridGraph Configure(GridGraphSettings settings)
    {
        var graph = new GridGraph(settings);
        _source = _sourceFor(graph.Settings);
        Graph = graph;
        _pendingScan = false;
        _showsLastScan = false;
        _stepRow = -1;
        _pendingUpdates.Clear();
        Version++;
        return graph;
    }

    /// <summary>Drops the graph: agents find no paths until another is configured.</summary>
    public void Clear()
    {
        if (Graph is null) return;
        Graph = null;
        _source = null;
        _pendingScan = false;
        _showsLastScan = false;
        _stepRow = -1;
        _pendingUpdates.Clear();
        Version++;
    }

    /// <summary>Asks for a full scan of the graph.</summary>
    public void Scan()
    {
        if (Graph is null)
        {
            _log.Warning("A path graph scan was asked for, but no path graph is configured.");
            return;
        }
        _pendingScan = true;
        _pendingUpdates.Clear();
    }

    /// <summary>Asks for the nodes whose tests reach into <paramref name="bounds"/> (world space) to be tested again.</summary>
    public void UpdateGraph(Box3 bounds)
    {
        if (Graph is null || _pendingScan) return;
        if (!float.IsFinite(bounds.Center.X + bounds.Center.Y + bounds.Center.Z + bounds.Size.X + bounds.Size.Y + bounds.Size.Z))
        {
            _log.Warning($"A path graph update over a box that is not finite ({bounds}) was ignored.");
            return;
        }
        _pendingUpdates.Add(bounds);
    }

    /// <summary>Applies the scan and the updates asked for so far.</summary>
    public void ApplyPending()
    {
        var graph = Graph;
        if (graph is null || _source is null) return;
        if (_pendingScan)
        {
            _pendingScan = false;
            _stepRow = -1;
            // A level asks for its scan once it is built and again when it starts: nothing the scan
            // reads has moved in between, so the second is a comparison of poses, not a scan.
            if (_showsLastScan && graph.IsScanned && _source.UnchangedSinceNoted())
            {
                graph.Rescanned();
                _log.Debug("Path graph scan: nothing it reads has changed since the last one; the graph stands.");
            }
            else
            {
                graph.Scan(_source);
                _source.NoteScanned();
                _showsLastScan = true;
            }
            Version++;
        }
        if (_pendingUpdates.Count == 0)
        {
            StepScan(graph, _source);
            return;
        }
        _applying.AddRange(_pendingUpdates);
        _pendingUpdates.Clear();
        bool changed = false;
        foreach (var box in _applying) changed |= graph.Update(box, _source) > 0;
        _applying.Clear();
        if (!changed) return;
        _showsLastScan = false;
        Version++;
        // A changed graph is no longer what a scan spread over frames has read so far.
        if (_stepRow > 0) _stepRow = 0;
    }

    void IFixedStepSystem.Advance(float frameDelta)
    {
        try
        {
            ApplyPending();
        }
        catch (Exception ex)
        {
            _log.Exception(ex, "Applying path graph changes failed");
        }
    }
}
