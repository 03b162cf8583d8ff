using System.Numerics;

namespace Kelvora.Engine.Mathematics;

/// <summary>
/// Triangulation of a polygon with holes by ear clipping. The holes are first joined to the outline by
/// bridges (each hole's leftmost point to a point of the outline it sees), so one ring is clipped.
/// Outlines drawn by hand are not always simple: where no ear is left the ring is cleaned of repeated
/// and collinear points, then small self-crossings are cut off, then the ring is split along a diagonal.
/// Triangles come out as index triples into the input points, counter-clockwise (positive area) in the
/// points' own (x, y) frame whichever way the outline was given.
/// </summary>
public static class PolygonTriangulation
{
    // Above this many points the ear test looks only at points near the ear, found along a z-order curve.
    private const int CurveIndexThreshold = 80;

    // How many of the nearest ring points a hole may be bridged to when the leftward ray's choice is not clear.
    private const int BridgeTries = 64;

    /// <summary>Triangulates a simple outline (either winding).</summary>
    public static int[] Triangulate(IReadOnlyList<Vector2> outline)
    {
        var coordinates = new double[outline.Count * 2];
        for (int i = 0; i < outline.Count; i++)
        {
            coordinates[2 * i] = outline[i].X;
            coordinates[2 * i + 1] = outline[i].Y;
        }
        return Triangulate(coordinates, []);
    }

    /// <summary>
    /// Triangulates rings given as (x, y) pairs: the outline first, then each hole; <paramref name="holeStarts"/>
    /// holds the point index where each hole begins. A hole of one point is kept as a point the triangles meet.
    /// </summary>
    public static int[] Triangulate(ReadOnlySpan<double> coordinates, ReadOnlySpan<int> holeStarts)
    {
        int pointCount = coordinates.Length / 2;
        int outlineEnd = holeStarts.Length > 0 ? holeStarts[0] : pointCount;
        var triangles = new List<int>();
        var outer = BuildRing(coordinates, 0, outlineEnd, counterClockwise: true);
        if (outer is null || outer.Next == outer.Prev) return [];

        if (holeStarts.Length > 0) outer = JoinHoles(coordinates, holeStarts, pointCount, outer);

        var clipper = new EarClipper(triangles);
        if (pointCount > CurveIndexThreshold) clipper.UseCurveIndex(coordinates);
        clipper.Clip(outer, Stage.Ears);
        return [.. triangles];
    }

    /// <summary>Twice the signed area of a ring of (x, y) pairs, positive when counter-clockwise.</summary>
    public static double SignedDoubleArea(ReadOnlySpan<double> coordinates, int start, int end)
    {
        double sum = 0;
        for (int i = start, j = end - 1; i < end; j = i++)
        {
            sum += (coordinates[2 * j] - coordinates[2 * i]) * (coordinates[2 * i + 1] + coordinates[2 * j + 1]);
        }
        return sum;
    }

    private enum Stage { Ears, Cleaned, Cured }

    private sealed class Node(int index, double x, double y)
    {
        public readonly int Index = index;
        public readonly double X = x;
        public readonly double Y = y;
        public Node Prev = null!;
        public Node Next = null!;
        public uint Z;
        public Node? PrevZ;
        public Node? NextZ;
        /// <summary>A lone point (a one-point hole): never cleaned away.</summary>
        public bool Pinned;
    }

    private static Node? BuildRing(ReadOnlySpan<double> c, int start, int end, bool counterClockwise)
    {
        Node? last = null;
        if (counterClockwise == SignedDoubleArea(c, start, end) > 0)
        {
            for (int i = start; i < end; i++) last = InsertAfter(i, c[2 * i], c[2 * i + 1], last);
        }
        else
        {
            for (int i = end - 1; i >= start; i--) last = InsertAfter(i, c[2 * i], c[2 * i + 1], last);
        }
        // A ring given closed (last point = first) is opened.
        if (last is not null && SamePlace(last, last.Next))
        {
            Unlink(last);
            last = last.Next;
        }
        return last;
    }

