using System.Numerics;

namespace CatJar.Platform;

/// <summary>
/// Trigger contacts between 2D box colliders. Each frame every pair of enabled colliders on shown
/// objects that overlap is reported to the components of both objects: begin on the first frame of
/// the contact, stay on every frame (the first included). Pairs are taken in tree order, so the
/// order of reports is fixed.
/// <para>
/// The shown colliders are kept in a list from their enable and disable events (hidden objects
/// cost nothing), sorted by the left edge of their bounds from frame to frame (an insertion sort,
/// nearly free while things move a little), and swept: only pairs whose bounds overlap get the
/// exact outline test. A steady frame allocates nothing.
/// </para>
/// </summary>
public sealed class Physics2D : IFrameSystem
{
    /// <summary>Shown colliders by the left edge of their bounds.</summary>
    private readonly List<Collider2D> sweep = new();
    private readonly List<Collider2D> joining = new();
    /// <summary>Shown colliders in tree order (ranked when the tree or the list changes).</summary>
    private readonly List<Collider2D> ranked = new();
    private readonly List<(Collider2D A, Collider2D B)> pairs = new();
    private HashSet<long> contacts = new();
    private HashSet<long> nextContacts = new();
    private readonly List<SceneObject> chain = new();
    private readonly Span4 boxA = new(), boxB = new();
    private bool leaving;
    private bool scanned;
    private bool rankDirty = true;
    private long rankVersion = -1;
    private int nextId;

    private static readonly Comparison<Collider2D> ByKey = CompareKeys;
    private static readonly Comparison<(Collider2D A, Collider2D B)> ByRank = ComparePairs;

    public Physics2D(Runtime rt)
    {
        rt.ComponentStateChanged += (c, on) =>
        {
            if (c is not Collider2D col) return;
            if (on) Join(col);
            else leaving = true;
        };
    }

    public FramePhase Phase => FramePhase.Physics;

    /// <summary>Shown colliders the last frame tested.</summary>
    public int ShownColliders => sweep.Count;

    private void Join(Collider2D c)
    {
        if (c.listed) return;
        c.listed = true;
        if (c.contactId == 0) c.contactId = ++nextId;
        joining.Add(c);
    }

    public void Step(Runtime rt)
    {
        if (!scanned)
        {
            // colliders shown before this system was added
            scanned = true;
            foreach (var o in rt.Scenes.AllObjects())
                foreach (var c in o.GetComponents<Collider2D>())
                    if (c.IsActiveAndEnabled) Join(c);
        }
        UpdateMembers();
        if (sweep.Count < 2 && contacts.Count == 0) return;

        // outlines, bounds, and the sweep order (nearly sorted from the last frame)
        for (int i = 0; i < sweep.Count; i++) Place(sweep[i]);
        for (int i = 1; i < sweep.Count; i++)
        {
            var c = sweep[i];
            int j = i - 1;
            while (j >= 0 && sweep[j].minX > c.minX)
            {
                sweep[j + 1] = sweep[j];
                j--;
            }
            sweep[j + 1] = c;
        }

        pairs.Clear();
        for (int i = 0; i < sweep.Count; i++)
        {
            var a = sweep[i];
            for (int j = i + 1; j < sweep.Count; j++)
            {
                var b = sweep[j];
                if (b.minX > a.maxX) break;
                if (b.minY > a.maxY || b.maxY < a.minY) continue;
                if (!Overlap(a, b)) continue;
                pairs.Add((a, b));
            }
        }
        if (pairs.Count > 0)
        {
            RankInTreeOrder(rt);
            for (int i = 0; i < pairs.Count; i++)
            {
                var (a, b) = pairs[i];
                if (a.treeRank > b.treeRank) pairs[i] = (b, a);
            }
            if (pairs.Count > 1) pairs.Sort(ByRank);
        }

        nextContacts.Clear();
        for (int i = 0; i < pairs.Count; i++)
        {
            var (a, b) = pairs[i];
            long key = PairKey(a, b);
            // the key does not depend on the order, so a reordered tree does not restart a contact
            bool began = !contacts.Contains(key);
            nextContacts.Add(key);
            Report(a, b, began);
            Report(b, a, began);
        }
        (contacts, nextContacts) = (nextContacts, contacts);
    }

