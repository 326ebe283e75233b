using System.Numerics;
using CatJar.Platform.Tests.Core;

namespace CatJar.Platform.Tests.UI;

/// <summary>Input that arrives as events, several between two frames, reaches the frames in order.</summary>
public sealed class InputQueueTests : IDisposable
{
    private sealed class Counter : Component
    {
        public int Clicks;
        public void Clicked() => Clicks++;
    }

    private readonly TestWorld w = new();
    private readonly InputQueue queue = new();
    private readonly Counter counter;
    private readonly Vector2 button;

    public InputQueueTests()
    {
        w.Rt.AddSystem(new UiInput());
        var canvas = w.Root("Canvas");
        canvas.AddComponent<Canvas>();
        counter = w.Root("Logic").AddComponent<Counter>();
        var b = TestWorld.Child(canvas, "Btn");
        b.AddComponent<Image>().Rect.Size = new Vector2(300, 200);
        b.AddComponent<Button>().OnClick.Add(new CallBinding { Target = counter.Object, Component = nameof(Counter), Method = nameof(Counter.Clicked) });
        // The button stays at the canvas's middle, so the world's origin, turned into pixels, lies
        // on it.
        button = w.Rt.Camera.WorldToScreenPoint(Vector2.Zero);
    }

    public void Dispose() => w.Dispose();

    /// <summary>One frame: the window hands over what the queue lets it, then the frame runs.</summary>
    private (bool Pressed, bool Released) Frame()
    {
        queue.ApplyTo(w.Rt.Input);
        // Read before the frame runs, because these flags hold for that frame only.
        var seen = (w.Rt.Input.PointerPressedThisFrame, w.Rt.Input.PointerReleasedThisFrame);
        w.Frames(1);
        return seen;
    }

    [Theory]
    [InlineData(1)] // a press and a release between two frames: a touchpad's tap
    [InlineData(2)] // a double click between two frames
    [InlineData(3)]
    public void EveryClickThatArrivedBetweenTwoFramesCounts(int clicks)
    {
        for (int i = 0; i < clicks; i++)
        {
            queue.Down(button);
            queue.Up(button);
        }
        var frames = new List<(bool, bool)>();
        // Each click needs two frames, and two more show that nothing is left over: two clicks
        // give four changes, then two quiet frames.
        for (int i = 0; i < 2 * clicks + 2; i++) frames.Add(Frame());
        Assert.Equal(clicks, counter.Clicks);
        // one change of the button per frame, press and release alternating
        var expected = Enumerable.Range(0, clicks).SelectMany(_ => new[] { (true, false), (false, true) }).Concat(new[] { (false, false), (false, false) });
        Assert.Equal(expected, frames);
    }

    [Fact]
    public void MovesAndKeysKeepTheirPlaceAroundTheButton()
    {
        var inside = button + new Vector2(10, 0);
        // Far enough to be off the 300 by 200 button.
        var outside = button + new Vector2(2000, 0);
        queue.Key("Escape");
        queue.Down(inside);
        queue.Move(outside);
        queue.Key("Left");
        queue.Up(outside);

        // The first call hands over Escape and the press, then stops: the pointer is still inside
        // and Left is not yet seen. The second hands over the move, Left and the release together.
        queue.ApplyTo(w.Rt.Input);
        Assert.True(w.Rt.Input.KeyPressed("Escape"));
        Assert.False(w.Rt.Input.KeyPressed("Left"));
        Assert.Equal(inside, w.Rt.Input.PointerPosition);
        w.Frames(1);
        queue.ApplyTo(w.Rt.Input);
        Assert.True(w.Rt.Input.KeyPressed("Left"));
        Assert.True(w.Rt.Input.PointerReleasedThisFrame);
        Assert.Equal(outside, w.Rt.Input.PointerPosition);
        w.Frames(1);
        Assert.Equal(0, counter.Clicks); // released away from the button
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void ARepeatedPressOrAStrayReleaseChangesNothing()
    {
        // Nothing is held yet, so this release is dropped and not queued.
        queue.Up(button);
        Assert.Equal(0, queue.Count);
        queue.Down(button);
        // The button is already down, so the second press adds no event and the count stays at 1.
        queue.Down(button);
        Assert.Equal(1, queue.Count);
        Assert.True(queue.Held);
    }

    [Fact]
    public void A_tap_in_the_bars_beside_the_game_does_nothing_and_a_tap_on_the_game_still_counts()
    {
        var bar = new Vector2(2, button.Y);
        bool OnGame(Vector2 px) => px.X > 10;
        queue.Down(bar);
        queue.Up(bar);
        queue.Down(button);
        queue.Up(button);
        queue.DropPressesOutside(OnGame);
        var frames = new List<(bool Pressed, bool Released)>();
        for (int i = 0; i < 4; i++) frames.Add(Frame());
        Assert.Equal(new[] { (true, false), (false, true), (false, false), (false, false) }, frames);
        Assert.Equal(1, counter.Clicks);

        // a press that began in a bar ends there, even when it is let go over the game
        queue.Down(bar);
        queue.Move(button);
        queue.Up(button);
        queue.DropPressesOutside(OnGame);
        for (int i = 0; i < 3; i++) Assert.Equal((false, false), Frame());
        Assert.Equal(1, counter.Clicks);
    }
}