    private static Node InsertAfter(int index, double x, double y, Node? last)
    {
        var node = new Node(index, x, y);
        if (last is null)
        {
            node.Prev = node;
            node.Next = node;
        }
        else
        {
            node.Next = last.Next;
            node.Prev = last;
            last.Next.Prev = node;
            last.Next = node;
        }
        return node;
    }

    private static void Unlink(Node node)
    {
        node.Next.Prev = node.Prev;
        node.Prev.Next = node.Next;
        if (node.PrevZ is not null) node.PrevZ.NextZ = node.NextZ;
        if (node.NextZ is not null) node.NextZ.PrevZ = node.PrevZ;
    }

    // ---- holes ----

    private static Node JoinHoles(ReadOnlySpan<double> c, ReadOnlySpan<int> holeStarts, int pointCount, Node outer)
    {
        var leftmosts = new List<Node>();
        for (int h = 0; h < holeStarts.Length; h++)
        {
            int start = holeStarts[h];
            int end = h + 1 < holeStarts.Length ? holeStarts[h + 1] : pointCount;
            var ring = BuildRing(c, start, end, counterClockwise: false);
            if (ring is null) continue;
            if (ring == ring.Next) ring.Pinned = true;
            leftmosts.Add(Leftmost(ring));
        }
        // Left to right: a ray cast leftwards from a hole's leftmost point cannot meet a hole not yet joined.
        leftmosts.Sort(LeftToRight);
        foreach (var hole in leftmosts) outer = JoinHole(hole, outer);
        return outer;
    }

    /// <summary>
    /// By x, then y; holes whose leftmost points coincide go in order of their first edge's slope, so that the
    /// point they share is the one the later hole is bridged to.
    /// </summary>
    private static int LeftToRight(Node a, Node b)
    {
        if (a.X != b.X) return a.X.CompareTo(b.X);
        if (a.Y != b.Y) return a.Y.CompareTo(b.Y);
        double slopeA = (a.Next.Y - a.Y) / (a.Next.X - a.X);
        double slopeB = (b.Next.Y - b.Y) / (b.Next.X - b.X);
        return slopeA.CompareTo(slopeB);
    }

    private static Node Leftmost(Node start)
    {
        Node p = start, best = start;
        do
        {
            if (p.X < best.X || (p.X == best.X && p.Y < best.Y)) best = p;
            p = p.Next;
        } while (p != start);
        return best;
    }

    private static Node JoinHole(Node hole, Node outer)
    {
        var bridge = FindBridge(hole, outer);
        if (bridge is not null && !SamePlace(bridge, hole) && !BridgeIsClear(hole, bridge)) bridge = NearestClearPoint(hole, outer) ?? bridge;
        if (bridge is null) return outer;
        var other = Split(bridge, hole);
        RemoveRedundant(other, other.Next);
        return RemoveRedundant(bridge, bridge.Next) ?? outer;
    }

