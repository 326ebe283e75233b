using System.Numerics;
using CatJar.Platform;

namespace CatJar.Game;

/// <summary>
/// One piece of confetti: a small coloured picture that spins and drifts down and a little to
/// the left, and goes away once it leaves the screen at the bottom or the left.
/// </summary>
public sealed class Kami : Component
{
    /// <summary>The seven confetti colours.</summary>
    public static readonly Color[] Colours =
    {
        new(1f, 0f, 0f, 1f), new(0f, 0f, 1f, 1f), new(0f, 1f, 1f, 1f), new(0f, 1f, 0f, 1f),
        new(1f, 0.9215686f, 0.0156863f, 1f), new(1f, 1f, 1f, 1f), new(1f, 0f, 1f, 1f),
    };

    /// <summary>Spin in degrees per frame about the piece's own x, y and z axes.</summary>
    public int x, y, z;
    /// <summary>Drift to the left per frame (0 or negative).</summary>
    public float rndX;
    /// <summary>Fall per frame (positive).</summary>
    public float rndY;
    /// <summary>The lower-left corner of the screen in world units.</summary>
    public Vector2 destroyPos;

    /// <summary>Angles turned so far about the piece's x and y axes.</summary>
    public float angleX, angleY;

    private const float Scale = 0.5f;

    protected override void Awake()
    {
        var rt = Runtime.Current;
        var rng = rt.Random;
        Object.LocalScale = new Vector3(Scale, Scale, Scale);
        x = rng.Range(-10, 10);
        y = rng.Range(-10, 10);
        z = rng.Range(-10, 10);
        rndX = rng.Range(-0.02f, 0f);
        rndY = rng.Range(0.02f, 0.1f);
        var img = GetComponent<Image>();
        var colour = Colours[rng.Range(0, Colours.Length)];
        if (img != null) img.Color = colour;
        destroyPos = rt.Camera.ViewportToWorld(Vector2.Zero);
    }

    protected override void Update()
    {
        // Turning about x or y in a flat world shows as the piece's height or width shrinking
        // with the cosine of the angle (the piece seen edge-on); z is the plain rotation.
        angleX = (angleX + x) % 360f;
        angleY = (angleY + y) % 360f;
        var o = Object;
        o.LocalRotation += z;
        o.LocalScale = new Vector3(Scale * MathF.Cos(angleY * MathF.PI / 180f), Scale * MathF.Cos(angleX * MathF.PI / 180f), Scale);
        var p = o.Position;
        var next = new Vector3(p.X + rndX, p.Y - rndY, 0f);
        o.Position = next;
        if (next.Y < destroyPos.Y || next.X < destroyPos.X) SceneObject.Destroy(o);
    }
}