    private static long PairKey(Collider2D a, Collider2D b)
    {
        int lo = Math.Min(a.contactId, b.contactId), hi = Math.Max(a.contactId, b.contactId);
        return ((long)lo << 32) | (uint)hi;
    }

    private void UpdateMembers()
    {
        if (leaving)
        {
            leaving = false;
            int w = 0;
            for (int i = 0; i < sweep.Count; i++)
            {
                var c = sweep[i];
                if (c.IsActiveAndEnabled) sweep[w++] = c;
                else c.listed = false;
            }
            if (w != sweep.Count)
            {
                sweep.RemoveRange(w, sweep.Count - w);
                rankDirty = true;
            }
        }
        if (joining.Count > 0)
        {
            for (int i = 0; i < joining.Count; i++)
            {
                var c = joining[i];
                if (!c.IsActiveAndEnabled) { c.listed = false; continue; }
                sweep.Add(c);
                rankDirty = true;
            }
            joining.Clear();
        }
    }

    private static void Place(Collider2D c)
    {
        var m = c.Object.LocalToWorld;
        var h = c.Size / 2f;
        var o = c.Offset;
        c.c0 = Vector2.Transform(o + new Vector2(-h.X, -h.Y), m);
        c.c1 = Vector2.Transform(o + new Vector2(h.X, -h.Y), m);
        c.c2 = Vector2.Transform(o + new Vector2(h.X, h.Y), m);
        c.c3 = Vector2.Transform(o + new Vector2(-h.X, h.Y), m);
        c.minX = MathF.Min(MathF.Min(c.c0.X, c.c1.X), MathF.Min(c.c2.X, c.c3.X));
        c.maxX = MathF.Max(MathF.Max(c.c0.X, c.c1.X), MathF.Max(c.c2.X, c.c3.X));
        c.minY = MathF.Min(MathF.Min(c.c0.Y, c.c1.Y), MathF.Min(c.c2.Y, c.c3.Y));
        c.maxY = MathF.Max(MathF.Max(c.c0.Y, c.c1.Y), MathF.Max(c.c2.Y, c.c3.Y));
    }

    private bool Overlap(Collider2D a, Collider2D b)
    {
        boxA.Set(a);
        boxB.Set(b);
        return Overlap(boxA.Corners, boxB.Corners);
    }

    // ------------------------------------------------------------------ tree order

    /// <summary>
    /// Gives every shown collider its rank in tree order (roots in draw order, depth first, the
    /// components of an object in their order), when the tree or the list has changed since.
    /// Each collider keeps the path of sibling places to it; the last places found are tried
    /// first, so a tree that changed a little is ranked again at little cost.
    /// </summary>
    private void RankInTreeOrder(Runtime rt)
    {
        if (!rankDirty && rankVersion == rt.TreeVersion) return;
        rankDirty = false;
        rankVersion = rt.TreeVersion;
        var roots = rt.Scenes.RootsInDrawOrder();
        ranked.Clear();
        for (int i = 0; i < sweep.Count; i++)
        {
            var c = sweep[i];
            KeyOf(c, roots);
            ranked.Add(c);
        }
        ranked.Sort(ByKey);
        for (int i = 0; i < ranked.Count; i++) ranked[i].treeRank = i;
    }

