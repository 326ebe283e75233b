using System.Numerics;

namespace CatJar.Platform;

/// <summary>
/// The pointer and keyboard as seen by one frame. The host (window or script runner) writes it
/// before the frame; the frame reads it; <see cref="EndFrame"/> clears the one-frame flags.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<string> keysPressed = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> keysHeld = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Pointer position in screen pixels (top-left origin, y down).</summary>
    public Vector2 PointerPosition { get; set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }

    public void PointerDown(Vector2 screen)
    {
        PointerPosition = screen;
        if (!PointerHeld) PointerPressedThisFrame = true;
        PointerHeld = true;
    }

    public void PointerUp(Vector2 screen)
    {
        PointerPosition = screen;
        if (PointerHeld) PointerReleasedThisFrame = true;
        PointerHeld = false;
    }

    public void PointerMove(Vector2 screen) => PointerPosition = screen;

    /// <summary>A key pressed this frame, by name ("Escape", "Left", "F11", "A", "0").</summary>
    public void KeyPress(string name) => keysPressed.Add(name);
    public bool KeyPressed(string name) => keysPressed.Contains(name);
    public IReadOnlyCollection<string> KeysPressed => keysPressed;

    /// <summary>A key is held down until <see cref="KeyUp"/> (steering keys); its press is <see cref="KeyPress"/>.</summary>
    public void KeyDown(string name) => keysHeld.Add(name);

    public void KeyUp(string name) => keysHeld.Remove(name);
    public bool KeyHeld(string name) => keysHeld.Contains(name);

    public void EndFrame()
    {
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
        keysPressed.Clear();
    }
}