    /// <summary>
    /// The outline point that the hole's leftmost point can be joined to: cast a ray leftwards, take the
    /// nearest edge it meets, then the point of that edge further from the ray's end, unless a reflex point
    /// of the outline inside the triangle so formed sees the hole point at a smaller angle to the ray.
    /// </summary>
    private static Node? FindBridge(Node hole, Node outer)
    {
        double hx = hole.X, hy = hole.Y;
        double nearestX = double.NegativeInfinity;
        Node? candidate = null;
        var p = outer;
        // A hole touching the ring (the outline, or a hole joined before) is joined where it touches.
        if (SamePlace(hole, p)) return p;
        do
        {
            if (SamePlace(hole, p.Next)) return p.Next;
            // Touching the inside of an edge that has the hole on its inner side (a bridge runs both ways: one of
            // them): the edge gets a point there, and the hole joins at it.
            if (!SamePlace(hole, p) && Turn(p, p.Next, hole) == 0 && OnSegment(p, hole, p.Next) &&
                (Turn(p, p.Next, hole.Next) > 0 || Turn(p, p.Next, hole.Prev) > 0))
            {
                return InsertAfter(hole.Index, hole.X, hole.Y, p);
            }
            // The outline runs counter-clockwise, so the edges left of the hole run downwards.
            if (hy <= p.Y && hy >= p.Next.Y && p.Next.Y != p.Y)
            {
                double x = p.X + (hy - p.Y) * (p.Next.X - p.X) / (p.Next.Y - p.Y);
                if (x <= hx && x > nearestX)
                {
                    nearestX = x;
                    candidate = p.X < p.Next.X ? p : p.Next;
                    if (x == hx) return candidate; // the hole point lies on this edge
                }
            }
            p = p.Next;
        } while (p != outer);
        if (candidate is null) return null;

        var stop = candidate;
        double cx = candidate.X, cy = candidate.Y;
        double bestTan = double.PositiveInfinity;
        p = candidate;
        do
        {
            if (hx >= p.X && p.X >= cx && hx != p.X &&
                InTriangle(hy < cy ? hx : nearestX, hy, cx, cy, hy < cy ? nearestX : hx, hy, p.X, p.Y))
            {
                double tan = Math.Abs(hy - p.Y) / (hx - p.X);
                if (LocallyInside(p, hole) &&
                    (tan < bestTan || (tan == bestTan && (p.X > candidate.X || (p.X == candidate.X && WedgeHolds(candidate, p))))))
                {
                    candidate = p;
                    bestTan = tan;
                }
            }
            p = p.Next;
        } while (p != stop);
        return candidate;
    }

    /// <summary>
    /// Whether the bridge from the hole point to the ring point stays inside: it crosses no edge, and where it
    /// passes through a point of the ring it goes on inside there. The leftward ray misses what lies exactly
    /// along it (a hole point on the edge of a hole joined before), and a bridge through that hole would cover it.
    /// </summary>
    private static bool BridgeIsClear(Node hole, Node target)
    {
        if (!LocallyInside(target, hole)) return false;
        var p = target;
        do
        {
            if (!SamePlace(p, target) && !SamePlace(p, hole) && Turn(hole, target, p) == 0 && OnSegment(hole, p, target) &&
                !(LocallyInside(p, hole) && LocallyInside(p, target)))
            {
                return false;
            }
            var q = p.Next;
            if (!SamePlace(p, target) && !SamePlace(q, target) && !SamePlace(p, hole) && !SamePlace(q, hole) &&
                CrossProperly(hole, target, p, q))
            {
                return false;
            }
            p = q;
        } while (p != target);
        return true;
    }

    /// <summary>
    /// Of the ring points nearest the hole point, the nearest that a clear bridge reaches, or none. Only a few are
    /// tried: each try walks the whole ring, and a far point seen past many others is rarely the one.
    /// </summary>
    private static Node? NearestClearPoint(Node hole, Node outer)
    {
        var candidates = new List<(double Distance, Node Point)>();
        var p = outer;
        do
        {
            // A lone point has no inside to leave from: any direction will do.
            if (hole.Next == hole || LocallyInside(hole, p))
            {
                double dx = p.X - hole.X, dy = p.Y - hole.Y;
                candidates.Add((dx * dx + dy * dy, p));
            }
            p = p.Next;
        } while (p != outer);
        candidates.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        foreach (var (_, point) in candidates.Take(BridgeTries))
            if (BridgeIsClear(hole, point)) return point;
        return null;
    }

    /// <summary>Of two coinciding points, whether the first one's inside wedge holds the second one's.</summary>
    private static bool WedgeHolds(Node outer, Node inner) =>
        Turn(outer.Prev, outer, inner.Prev) > 0 && Turn(inner.Next, outer, outer.Next) > 0;

    /// <summary>
    /// Joins a and b by a two-way edge. In one ring this cuts it in two (a keeps a..b, the returned copy of b the
    /// rest); across two rings it makes one.
    /// </summary>
    private static Node Split(Node a, Node b)
    {
        var a2 = new Node(a.Index, a.X, a.Y);
        var b2 = new Node(b.Index, b.X, b.Y);
        var aNext = a.Next;
        var bPrev = b.Prev;

        a.Next = b;
        b.Prev = a;
        a2.Next = aNext;
        aNext.Prev = a2;
        b2.Next = a2;
        a2.Prev = b2;
        bPrev.Next = b2;
        b2.Prev = bPrev;
        return b2;
    }

