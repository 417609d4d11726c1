using System.Numerics;

namespace BusGame.Platform;

/// <summary>
/// A graph of lanes made in the design: points (nodes) joined by one-way edges. Agents find the shortest way
/// along it; traffic drives its loops.
/// </summary>
public sealed class LaneGraph
{
    private readonly List<Vector3> _nodes = new();
    private readonly List<List<int>> _out = new();

    public IReadOnlyList<Vector3> Nodes => _nodes;
    public int NodeCount => _nodes.Count;

    public int AddNode(Vector3 position)
    {
        _nodes.Add(position);
        _out.Add(new List<int>());
        return _nodes.Count - 1;
    }

    /// <summary>A one-way edge; bad indices are ignored.</summary>
    public void AddEdge(int from, int to)
    {
        if ((uint)from >= (uint)_nodes.Count || (uint)to >= (uint)_nodes.Count || from == to) return;
        if (!_out[from].Contains(to)) _out[from].Add(to);
    }

    public void AddTwoWay(int a, int b)
    {
        AddEdge(a, b);
        AddEdge(b, a);
    }

    /// <summary>A lane through the points in order; returns the node indices.</summary>
    public int[] AddLane(IReadOnlyList<Vector3> points, bool closed = false)
    {
        var ids = new int[points.Count];
        for (var i = 0; i < points.Count; i++) ids[i] = AddNode(points[i]);
        for (var i = 0; i + 1 < ids.Length; i++) AddEdge(ids[i], ids[i + 1]);
        if (closed && ids.Length > 2) AddEdge(ids[^1], ids[0]);
        return ids;
    }

    public IReadOnlyList<int> Next(int node) => (uint)node < (uint)_out.Count ? _out[node] : Array.Empty<int>();

    /// <summary>The node nearest to a point (on the ground plane), or -1 when the graph is empty.</summary>
    public int Nearest(Vector3 p)
    {
        var best = -1;
        var bestD = float.MaxValue;
        for (var i = 0; i < _nodes.Count; i++)
        {
            var d = Vector2.DistanceSquared(new Vector2(p.X, p.Z), new Vector2(_nodes[i].X, _nodes[i].Z));
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>
    /// The node positions on the shortest way from the node nearest <paramref name="from"/> to the node nearest
    /// <paramref name="to"/>, written into <paramref name="path"/>; nothing when there is no way.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> path)
    {
        var start = Nearest(from);
        var goal = Nearest(to);
        if (start < 0 || goal < 0) return false;
        var n = _nodes.Count;
        var dist = new float[n];
        var prev = new int[n];
        Array.Fill(dist, float.MaxValue);
        Array.Fill(prev, -1);
        dist[start] = 0;
        var queue = new PriorityQueue<int, float>();
        queue.Enqueue(start, 0);
        while (queue.TryDequeue(out var u, out var du))
        {
            if (du > dist[u]) continue;
            if (u == goal) break;
            foreach (var v in _out[u])
            {
                var nd = du + Vector3.Distance(_nodes[u], _nodes[v]);
                if (nd >= dist[v]) continue;
                dist[v] = nd;
                prev[v] = u;
                queue.Enqueue(v, nd);
            }
        }
        if (dist[goal] == float.MaxValue) return false;
        var at = path.Count;
        for (var v = goal; v != -1; v = prev[v]) path.Insert(at, _nodes[v]);
        return true;
    }
}
