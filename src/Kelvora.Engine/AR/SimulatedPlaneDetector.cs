using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;

namespace Kelvora.Engine.AR;

/// <summary>
/// Plane detection over a simulated room. Each set of coplanar surfaces is a grid of small cells; a cell that
/// stays in the camera's view (in front, facing it, near enough) for <see cref="DwellSeconds"/> becomes known.
/// Connected known cells form a plane, so a plane appears once a surface was looked at, grows as more of it
/// is seen, and two pieces of the same plane merge into the older one when the gap between them is seen.
/// </summary>
public sealed class SimulatedPlaneDetector : IArPlaneDetector
{
    public const float CellSize = 0.2f;
    public const float DwellSeconds = 1f;
    public const float MaxRange = 6f;
    /// <summary>Patches smaller than this (three cells) are not reported yet.</summary>
    public const int MinimumCells = 3;
    /// <summary>Cells along a side of the blocks that are looked at as one before their cells are.</summary>
    private const int TileCells = 4;

    private readonly List<PlaneGroup> _groups = [];
    private readonly Dictionary<int, ArPlaneData> _planes = [];
    private readonly InfinitePlane[] _frustum = new InfinitePlane[6];
    private Matrix4x4 _lastWorldToClip;
    private int _nextId = 1;
    // Groups with cells not seen yet: once there are none, there is nothing left to look for.
    private int _unknownGroups;

    public SimulatedPlaneDetector(SimulatedRoom room)
    {
        Room = room;
        foreach (var surface in room.Surfaces)
        {
            var group = _groups.FirstOrDefault(g => g.IsCoplanar(surface));
            if (group is null) _groups.Add(group = new PlaneGroup(surface));
            else group.Surfaces.Add(surface);
        }
        foreach (var group in _groups) group.BuildCells();
        _unknownGroups = _groups.Count(g => !g.AllKnown);
    }

    public SimulatedRoom Room { get; }

    /// <summary>The planes now tracked, in the order they were added.</summary>
    public IEnumerable<ArPlaneData> Planes => _planes.Values.OrderBy(p => p.Id);

    public void Detect(Camera camera, float deltaTime, ArPlaneChanges changes)
    {
        if (_unknownGroups == 0) return;
        // One matrix for every cell: clip w is the distance in front of the camera.
        var worldToClip = camera.WorldToCameraMatrix * camera.ProjectionMatrix;
        // A camera held still, with no cell being looked at long enough yet, sees nothing new.
        if (worldToClip == _lastWorldToClip && !_groups.Exists(g => g.Dwelling)) return;
        _lastWorldToClip = worldToClip;
        GeometryUtility.CalculateFrustumPlanes(worldToClip, _frustum);
        var view = new View(worldToClip, _frustum, camera.Transform.Position, camera.NearClipPlane);
        foreach (var group in _groups)
        {
            if (group.Look(view, deltaTime))
            {
                Relabel(group, changes);
                if (group.AllKnown) _unknownGroups--;
            }
        }
    }

    public void Reset(ArPlaneChanges changes)
    {
        foreach (var id in _planes.Keys.Order()) changes.Removed.Add(id);
        _planes.Clear();
        foreach (var group in _groups) group.Forget();
        _unknownGroups = _groups.Count(g => !g.AllKnown);
        _lastWorldToClip = default;
    }

    // Connected known cells become planes: a patch keeps the oldest plane it touches, the others merged into it are removed.
    private void Relabel(PlaneGroup group, ArPlaneChanges changes)
    {
        foreach (var patch in group.Patches())
        {
            if (patch.Cells.Count < MinimumCells) continue;
            var owners = patch.Cells.Select(c => group.Owner[c]).Where(id => id != 0).Distinct().Order().ToList();
            int id = owners.Count > 0 ? owners[0] : _nextId++;
            foreach (var merged in owners.Skip(1))
            {
                _planes.Remove(merged);
                changes.Removed.Add(merged);
            }
            foreach (var cell in patch.Cells) group.Owner[cell] = id;
            var data = group.PlaneOf(id, patch);
            if (!_planes.TryGetValue(id, out var before)) changes.Added.Add(data);
            else if (before != data) changes.Updated.Add(data);
            _planes[id] = data;
        }
    }