    /// <summary>Removes repeated and collinear points from start round to end; a lone point may be what is left.</summary>
    private static Node? RemoveRedundant(Node? start, Node? end = null)
    {
        if (start is null) return null;
        end ??= start;
        var p = start;
        bool again;
        do
        {
            again = false;
            if (!p.Pinned && (SamePlace(p, p.Next) || Turn(p.Prev, p, p.Next) == 0))
            {
                Unlink(p);
                p = end = p.Prev;
                if (p == p.Next) break;
                again = true;
            }
            else
            {
                p = p.Next;
            }
        } while (again || p != end);
        return end;
    }

    // ---- ear clipping ----

    private sealed class EarClipper(List<int> triangles)
    {
        private bool _curveIndex;
        private double _minX, _minY, _scale;

        public void UseCurveIndex(ReadOnlySpan<double> c)
        {
            double minX = double.PositiveInfinity, minY = double.PositiveInfinity;
            double maxX = double.NegativeInfinity, maxY = double.NegativeInfinity;
            for (int i = 0; i + 1 < c.Length; i += 2)
            {
                minX = Math.Min(minX, c[i]);
                minY = Math.Min(minY, c[i + 1]);
                maxX = Math.Max(maxX, c[i]);
                maxY = Math.Max(maxY, c[i + 1]);
            }
            double size = Math.Max(maxX - minX, maxY - minY);
            _curveIndex = size > 0;
            _minX = minX;
            _minY = minY;
            _scale = size > 0 ? 32767 / size : 0;
        }

        public void Clip(Node? ear, Stage stage)
        {
            if (ear is null) return;
            if (stage == Stage.Ears && _curveIndex) IndexRing(ear);

            var stop = ear;
            while (ear.Prev != ear.Next)
            {
                var prev = ear.Prev;
                var next = ear.Next;
                if (_curveIndex ? IsEarIndexed(ear) : IsEar(ear))
                {
                    Emit(prev, ear, next);
                    Unlink(ear);
                    // Moving on past the next point spreads the cuts round the ring and leaves fewer slivers.
                    ear = next.Next;
                    stop = next.Next;
                    continue;
                }
                ear = next;
                if (ear == stop)
                {
                    switch (stage)
                    {
                        case Stage.Ears:
                            Clip(RemoveRedundant(ear), Stage.Cleaned);
                            break;
                        case Stage.Cleaned:
                            Clip(CutSelfCrossings(RemoveRedundant(ear)), Stage.Cured);
                            break;
                        default:
                            SplitAndClip(ear);
                            break;
                    }
                    break;
                }
            }
        }

        private void Emit(Node a, Node b, Node c)
        {
            triangles.Add(a.Index);
            triangles.Add(b.Index);
            triangles.Add(c.Index);
        }

        private static bool IsEar(Node ear)
        {
            Node a = ear.Prev, b = ear, c = ear.Next;
            if (Turn(a, b, c) <= 0) return false; // reflex or flat
            for (var p = c.Next; p != a; p = p.Next)
            {
                if (Blocks(p, a, b, c)) return false;
            }
            return true;
        }

        private bool IsEarIndexed(Node ear)
        {
            Node a = ear.Prev, b = ear, c = ear.Next;
            if (Turn(a, b, c) <= 0) return false;
            double minX = Math.Min(a.X, Math.Min(b.X, c.X)), minY = Math.Min(a.Y, Math.Min(b.Y, c.Y));
            double maxX = Math.Max(a.X, Math.Max(b.X, c.X)), maxY = Math.Max(a.Y, Math.Max(b.Y, c.Y));
            uint minZ = CurveKey(minX, minY), maxZ = CurveKey(maxX, maxY);

            for (var p = ear.PrevZ; p is not null && p.Z >= minZ; p = p.PrevZ)
            {
                if (p != a && p != c && Blocks(p, a, b, c)) return false;
            }
            for (var p = ear.NextZ; p is not null && p.Z <= maxZ; p = p.NextZ)
            {
                if (p != a && p != c && Blocks(p, a, b, c)) return false;
            }
            return true;
        }

