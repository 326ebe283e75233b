using System.Numerics;

namespace CatJar.Platform;

/// <summary>A 2D box collider (trigger). Size and offset are in the object's own units.</summary>
public class Collider2D : Component
{
    public Vector2 Size = new(100, 100);
    public Vector2 Offset;

    // Kept by the contact finder of the runtime: listed among the shown colliders, the outline
    // and its bounds this frame, and the place in tree order.
    internal bool listed;
    internal int contactId;
    internal int treeRank;
    internal int[] treeKey = new int[8];
    internal int treeKeyLength;
    internal Vector2 c0, c1, c2, c3;
    internal float minX, maxX, minY, maxY;

    protected override void AfterClone()
    {
        base.AfterClone();
        listed = false;
        contactId = 0; // a copy is another collider: its contacts are its own
        treeKey = new int[8];
        treeKeyLength = 0;
    }

    /// <summary>The four corners in world units, counter-clockwise.</summary>
    public void WorldCorners(Span<Vector2> corners)
    {
        var m = Object.LocalToWorld;
        var h = Size / 2f;
        corners[0] = Vector2.Transform(Offset + new Vector2(-h.X, -h.Y), m);
        corners[1] = Vector2.Transform(Offset + new Vector2(h.X, -h.Y), m);
        corners[2] = Vector2.Transform(Offset + new Vector2(h.X, h.Y), m);
        corners[3] = Vector2.Transform(Offset + new Vector2(-h.X, h.Y), m);
    }

    public Vector2 WorldCenter => Vector2.Transform(Offset, Object.LocalToWorld);
}

/// <summary>The box collider the scenes use.</summary>
public sealed class BoxCollider2D : Collider2D
{
}