    private void KeyOf(Collider2D c, IReadOnlyList<SceneObject> roots)
    {
        chain.Clear();
        for (var o = c.Object; o != null; o = o.Parent) chain.Add(o);
        int length = chain.Count + 1;
        var old = c.treeKey;
        if (old.Length < length)
        {
            c.treeKey = new int[Math.Max(length, old.Length * 2)];
            Array.Copy(old, c.treeKey, old.Length);
        }
        var key = c.treeKey;
        int oldLength = c.treeKeyLength;
        var root = chain[^1];
        key[0] = IndexNear(roots, root, oldLength > 0 ? key[0] : 0);
        for (int d = 1; d < chain.Count; d++)
        {
            var o = chain[chain.Count - 1 - d];
            key[d] = IndexNear(o.Parent!.Children, o, d < oldLength ? key[d] : 0);
        }
        // after the object's own place: its components come before its children
        var comps = c.Object.Components;
        int ci = 0;
        for (; ci < comps.Count; ci++) if (ReferenceEquals(comps[ci], c)) break;
        key[chain.Count] = int.MinValue + ci;
        c.treeKeyLength = length;
    }

    /// <summary>The place of <paramref name="o"/> in the list, searched outwards from a guess; int.MaxValue when absent.</summary>
    private static int IndexNear(IReadOnlyList<SceneObject> list, SceneObject o, int guess)
    {
        int n = list.Count;
        if (n == 0) return int.MaxValue;
        guess = Math.Clamp(guess, 0, n - 1);
        for (int step = 0; step < n; step++)
        {
            int up = guess + step, down = guess - step;
            if (up < n && ReferenceEquals(list[up], o)) return up;
            if (down >= 0 && ReferenceEquals(list[down], o)) return down;
            if (up >= n && down < 0) break;
        }
        return int.MaxValue;
    }

    private static int CompareKeys(Collider2D x, Collider2D y)
    {
        int n = Math.Min(x.treeKeyLength, y.treeKeyLength);
        for (int i = 0; i < n; i++)
        {
            int a = x.treeKey[i], b = y.treeKey[i];
            if (a != b) return a < b ? -1 : 1;
        }
        return x.treeKeyLength.CompareTo(y.treeKeyLength);
    }

    private static int ComparePairs((Collider2D A, Collider2D B) x, (Collider2D A, Collider2D B) y)
    {
        int c = x.A.treeRank.CompareTo(y.A.treeRank);
        return c != 0 ? c : x.B.treeRank.CompareTo(y.B.treeRank);
    }

    // ------------------------------------------------------------------ reports and geometry

    private static void Report(Collider2D self, Collider2D other, bool began)
    {
        if (!self.IsActiveAndEnabled) return;
        var comps = self.Object.Components;
        for (int k = 0; k < comps.Count; k++)
        {
            var c = comps[k];
            if (!c.IsActiveAndEnabled) continue;
            if (began) c.OnTriggerEnter(other);
            c.OnTriggerStay(other);
        }
    }

    /// <summary>Separating-axis test of two convex quads.</summary>
    public static bool Overlap(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        return !Separated(a, b) && !Separated(b, a);
    }

    private static bool Separated(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        for (int i = 0; i < 4; i++)
        {
            var e = a[(i + 1) % 4] - a[i];
            var axis = new Vector2(-e.Y, e.X);
            if (axis.LengthSquared() < 1e-12f) continue;
            float minA = float.MaxValue, maxA = float.MinValue, minB = float.MaxValue, maxB = float.MinValue;
            for (int k = 0; k < 4; k++)
            {
                float pa = Vector2.Dot(a[k], axis);
                minA = MathF.Min(minA, pa); maxA = MathF.Max(maxA, pa);
                float pb = Vector2.Dot(b[k], axis);
                minB = MathF.Min(minB, pb); maxB = MathF.Max(maxB, pb);
            }
            if (maxA < minB || maxB < minA) return true;
        }
        return false;
    }

    private sealed class Span4
    {
        public readonly Vector2[] Corners = new Vector2[4];

        public void Set(Collider2D c)
        {
            Corners[0] = c.c0;
            Corners[1] = c.c1;
            Corners[2] = c.c2;
            Corners[3] = c.c3;
        }
    }
}
