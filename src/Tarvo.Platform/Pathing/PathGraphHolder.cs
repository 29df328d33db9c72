using Tarvo.Platform.Scenes;

namespace Tarvo.Platform.Pathing;

/// <summary>
/// The level's path graph as a scene object: when created it lays out the host's graph from
/// <see cref="Settings"/>, and when destroyed it drops that graph, so the graph lives as long as
/// the level does. Scans and updates go through it to the host's <see cref="PathService"/>.
/// </summary>
public sealed class PathGraphHolder : Behaviour
{
    /// <summary>The authored layout of the graph.</summary>
    public GridGraphSettings? Settings { get; set; }

    /// <summary>The graph made from <see cref="Settings"/>, or null when the settings were missing or wrong (logged).</summary>
    public GridGraph? Graph { get; private set; }

    /// <summary>Asks for a full scan of the graph.</summary>
    public void Scan()
    {
        if (Graph is null)
        {
            Host.Log.Warning($"{this}: a scan was asked for, but there is no graph to scan.");
            return;
        }
        if (Host.Pathing.Graph != Graph)
        {
            Host.Log.Warning($"{this}: a scan was asked for, but another graph has replaced this one.");
            return;
        }
        Host.Pathing.Scan();
    }

    /// <summary>Asks for a scan spread over the coming frames, for a graph not in use yet (see <see cref="PathService.ScanOverFrames"/>).</summary>
    public void ScanOverFrames(int cellsPerFrame)
    {
        if (Graph is not null && Host.Pathing.Graph == Graph) Host.Pathing.ScanOverFrames(cellsPerFrame);
    }

    /// <summary>Asks for the nodes whose tests reach into <paramref name="bounds"/> (world space) to be tested again.</summary>
    public void UpdateGraph(Box3 bounds)
    {
        if (Graph is not null && Host.Pathing.Graph == Graph) Host.Pathing.UpdateGraph(bounds);
    }

    protected internal override void OnCreate()
    {
        if (Settings is null)
        {
            Host.Log.Error($"{this}: no grid graph settings are set; opponents will find no paths.");
            return;
        }
        try
        {
            Graph = Host.Pathing.Configure(Settings);
        }
        catch (ArgumentException ex)
        {
            Host.Log.Exception(ex, $"{this}: the path graph could not be laid out");
        }
    }

    protected internal override void OnDestroy()
    {
        if (Graph is not null && Host.Pathing.Graph == Graph) Host.Pathing.Clear();
        Graph = null;
    }
}