    private readonly record struct View(Matrix4x4 WorldToClip, InfinitePlane[] Frustum, Vector3 Eye, float Near)
    {
        /// <summary>Whether any of a sphere may be in view and in range.</summary>
        public bool MaySee(Vector3 centre, float radius)
        {
            if (Vector3.Distance(centre, Eye) - radius > MaxRange) return false;
            foreach (var plane in Frustum)
                if (plane.GetDistanceToPoint(centre) < -radius) return false;
            return true;
        }

        public bool Sees(Vector3 point)
        {
            var clip = Vector4.Transform(new Vector4(point, 1f), WorldToClip);
            return clip.W > Near && MathF.Abs(clip.X) <= clip.W && MathF.Abs(clip.Y) <= clip.W
                && Vector3.DistanceSquared(point, Eye) < MaxRange * MaxRange;
        }
    }

    private sealed record Patch(List<int> Cells, int MinI, int MaxI, int MinJ, int MaxJ);

    /// <summary>A block of a group's cells: those on the surface, how many are still unknown, whether any is being looked at.</summary>
    private sealed class Tile(int[] cells, Vector3 centre, float radius)
    {
        public int[] Cells { get; } = cells;
        public Vector3 Centre { get; } = centre;
        public float Radius { get; } = radius;
        public int Unknown { get; set; } = cells.Length;
        public bool Dwelling { get; set; }
    }

    private sealed class PlaneGroup(RoomSurface first)
    {
        private readonly Vector3 _origin = first.Center;
        private readonly Vector3 _normal = first.Normal;
        private readonly Vector3 _u = first.AxisU;
        private readonly Vector3 _v = first.AxisV;
        private Vector2 _min;
        private Vector3 _centre;
        private float _radius;
        private int _columns, _rows;
        private int _unknownCells;
        private bool[] _valid = [];
        private float[] _dwell = [];
        private bool[] _known = [];
        private Vector3[] _centres = [];
        private readonly List<Tile> _tiles = [];
        private int _dwellingTiles;

        public List<RoomSurface> Surfaces { get; } = [first];
        public bool AllKnown => _unknownCells == 0;
        public bool Dwelling => _dwellingTiles > 0;
        public int[] Owner { get; private set; } = [];

        public bool IsCoplanar(RoomSurface surface) =>
            Vector3.Dot(surface.Normal, _normal) > 0.999f && MathF.Abs(Vector3.Dot(surface.Center - _origin, _normal)) < 0.01f;

