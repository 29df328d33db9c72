namespace Tarvo.Platform.Pathing;

public sealed partial class PathService
{
    private readonly AStarSearch _search = new();
    private readonly List<int> _nodes = new(256);
    private readonly List<int> _corners = new(64);

    /// <summary>
    /// Finds a path from <paramref name="start"/> to <paramref name="end"/> and writes its
    /// waypoints into <paramref name="waypoints"/> (cleared first): the start, the corners where the
    /// path turns, and the end on its surface. Both points are first moved to the nearest walkable
    /// node (<see cref="GridGraphSettings.maxNearestDistance"/>); an unreachable end gives the path
    /// to the reachable node closest to it. No allocation once the buffers have grown.
    /// </summary>
    public PathStatus FindPath(Vec3 start, Vec3 end, List<Vec3> waypoints)
    {
        ArgumentNullException.ThrowIfNull(waypoints);
        waypoints.Clear();
        var graph = Graph;
        if (graph is null) return PathStatus.NoPath;
        int from = graph.GetNearest(start), to = graph.GetNearest(end);
        if (from < 0 || to < 0) return PathStatus.NoPath;
        var status = _search.Search(graph, from, to, _nodes);
        if (status == PathStatus.NoPath) return status;
        PullString(graph);

        waypoints.Add(start);
        float half = graph.NodeSize * 0.5f + 1e-4f;
        var first = graph.NodePosition(_corners[0]);
        // A start snapped onto the graph from further away walks to the graph first.
        if (MathF.Abs(first.X - start.X) > half || MathF.Abs(first.Z - start.Z) > half) waypoints.Add(first);
        for (int i = 1; i < _corners.Count; i++) waypoints.Add(graph.NodePosition(_corners[i]));
        var last = graph.NodePosition(_corners[^1]);
        if (status == PathStatus.Complete && MathF.Abs(last.X - end.X) <= half && MathF.Abs(last.Z - end.Z) <= half)
        {
            var exact = new Vec3(end.X, last.Y, end.Z);
            if (_corners.Count == 1) waypoints.Add(exact);
            else waypoints[^1] = exact;
        }
        else if (_corners.Count == 1)
        {
            waypoints.Add(last);
        }
        return status;
    }

    /// <summary>Keeps the nodes where the path has to turn: from each kept node, the furthest node in straight sight.</summary>
    private void PullString(GridGraph graph)
    {
        _corners.Clear();
        int last = _nodes.Count - 1, anchor = 0;
        _corners.Add(_nodes[0]);
        while (anchor < last)
        {
            int reach = anchor + 1;
            while (reach < last && graph.Linecast(_nodes[anchor], _nodes[reach + 1])) reach++;
            _corners.Add(_nodes[reach]);
            anchor = reach;
        }
    }
}
