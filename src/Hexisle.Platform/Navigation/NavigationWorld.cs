using System.Numerics;
using Hexisle.Platform.Physics;

namespace Hexisle.Platform.Navigation;

/// <summary>
/// Walkable ground as a grid of square cells laid over the solid colliders on the ground layers: a cell is
/// walkable where a ray from above meets a gentle enough surface and no obstacle stands in the agent's
/// height. The grid is rebuilt when such a collider is switched on or off, moved or resized, and agents
/// then plan their paths again. Paths are found with A* and straightened where the ground allows.
/// </summary>
public sealed class NavigationWorld : WorldSystem
{
    private readonly List<NavigationAgent> _agents = new();
    private readonly List<Collider> _ground = new();
    private readonly PriorityQueue<int, float> _open = new();
    private readonly List<int> _cellPath = new();
    private readonly List<NavigationAgent> _separating = new();
    private readonly List<Vector3> _separatingAt = new();
    private readonly ColumnColliders _columns = new();
    private readonly ColumnColliders _blockers = new();

    private float _cellSize = 0.5f;
    private float _agentRadius = 0.3f, _agentHeight = 2f, _maxClimb = 0.4f;
    private int _groundMask = Physics.Physics.AllLayers;
    private int _obstacleMask;
    private int _builtVersion = -1;
    private bool _dirty = true;

    private int _w, _h;
    private Vector2 _origin;
    private bool[] _walkable = [];
    private float[] _height = [];
    private float[] _g = [];
    private int[] _from = [];
    private int[] _visit = [];
    private int _visitStamp;

    /// <summary>Agents move before the physics step, so triggers see where they went this frame.</summary>
    public override int Priority => -10;

