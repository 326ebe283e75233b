/*
 * Runs a drag-and-drop demo in which a picture follows the pointer while held and, on release,
 * reports the last thing it touched. Draggable expects BeginDrag, then its Update and trigger
 * calls, then EndDrag, which puts the picture back and passes the touched name to
 * ShowcaseController.Dropped. The controller answers presses and drops with a status line and a
 * wobble, and skips any reference that is unset.
 */
using System.Numerics;
using CatJar.Platform;

namespace CatJar.Game;

/// <summary>The little demo room the game opens with until the real title exists.</summary>
public sealed class ShowcaseController : Component
{
    public Animator? JarAnim;
    public TextLabel? Status;
    public AudioSource? Source;
    public AudioClip? Chime;
    public int Presses;

    public void PushButton()
    {
        Presses++;
        if (Source != null && Chime != null) Source.PlayOneShot(Chime);
        JarAnim?.SetTrigger("Wobble");
        if (Status != null) Status.Text = $"Wobble x{Presses}";
    }

    public void Dropped(string target)
    {
        if (Status != null) Status.Text = target.Length == 0 ? "Missed!" : $"Hammer on {target}!";
        if (target == "Jar") JarAnim?.SetTrigger("Wobble");
    }
}

/// <summary>A picture that follows the pointer while held and reports what it was dropped on.</summary>
public sealed class Draggable : Component
{
    public ShowcaseController? Controller;
    public string Touched = string.Empty;
    private bool dragging;
    private Vector3 home;
    private Collider2D? box;

    protected override void Awake()
    {
        box = Object.GetComponent<Collider2D>();
        // The collider is on only during a drag, so a resting picture sets off no triggers.
        if (box != null) box.Enabled = false;
    }

    public void BeginDrag()
    {
        dragging = true;
        home = Object.Position;
        // Cleared for each drag, so a drop on nothing reaches Dropped as an empty name and reads
        // "Missed!".
        Touched = string.Empty;
        if (box != null) box.Enabled = true;
    }

    public void EndDrag()
    {
        if (!dragging) return;
        dragging = false;
        Object.Position = home;
        if (box != null) box.Enabled = false;
        Controller?.Dropped(Touched);
    }

    protected override void Update()
    {
        if (!dragging) return;
        var rt = Runtime.Current;
        var p = rt.Camera.ScreenToWorld(rt.Input.PointerPosition);
        Object.Position = new Vector3(p.X, p.Y + 0.5f, 0);
    }

    protected override void OnTriggerStay(Collider2D other)
    {
        // With several colliders overlapping, the last call before release decides the target.
        if (dragging) Touched = other.Object.Name;
    }
}