        public void BuildCells()
        {
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var s in Surfaces)
            {
                foreach (var (du, dv) in new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) })
                {
                    var corner = s.Center + s.AxisU * (du * s.Size.X / 2f) + s.AxisV * (dv * s.Size.Y / 2f);
                    var local = ToLocal(corner);
                    min = Vector2.Min(min, local);
                    max = Vector2.Max(max, local);
                }
            }
            _min = min;
            var middle = (min + max) / 2f;
            _centre = _origin + _u * middle.X + _v * middle.Y;
            _radius = Vector2.Distance(min, max) / 2f;
            _columns = Math.Max(1, (int)MathF.Round((max.X - min.X) / CellSize));
            _rows = Math.Max(1, (int)MathF.Round((max.Y - min.Y) / CellSize));
            int count = _columns * _rows;
            _valid = new bool[count];
            _dwell = new float[count];
            _known = new bool[count];
            Owner = new int[count];
            _centres = new Vector3[count];
            for (int c = 0; c < count; c++)
            {
                var world = _centres[c] = CellCentre(c);
                _valid[c] = Surfaces.Any(s => s.Contains(new Vector2(Vector3.Dot(world - s.Center, s.AxisU), Vector3.Dot(world - s.Center, s.AxisV))));
            }
            BuildTiles();
            _unknownCells = _valid.Count(v => v);
        }

        // Square blocks of cells, each with a sphere round its cell centres, so a block out of view costs one test.
        private void BuildTiles()
        {
            for (int tj = 0; tj < _rows; tj += TileCells)
            {
                for (int ti = 0; ti < _columns; ti += TileCells)
                {
                    var cells = new List<int>();
                    for (int j = tj; j < Math.Min(tj + TileCells, _rows); j++)
                        for (int i = ti; i < Math.Min(ti + TileCells, _columns); i++)
                            if (_valid[j * _columns + i]) cells.Add(j * _columns + i);
                    if (cells.Count == 0) continue;
                    var low = CellCentre(tj * _columns + ti);
                    var high = CellCentre((Math.Min(tj + TileCells, _rows) - 1) * _columns + Math.Min(ti + TileCells, _columns) - 1);
                    _tiles.Add(new Tile([.. cells], (low + high) / 2f, Vector3.Distance(low, high) / 2f + 1e-3f));
                }
            }
        }

        public void Forget()
        {
            Array.Clear(_dwell);
            Array.Clear(_known);
            Array.Clear(Owner);
            foreach (var tile in _tiles)
            {
                tile.Unknown = tile.Cells.Length;
                tile.Dwelling = false;
            }
            _dwellingTiles = 0;
            _unknownCells = _valid.Count(v => v);
        }

        /// <summary>Counts the time each cell stays in view; true when a cell became known.</summary>
        public bool Look(View view, float deltaTime)
        {
            // Nothing left to learn, seen from behind, or wholly out of view: nothing to look at cell by cell.
            if (_unknownCells == 0) return false;
            if (Vector3.Dot(view.Eye - _origin, _normal) <= 0.01f || !view.MaySee(_centre, _radius)) return ClearDwell();
            bool learned = false;
            foreach (var tile in _tiles)
            {
                if (tile.Unknown == 0) continue;
                if (!view.MaySee(tile.Centre, tile.Radius))
                {
                    ClearDwell(tile);
                    continue;
                }
                bool dwelling = false;
                foreach (int c in tile.Cells)
                {
                    if (_known[c]) continue;
                    if (!view.Sees(_centres[c])) { _dwell[c] = 0f; continue; }
                    _dwell[c] += deltaTime;
                    if (_dwell[c] + 1e-4f < DwellSeconds)
                    {
                        dwelling = true;
                        continue;
                    }
                    learned = _known[c] = true;
                    tile.Unknown--;
                    _unknownCells--;
                }
                SetDwelling(tile, dwelling);
            }
            return learned;
        }

        private bool ClearDwell()
        {
            if (_dwellingTiles > 0)
                foreach (var tile in _tiles) ClearDwell(tile);
            return false;
        }

        private void ClearDwell(Tile tile)
        {
            if (!tile.Dwelling) return;
            foreach (int c in tile.Cells) _dwell[c] = 0f;
            SetDwelling(tile, false);
        }

        private void SetDwelling(Tile tile, bool dwelling)
        {
            if (tile.Dwelling == dwelling) return;
            tile.Dwelling = dwelling;
            _dwellingTiles += dwelling ? 1 : -1;
        }

        /// <summary>Groups of known cells joined by their sides, each with its cell range.</summary>
        public IEnumerable<Patch> Patches()
        {
            var seen = new bool[_known.Length];
            var queue = new Queue<int>();
            for (int start = 0; start < _known.Length; start++)
            {
                if (!_known[start] || seen[start]) continue;
                var cells = new List<int>();
                int minI = int.MaxValue, maxI = -1, minJ = int.MaxValue, maxJ = -1;
                seen[start] = true;
                queue.Enqueue(start);
                while (queue.Count > 0)
                {
                    int c = queue.Dequeue();
                    cells.Add(c);
                    int i = c % _columns, j = c / _columns;
                    minI = Math.Min(minI, i); maxI = Math.Max(maxI, i);
                    minJ = Math.Min(minJ, j); maxJ = Math.Max(maxJ, j);
                    if (i > 0) Visit(c - 1);
                    if (i < _columns - 1) Visit(c + 1);
                    if (j > 0) Visit(c - _columns);
                    if (j < _rows - 1) Visit(c + _columns);
                }
                yield return new Patch(cells, minI, maxI, minJ, maxJ);
            }

            void Visit(int c)
            {
                if (!_known[c] || seen[c]) return;
                seen[c] = true;
                queue.Enqueue(c);
            }
        }

        /// <summary>The plane over a patch's extent: (u, normal, v) are the plane's x, y and z.</summary>
        public ArPlaneData PlaneOf(int id, Patch patch)
        {
            var low = _min + new Vector2(patch.MinI, patch.MinJ) * CellSize;
            var high = _min + new Vector2(patch.MaxI + 1, patch.MaxJ + 1) * CellSize;
            var middle = (low + high) / 2f;
            var centre = _origin + _u * middle.X + _v * middle.Y;
            var basis = new Matrix4x4(
                _u.X, _u.Y, _u.Z, 0f,
                _normal.X, _normal.Y, _normal.Z, 0f,
                _v.X, _v.Y, _v.Z, 0f,
                0f, 0f, 0f, 1f);
            var rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
            return new ArPlaneData(id, Round(centre), _normal, rotation, high - low);
        }

        private Vector3 CellCentre(int c)
        {
            var local = _min + new Vector2(c % _columns + 0.5f, c / _columns + 0.5f) * CellSize;
            return _origin + _u * local.X + _v * local.Y;
        }

        private Vector2 ToLocal(Vector3 world) => new(Vector3.Dot(world - _origin, _u), Vector3.Dot(world - _origin, _v));

        // Sums of cell steps drift by a few ulps; round so an unchanged extent compares equal.
        private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
    }
}