        /// <summary>A point stops the ear when it lies in the triangle (edges included) and is not convex.</summary>
        private static bool Blocks(Node p, Node a, Node b, Node c) =>
            !SamePlace(p, a) && !SamePlace(p, c) &&
            InTriangle(a.X, a.Y, b.X, b.Y, c.X, c.Y, p.X, p.Y) && Turn(p.Prev, p, p.Next) <= 0;

        /// <summary>Where two edges a-p and p.Next-b cross, cuts off the triangle a, p, b and drops p and p.Next.</summary>
        private Node? CutSelfCrossings(Node? start)
        {
            if (start is null) return null;
            var p = start;
            do
            {
                var a = p.Prev;
                var b = p.Next.Next;
                if (!SamePlace(a, b) && CrossProperly(a, p, p.Next, b) && LocallyInside(a, b) && LocallyInside(b, a))
                {
                    Emit(a, p, b);
                    Unlink(p);
                    Unlink(p.Next);
                    p = start = b;
                }
                p = p.Next;
            } while (p != start);
            return RemoveRedundant(p);
        }

        /// <summary>Last resort: cut the ring along any diagonal that lies inside it and clip both halves.</summary>
        private void SplitAndClip(Node start)
        {
            var a = start;
            do
            {
                for (var b = a.Next.Next; b != a.Prev; b = b.Next)
                {
                    if (a.Index != b.Index && IsGoodDiagonal(a, b))
                    {
                        var other = Split(a, b);
                        var first = RemoveRedundant(a, a.Next);
                        var second = RemoveRedundant(other, other.Next);
                        Clip(first, Stage.Ears);
                        Clip(second, Stage.Ears);
                        return;
                    }
                }
                a = a.Next;
            } while (a != start);
        }

        private void IndexRing(Node start)
        {
            var nodes = new List<Node>();
            var p = start;
            do
            {
                p.Z = CurveKey(p.X, p.Y);
                nodes.Add(p);
                p = p.Next;
            } while (p != start);
            nodes.Sort((x, y) => x.Z.CompareTo(y.Z));
            for (int i = 0; i < nodes.Count; i++)
            {
                nodes[i].PrevZ = i > 0 ? nodes[i - 1] : null;
                nodes[i].NextZ = i + 1 < nodes.Count ? nodes[i + 1] : null;
            }
        }

        /// <summary>Position along a z-order curve over the points' box (15 bits a coordinate, interleaved).</summary>
        private uint CurveKey(double x, double y)
        {
            uint ix = Spread((uint)((x - _minX) * _scale));
            uint iy = Spread((uint)((y - _minY) * _scale));
            return ix | (iy << 1);
        }

        private static uint Spread(uint v)
        {
            v &= 0x0000FFFF;
            v = (v | (v << 8)) & 0x00FF00FF;
            v = (v | (v << 4)) & 0x0F0F0F0F;
            v = (v | (v << 2)) & 0x33333333;
            v = (v | (v << 1)) & 0x55555555;
            return v;
        }
    }

    // ---- diagonals ----

    private static bool IsGoodDiagonal(Node a, Node b)
    {
        if (a.Next.Index == b.Index || a.Prev.Index == b.Index || CrossesRing(a, b)) return false;
        bool seen = LocallyInside(a, b) && LocallyInside(b, a) && MidpointInside(a, b);
        // A diagonal along which both ends' wedges face opposite ways would leave a zero-area piece.
        if (seen && (Turn(a.Prev, a, b.Prev) != 0 || Turn(a, b.Prev, b) != 0)) return true;
        // Two coinciding reflex points (where the outline touches itself) may always be joined.
        return SamePlace(a, b) && Turn(a.Prev, a, a.Next) < 0 && Turn(b.Prev, b, b.Next) < 0;
    }

