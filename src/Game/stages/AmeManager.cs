using System.Numerics;
using CatJar.Platform;

namespace CatJar.Game;

/// <summary>
/// The rain seen outside in the weather stage: from 0.2 s after its object became active, one
/// drop a frame, each a copy of the template placed at a random spot across the view with a
/// random size, falling for half a second and then gone. The copies are kept and reused, so a
/// steady downpour makes no new objects; a spent drop is shrunk away rather than hidden, since
/// hiding and showing an object costs more than moving it.
/// </summary>
public sealed class AmeManager : Component
{
    public SceneObject? TsubuPre;
    public float AmeDelta;
    public SceneObject? AmeTsubuWrap;
    /// <summary>How fast a drop falls, in canvas units per second along the wrap's y.</summary>
    public float FallSpeed = 2000f;

    private const float CanvasUnitsPerWorldUnit = 100f;

    /// <summary>Seconds a drop lives.</summary>
    public const float Life = 0.5f;

    private SceneObject?[] drops = new SceneObject?[48];
    private float[] ages = new float[48];
    private float[] startY = new float[48];
    private int count;

    /// <summary>Drops falling now.</summary>
    public int Live
    {
        get
        {
            int n = 0;
            for (int i = 0; i < count; i++) if (ages[i] < Life) n++;
            return n;
        }
    }

    protected override void AfterClone()
    {
        drops = new SceneObject?[drops.Length];
        ages = new float[ages.Length];
        startY = new float[startY.Length];
        count = 0;
    }

    protected override void OnEnable() => AmeDelta = 0f;

    protected override void Update()
    {
        float dt = Runtime.Current.Time.DeltaTime;
        AmeDelta += dt;
        // the drops already falling go on; those past their half second leave
        for (int i = 0; i < count; i++)
        {
            if (ages[i] >= Life) continue;
            ages[i] += dt;
            var d = drops[i];
            if (d is null) continue;
            if (ages[i] >= Life) { d.LocalScale = Vector3.Zero; continue; }
            var p = d.LocalPosition;
            d.LocalPosition = new Vector3(p.X, startY[i] - FallSpeed * ages[i], p.Z);
        }
        if (AmeDelta >= 0.2f) StartDrop();
    }

    /// <summary>One drop: a copy of the template below the wrap, at a random x across the view and a random size.</summary>
    private void StartDrop()
    {
        if (TsubuPre is null || AmeTsubuWrap is null) return;
        int slot = FreeSlot();
        var d = drops[slot];
        if (d is null || d.IsDestroyed)
        {
            d = SceneObject.Instantiate(TsubuPre, AmeTsubuWrap);
            d.SetActive(true);
            drops[slot] = d;
        }
        else d.LocalPosition = TsubuPre.LocalPosition;
        var rng = Runtime.Current.Random;
        float r = rng.Range(-5f, 5.1f);
        var wrap = AmeTsubuWrap.LocalToWorld;
        if (Matrix3x2.Invert(wrap, out _)) d.Position = new Vector3(r, d.Position.Y, 0f);
        else d.LocalPosition = new Vector3(r * CanvasUnitsPerWorldUnit, d.LocalPosition.Y, 0f); // the view is shrunk away: place it as it will show
        float s = rng.Range(0.2f, 1.1f);
        d.LocalScale = new Vector3(s, s, 0f);
        ages[slot] = 0f;
        startY[slot] = d.LocalPosition.Y;
    }

    private int FreeSlot()
    {
        for (int i = 0; i < count; i++)
            if (ages[i] >= Life) return i;
        if (count == drops.Length)
        {
            Array.Resize(ref drops, count * 2);
            Array.Resize(ref ages, count * 2);
            Array.Resize(ref startY, count * 2);
        }
        return count++;
    }
}
