using System.Numerics;

namespace CatJar.Platform;

/// <summary>
/// Pointer and key input as the window system delivered it: every press, release, move and key
/// in order, however many came between two frames. <see cref="ApplyTo"/> hands them to a frame's
/// <see cref="InputState"/> with at most one change of the pointer button per frame, so a press
/// and a release that arrived together still make a press in one frame and a release in the
/// next, and a double click makes two clicks.
/// </summary>
public sealed class InputQueue
{
    public enum Kind : byte { Move, Down, Up, Key }

    public readonly record struct Event(Kind What, Vector2 Position, string? Key = null);

    private readonly Queue<Event> events = new();
    private bool held;

    /// <summary>Whether the button is down after everything queued so far.</summary>
    public bool Held => held;

    public int Count => events.Count;

    public void Move(Vector2 screen) => events.Enqueue(new Event(Kind.Move, screen));

    /// <summary>A press of the pointer's button; a second press without a release between is ignored.</summary>
    public void Down(Vector2 screen)
    {
        if (held) return;
        held = true;
        events.Enqueue(new Event(Kind.Down, screen));
    }

    /// <summary>A release; one without a press before it is ignored.</summary>
    public void Up(Vector2 screen)
    {
        if (!held) return;
        held = false;
        events.Enqueue(new Event(Kind.Up, screen));
    }

    public void Key(string name) => events.Enqueue(new Event(Kind.Key, default, name));

    private bool dropping;

    /// <summary>
    /// Takes out the presses outside the area (the bars beside the game) and the releases that
    /// end them; those become moves, so a tap there does nothing.
    /// </summary>
    public void DropPressesOutside(Func<Vector2, bool> inside)
    {
        int n = events.Count;
        for (int i = 0; i < n; i++)
        {
            var e = events.Dequeue();
            if (e.What == Kind.Down && !inside(e.Position)) { dropping = true; e = e with { What = Kind.Move }; }
            else if (e.What == Kind.Up && dropping) { dropping = false; e = e with { What = Kind.Move }; }
            events.Enqueue(e);
        }
    }

    /// <summary>
    /// Gives the frame what it may take: the moves and keys up to and including the first press
    /// or release, and that one change. The rest waits for the next frame. Returns whether
    /// anything is left.
    /// </summary>
    public bool ApplyTo(InputState input)
    {
        while (events.Count > 0)
        {
            var e = events.Dequeue();
            switch (e.What)
            {
                case Kind.Move:
                    input.PointerMove(e.Position);
                    break;
                case Kind.Key:
                    input.KeyPress(e.Key!);
                    break;
                case Kind.Down:
                    input.PointerDown(e.Position);
                    return events.Count > 0;
                case Kind.Up:
                    input.PointerUp(e.Position);
                    return events.Count > 0;
            }
        }
        return false;
    }
}