    /// <summary>Whether the segment a-b crosses an edge of the ring that does not end at a or b.</summary>
    private static bool CrossesRing(Node a, Node b)
    {
        var p = a;
        do
        {
            if (p.Index != a.Index && p.Next.Index != a.Index && p.Index != b.Index && p.Next.Index != b.Index &&
                Crosses(p, p.Next, a, b))
            {
                return true;
            }
            p = p.Next;
        } while (p != a);
        return false;
    }

    /// <summary>Whether the direction from a to b starts inside the ring at a.</summary>
    private static bool LocallyInside(Node a, Node b) =>
        Turn(a.Prev, a, a.Next) > 0
            ? Turn(a, b, a.Next) <= 0 && Turn(a, a.Prev, b) <= 0
            : Turn(a, b, a.Prev) > 0 || Turn(a, a.Next, b) > 0;

    private static bool MidpointInside(Node a, Node b)
    {
        double mx = (a.X + b.X) / 2, my = (a.Y + b.Y) / 2;
        bool inside = false;
        var p = a;
        do
        {
            if ((p.Y > my) != (p.Next.Y > my) && p.Next.Y != p.Y &&
                mx < (p.Next.X - p.X) * (my - p.Y) / (p.Next.Y - p.Y) + p.X)
            {
                inside = !inside;
            }
            p = p.Next;
        } while (p != a);
        return inside;
    }

    // ---- predicates ----

    /// <summary>Twice the signed area of a, b, c: positive for a left turn (counter-clockwise).</summary>
    private static double Turn(Node a, Node b, Node c) => (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);

    private static bool SamePlace(Node a, Node b) => a.X == b.X && a.Y == b.Y;

    /// <summary>Whether p lies in the counter-clockwise triangle a, b, c or on its edges.</summary>
    private static bool InTriangle(double ax, double ay, double bx, double by, double cx, double cy, double px, double py) =>
        (cx - px) * (ay - py) >= (ax - px) * (cy - py) &&
        (ax - px) * (by - py) >= (bx - px) * (ay - py) &&
        (bx - px) * (cy - py) >= (cx - px) * (by - py);

    /// <summary>Whether segments p1-q1 and p2-q2 meet, touching and overlapping included.</summary>
    private static bool Crosses(Node p1, Node q1, Node p2, Node q2)
    {
        int o1 = Math.Sign(Turn(p1, q1, p2));
        int o2 = Math.Sign(Turn(p1, q1, q2));
        int o3 = Math.Sign(Turn(p2, q2, p1));
        int o4 = Math.Sign(Turn(p2, q2, q1));
        if (o1 != o2 && o3 != o4) return true;
        return (o1 == 0 && OnSegment(p1, p2, q1)) || (o2 == 0 && OnSegment(p1, q2, q1)) ||
               (o3 == 0 && OnSegment(p2, p1, q2)) || (o4 == 0 && OnSegment(p2, q1, q2));
    }

    /// <summary>Whether segments p1-q1 and p2-q2 cross at a point inside both (touching does not count).</summary>
    private static bool CrossProperly(Node p1, Node q1, Node p2, Node q2)
    {
        double o1 = Turn(p1, q1, p2), o2 = Turn(p1, q1, q2), o3 = Turn(p2, q2, p1), o4 = Turn(p2, q2, q1);
        return ((o1 > 0 && o2 < 0) || (o1 < 0 && o2 > 0)) && ((o3 > 0 && o4 < 0) || (o3 < 0 && o4 > 0));
    }

    /// <summary>For collinear points: whether q lies within the box of p and r.</summary>
    private static bool OnSegment(Node p, Node q, Node r) =>
        q.X <= Math.Max(p.X, r.X) && q.X >= Math.Min(p.X, r.X) && q.Y <= Math.Max(p.Y, r.Y) && q.Y >= Math.Min(p.Y, r.Y);
}