    public float CellSize { get => _cellSize; set { if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "A cell size is positive."); _cellSize = value; _dirty = true; } }

    /// <summary>Layers whose solid colliders are walked on.</summary>
    public int GroundMask { get => _groundMask; set { _groundMask = value; _dirty = true; } }

    /// <summary>Layers whose solid colliders block the cells they stand in (none by default).</summary>
    public int ObstacleMask { get => _obstacleMask; set { _obstacleMask = value; _dirty = true; } }

    /// <summary>Clearance kept from obstacles.</summary>
    public float AgentRadius { get => _agentRadius; set { _agentRadius = value; _dirty = true; } }

    /// <summary>Free height an agent needs above the ground.</summary>
    public float AgentHeight { get => _agentHeight; set { _agentHeight = value; _dirty = true; } }

    /// <summary>Steepest walkable ground, in degrees.</summary>
    public float MaxSlope { get; set; } = 45f;

    /// <summary>Largest height difference between neighbouring cells that agents still walk across.</summary>
    public float MaxClimb { get => _maxClimb; set { _maxClimb = value; _dirty = true; } }

    /// <summary>Counts the rebuilds of the grid.</summary>
    public int BuildCount { get; private set; }

    public int Width { get { EnsureBuilt(); return _w; } }
    public int Depth { get { EnsureBuilt(); return _h; } }

    public void MarkDirty() => _dirty = true;

    internal void Add(NavigationAgent a) { if (!_agents.Contains(a)) _agents.Add(a); }
    internal void Remove(NavigationAgent a) => _agents.Remove(a);

    protected internal override void PhysicsStep()
    {
        bool rebuilt = EnsureBuilt();
        float dt = World.Clock.DeltaTime;
        for (int i = 0; i < _agents.Count; i++)
        {
            var a = _agents[i];
            if (!a.IsActiveAndEnabled) continue;
            if (rebuilt && a.HasPath) a.Replan();
            a.Advance(dt);
        }
        SeparateAgents();
    }

    // Agents standing or walking into one another step apart, each by half the overlap, where the ground allows.
    // Pairs are taken in the agents' order; positions are read once and again only after a nudge moved one.
    private void SeparateAgents()
    {
        _separating.Clear();
        _separatingAt.Clear();
        for (int i = 0; i < _agents.Count; i++)
        {
            var a = _agents[i];
            if (!a.IsActiveAndEnabled || a.AvoidanceRadius <= 0f) continue;
            _separating.Add(a);
            _separatingAt.Add(a.Transform.Position);
        }
        int n = _separating.Count;
        for (int i = 0; i < n; i++)
        {
            var a = _separating[i];
            for (int j = i + 1; j < n; j++)
            {
                var b = _separating[j];
                Vector3 pa = _separatingAt[i], pb = _separatingAt[j];
                float min = a.AvoidanceRadius + b.AvoidanceRadius;
                float dx = pb.X - pa.X;
                if (dx >= min || dx <= -min) continue;
                var d = new Vector2(dx, pb.Z - pa.Z);
                float lenSq = d.LengthSquared();
                if (lenSq >= min * min) continue;
                float len = MathF.Sqrt(lenSq);
                // Exactly on top of each other: part along a fixed axis so the result does not depend on chance.
                var nrm = len > 1e-5f ? d / len : new Vector2(1f, 0f);
                float push = (min - len) * 0.5f;
                Nudge(a, new Vector3(-nrm.X * push, 0f, -nrm.Y * push));
                Nudge(b, new Vector3(nrm.X * push, 0f, nrm.Y * push));
                _separatingAt[i] = a.Transform.Position;
                _separatingAt[j] = b.Transform.Position;
            }
        }
    }

    private void Nudge(NavigationAgent agent, Vector3 offset)
    {
        var p = agent.Transform.Position + offset;
        if (!TryGetHeight(p, out float y)) return;
        p.Y = y;
        agent.Transform.Position = p;
    }

    /// <summary>Rebuilds the grid if the ground changed since it was built; true when it did.</summary>
    public bool EnsureBuilt()
    {
        var physics = World.GetSystem<PhysicsWorld>();
        int version = physics.SolidVersion(_groundMask | _obstacleMask);
        if (!_dirty && version == _builtVersion) return false;
        _dirty = false;
        _builtVersion = version;
        Build(physics);
        return true;
    }

    private void Build(PhysicsWorld physics)
    {
        BuildCount++;
        _ground.Clear();
        physics.GetSolidColliders(_groundMask, _ground);
        if (_ground.Count == 0) { _w = _h = 0; return; }
        Bounds b = _ground[0].Bounds;
        Vector3 min = b.Min, max = b.Max;
        foreach (var c in _ground) { var cb = c.Bounds; min = Vector3.Min(min, cb.Min); max = Vector3.Max(max, cb.Max); }
        _origin = new Vector2(min.X, min.Z);
        _w = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / _cellSize));
        _h = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / _cellSize));
        int n = _w * _h;
        if (_walkable.Length < n)
        {
            _walkable = new bool[n]; _height = new float[n]; _g = new float[n]; _from = new int[n]; _visit = new int[n];
        }
        // A search can hold a cell more than once (reached again more cheaply); sized here, paths allocate nothing.
        _open.EnsureCapacity(n * 2);
        float cosSlope = MathF.Cos(Math.Clamp(MaxSlope, 0f, 90f) * MathF.PI / 180f);
        float top = max.Y + 1f;
        Span<Collider> blockers = new Collider[8];
        // Nothing moves while the grid is built: each cell's ray and clearance box are tested against the colliders
        // near that cell alone, gathered once, rather than walked through the physics hash thousands of times.
        physics.GatherColumns(_columns, _origin, _cellSize, _w, _h, _groundMask | _obstacleMask, 0f);
        if (_obstacleMask != 0) physics.GatherColumns(_blockers, _origin, _cellSize, _w, _h, _obstacleMask, _cellSize * 0.5f + AgentRadius);
        try { FillCells(min.Y, top, cosSlope, blockers); }
        finally
        {
            _columns.Forget();
            _blockers.Forget();
        }
    }

    private void FillCells(float minY, float top, float cosSlope, Span<Collider> blockers)
    {
        for (int z = 0; z < _h; z++)
        for (int x = 0; x < _w; x++)
        {
            int i = z * _w + x;
            _walkable[i] = false;
            if (!PhysicsWorld.CastDown(_columns, i, top, top - minY + 1f, out var hit)) continue;
            // Characters are not ground: look on from inside them (a ray from inside a shape passes it).
            for (int tries = 0; tries < 4 && hit.Collider is CharacterController; tries++)
                if (!PhysicsWorld.CastDown(_columns, i, hit.Point.Y - 1e-3f, hit.Point.Y - minY + 1f, out hit)) break;
            if (hit.Normal.Y < cosSlope || (_groundMask & (1 << hit.Collider.Layer)) == 0 || hit.Collider is CharacterController) continue;
            if (hit.Collider.SceneObject.GetComponent<NavigationArea>() is { Walkable: false }) continue;
            _height[i] = hit.Point.Y;
            if (_obstacleMask != 0)
            {
                var half = new Vector3(_cellSize * 0.5f + AgentRadius, AgentHeight * 0.5f, _cellSize * 0.5f + AgentRadius);
                int found = PhysicsWorld.OverlapBoxIn(_blockers, i, hit.Point + new Vector3(0, AgentHeight * 0.5f + 0.05f, 0), half, blockers, _obstacleMask);
                bool blocked = false;
                for (int k = 0; k < found; k++)
                    if (blockers[k] != hit.Collider && blockers[k] is not CharacterController) { blocked = true; break; }
                if (blocked) continue;
            }
            _walkable[i] = true;
        }
    }

    private Vector2 CellCenter(int x, int z) => _origin + new Vector2((x + 0.5f) * _cellSize, (z + 0.5f) * _cellSize);

    private bool CellOf(Vector3 p, out int x, out int z)
    {
        x = (int)MathF.Floor((p.X - _origin.X) / _cellSize);
        z = (int)MathF.Floor((p.Z - _origin.Y) / _cellSize);
        return x >= 0 && z >= 0 && x < _w && z < _h;
    }

    private Vector3 CellPoint(int i) { var c = CellCenter(i % _w, i / _w); return new Vector3(c.X, _height[i], c.Y); }

    /// <summary>True when the point lies over a walkable cell.</summary>
    public bool IsWalkable(Vector3 point)
    {
        EnsureBuilt();
        return CellOf(point, out int x, out int z) && _walkable[z * _w + x];
    }

    /// <summary>Height of the walkable ground under a point, if there is any.</summary>
    public bool TryGetHeight(Vector3 point, out float height)
    {
        EnsureBuilt();
        height = 0f;
        if (!CellOf(point, out int x, out int z) || !_walkable[z * _w + x]) return false;
        height = _height[z * _w + x];
        return true;
    }

    /// <summary>The walkable point nearest to a point, searched within a distance.</summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out Vector3 result)
    {
        EnsureBuilt();
        result = point;
        int cell = NearestWalkable(point, maxDistance);
        if (cell < 0) return false;
        if (CellOf(point, out int x, out int z) && z * _w + x == cell) result = new Vector3(point.X, _height[cell], point.Z);
        else result = CellPoint(cell);
        return true;
    }

    private int NearestWalkable(Vector3 p, float maxDistance)
    {
        if (_w == 0) return -1;
        if (CellOf(p, out int cx, out int cz) && _walkable[cz * _w + cx]) return cz * _w + cx;
        cx = (int)MathF.Floor((p.X - _origin.X) / _cellSize);
        cz = (int)MathF.Floor((p.Z - _origin.Y) / _cellSize);
        int reach = (int)MathF.Ceiling(maxDistance / _cellSize) + 1;
        int best = -1;
        float bestD = maxDistance * maxDistance;
        for (int z = Math.Max(0, cz - reach); z <= Math.Min(_h - 1, cz + reach); z++)
        for (int x = Math.Max(0, cx - reach); x <= Math.Min(_w - 1, cx + reach); x++)
        {
            int i = z * _w + x;
            if (!_walkable[i]) continue;
            Vector2 c = CellCenter(x, z);
            float d = Vector2.DistanceSquared(c, new Vector2(p.X, p.Z));
            if (d <= bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>
    /// Plans from one point to another into the corner list (start excluded, end included). True when the
    /// path reaches the goal; false when it ends at the reachable point nearest the goal, or there is none.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        EnsureBuilt();
        corners.Clear();
        int start = NearestWalkable(from, 2f);
        int goal = NearestWalkable(to, 2f);
        if (start < 0) return false;
        bool complete = goal >= 0;
        int reached = Search(start, goal, to);
        if (reached != goal) complete = false;
        _cellPath.Clear();
        for (int i = reached; i != start; i = _from[i]) _cellPath.Add(i);
        _cellPath.Reverse();
        Vector3 end = complete ? (IsWalkable(to) ? new Vector3(to.X, _height[goal], to.Z) : CellPoint(goal)) : CellPoint(reached);
        // Straighten: from each corner, jump to the furthest point of the path in plain sight (the end counts).
        int last = _cellPath.Count;
        Vector3 Point(int j) => j == last ? end : CellPoint(_cellPath[j]);
        Vector3 anchor = from;
        int k = 0;
        while (true)
        {
            int far = k;
            for (int j = last; j > k; j--)
                if (Clear(anchor, Point(j))) { far = j; break; }
            if (far == last) break;
            anchor = Point(far);
            corners.Add(anchor);
            k = far + 1;
            if (k > last) break;
        }
        corners.Add(end);
        return complete;
    }

    private int Search(int start, int goal, Vector3 target)
    {
        int stamp = ++_visitStamp;
        _open.Clear();
        _g[start] = 0f;
        _from[start] = start;
        _visit[start] = stamp;
        _open.Enqueue(start, 0f);
        var tz = new Vector2(target.X, target.Z);
        int best = start;
        float bestH = float.PositiveInfinity;
        float climb = MaxClimb;
        while (_open.TryDequeue(out int cur, out float f))
        {
            if (cur == goal) return goal;
            if (f > _g[cur] + Heuristic(cur, goal) + 1e-4f) continue;   // a stale entry of a cell reached more cheaply since
            float h = Vector2.Distance(CellCenter(cur % _w, cur / _w), tz);
            if (h < bestH) { bestH = h; best = cur; }
            int cx = cur % _w, cz = cur / _w;
            for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                if (dx == 0 && dz == 0) continue;
                int nx = cx + dx, nz = cz + dz;
                if (nx < 0 || nz < 0 || nx >= _w || nz >= _h) continue;
                int ni = nz * _w + nx;
                if (!_walkable[ni] || MathF.Abs(_height[ni] - _height[cur]) > climb) continue;
                // No cutting corners past a blocked cell.
                if (dx != 0 && dz != 0 && (!_walkable[cz * _w + nx] || !_walkable[nz * _w + cx])) continue;
                float g = _g[cur] + (dx != 0 && dz != 0 ? 1.41421356f : 1f) * _cellSize;
                if (_visit[ni] == stamp && g >= _g[ni]) continue;
                _visit[ni] = stamp;
                _g[ni] = g;
                _from[ni] = cur;
                _open.Enqueue(ni, g + Heuristic(ni, goal));
            }
        }
        return best;
    }

    private float Heuristic(int a, int b)
    {
        if (b < 0) return 0f;
        int dx = Math.Abs(a % _w - b % _w), dz = Math.Abs(a / _w - b / _w);
        return (Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz)) * _cellSize;
    }

    /// <summary>True when a straight walk between two points stays on walkable cells without a climb too high.</summary>
    private bool Clear(Vector3 a, Vector3 b)
    {
        float len = Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
        int steps = Math.Max(1, (int)MathF.Ceiling(len / (_cellSize * 0.25f)));
        int prev = -1;
        for (int s = 0; s <= steps; s++)
        {
            Vector3 p = Vector3.Lerp(a, b, s / (float)steps);
            if (!CellOf(p, out int x, out int z)) return false;
            int i = z * _w + x;
            if (!_walkable[i]) return false;
            if (prev >= 0 && MathF.Abs(_height[i] - _height[prev]) > MaxClimb) return false;
            prev = i;
        }
        return true;
    }

    protected internal override void Detached() => _agents.Clear();
}
