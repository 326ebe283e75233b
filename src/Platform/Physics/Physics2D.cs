using System.Numerics;

namespace CatJar.Platform;

/// <summary>
/// Trigger contacts between 2D box colliders. Each frame every pair of enabled colliders on shown
/// objects that overlap is reported to the components of both objects: begin on the first frame of
/// the contact, stay on every frame (the first included). Pairs are taken in tree order, so the
/// order of reports is fixed.
/// </summary>
public sealed class Physics2D : IFrameSystem
{
    private readonly List<Collider2D> active = new();
    private HashSet<(Collider2D, Collider2D)> contacts = new();
    private HashSet<(Collider2D, Collider2D)> nextContacts = new();
    private readonly Vector2[] boxA = new Vector2[4];
    private readonly Vector2[] boxB = new Vector2[4];
    private readonly List<Collider2D> ordered = new();
    private long orderVersion = -1;
    private bool listDirty = true;

    public Physics2D(Runtime rt)
    {
        rt.ComponentStateChanged += (c, _) => { if (c is Collider2D) listDirty = true; };
    }

    public FramePhase Phase => FramePhase.Physics;

    public void Step(Runtime rt)
    {
        if (listDirty || orderVersion != rt.TreeVersion)
        {
            ordered.Clear();
            foreach (var o in rt.Scenes.AllObjects())
                foreach (var c in o.GetComponents<Collider2D>())
                    ordered.Add(c);
            orderVersion = rt.TreeVersion;
            listDirty = false;
        }
        active.Clear();
        foreach (var c in ordered) if (c.IsActiveAndEnabled) active.Add(c);

        nextContacts.Clear();
        for (int i = 0; i < active.Count; i++)
        {
            var a = active[i];
            a.WorldCorners(boxA);
            for (int j = i + 1; j < active.Count; j++)
            {
                var b = active[j];
                b.WorldCorners(boxB);
                if (!Overlap(boxA, boxB)) continue;
                var key = (a, b);
                // the pair may be listed the other way round after the tree was reordered
                bool began = !contacts.Contains(key) && !contacts.Contains((b, a));
                nextContacts.Add(key);
                Report(a, b, began);
                Report(b, a, began);
            }
        }
        (contacts, nextContacts) = (nextContacts, contacts);
    }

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
}
