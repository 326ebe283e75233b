/*
 * Checks which object a tap goes to when buttons, a pad with pointer events and a full-screen
 * overlay share one canvas. Each test builds its own Ui, whose handlers are all bound to one
 * Counter. Press and Release turn canvas points into screen pixels, feed them to the input and run
 * a frame, and the test then compares the Counter's calls, joined with semicolons, with the
 * expected text.
 */
using System.Numerics;
using CatJar.Platform.Tests.Core;

namespace CatJar.Platform.Tests.UI;

public sealed class HitTestTests
{
    private sealed class Counter : Component
    {
        /// <summary>
        /// Keeps the calls in the order they came, so the tests check order as well as number.
        /// </summary>
        public readonly List<string> Calls = new();
        public void Clicked(string who) => Calls.Add("click " + who);
        public void Up(string who) => Calls.Add("up " + who);
        public void Down(string who) => Calls.Add("down " + who);
    }

    private sealed class Ui : IDisposable
    {
        public readonly TestWorld W = new();
        public readonly SceneObject Canvas;
        public readonly Counter Counter;
        public readonly SceneObject Overlay;

        public Ui()
        {
            W.Rt.AddSystem(new UiInput());
            Canvas = W.Root("Canvas");
            Canvas.AddComponent<Canvas>();
            Counter = W.Root("Logic").AddComponent<Counter>();
            AddButton("A", new Vector2(-200, 0));
            AddButton("B", new Vector2(200, 0));
            var pad = TestWorld.Child(Canvas, "Pad");
            pad.LocalPosition = new Vector3(0, -400, 0);
            pad.AddComponent<Image>();
            var pe = pad.AddComponent<PointerEvents>();
            pe.OnDown.Add(Bind("Down", "Pad"));
            pe.OnUp.Add(Bind("Up", "Pad"));
            // Starts hidden, so the buttons can be tapped unless a test shows it.
            Overlay = TestWorld.Child(Canvas, "Overlay", shown: false);
            Overlay.AddComponent(new RectTransform { Stretch = true });
            Overlay.AddComponent(new Image { RaycastTarget = true, Color = new Color(0, 0, 0, 0.5f) });
        }

        /// <summary>
        /// The method is given as text and found by name, so renaming Clicked, Up or Down on
        /// Counter means changing the strings passed here too; the compiler won't notice.
        /// </summary>
        private CallBinding Bind(string method, string arg) =>
            new() { Target = Counter.Object, Component = nameof(HitTestTests.Counter), Method = method, Argument = arg };

        private void AddButton(string name, Vector2 canvasPos)
        {
            var o = TestWorld.Child(Canvas, name);
            o.LocalPosition = new Vector3(canvasPos, 0);
            o.AddComponent<Image>();
            o.GetComponent<Image>()!.Rect.Size = new Vector2(200, 100);
            o.AddComponent<Button>().OnClick.Add(Bind("Clicked", name));
        }

        /// <summary>The screen pixel of a point given in canvas units.</summary>
        public Vector2 Screen(Vector2 canvas) => W.Rt.Camera.WorldToScreenPoint(canvas / Camera.CanvasUnitsPerWorldUnit);

        /// <summary>
        /// The press gets a frame of its own, so it has been handled before a test releases or
        /// looks at the result.
        /// </summary>
        public void Press(Vector2 canvas) { W.Rt.Input.PointerDown(Screen(canvas)); W.Frames(1); }
        public void Release(Vector2 canvas) { W.Rt.Input.PointerUp(Screen(canvas)); W.Frames(1); }

        public void Dispose() => W.Dispose();
    }

    /// <summary>
    /// A and B are 400 units apart and 200 wide, so neither button can cover the other's point.
    /// </summary>
    private static readonly Vector2 A = new(-200, 0), B = new(200, 0), Pad = new(0, -400), Empty = new(0, 600);

    /// <summary>
    /// With the overlay shown, both press and release land on an image that has no handler, so
    /// nothing is recorded and the joined text is empty.
    /// </summary>
    [Theory]
    [InlineData(false, "click A")]
    [InlineData(true, "")]
    public void Full_screen_overlay_takes_the_tap(bool overlayShown, string expected)
    {
        using var ui = new Ui();
        ui.Overlay.SetActive(overlayShown);
        ui.Press(A);
        ui.Release(A);
        Assert.Equal(expected, string.Join(";", ui.Counter.Calls));
    }

    /// <summary>
    /// A click needs press and release on the same button, so A then B gives nothing for either.
    /// The pad hears its up wherever the pointer ends: Pad then A gives "down Pad;up Pad" and no
    /// click on A.
    /// </summary>
    [Theory]
    [InlineData("A", "A", "click A")]
    [InlineData("A", "B", "")]
    [InlineData("B", "A", "")]
    [InlineData("Empty", "A", "")]
    [InlineData("A", "Empty", "")]
    [InlineData("Pad", "Pad", "down Pad;up Pad")]
    [InlineData("Pad", "A", "down Pad;up Pad")]
    [InlineData("Pad", "Empty", "down Pad;up Pad")]
    [InlineData("A", "Pad", "")]
    public void Click_fires_on_release_over_the_pressed_button_and_up_goes_to_the_presser(string press, string release, string expected)
    {
        using var ui = new Ui();
        // Any name other than A, B or Pad means the empty spot, so a misspelt name in the data
        // would quietly test that instead.
        Vector2 At(string n) => n switch { "A" => A, "B" => B, "Pad" => Pad, _ => Empty };
        ui.Press(At(press));
        ui.Release(At(release));
        Assert.Equal(expected, string.Join(";", ui.Counter.Calls));
    }

    [Fact]
    public void Overlay_is_stretched_over_the_whole_view()
    {
        using var ui = new Ui();
        ui.Overlay.SetActive(true);
        var input = ui.W.Rt.GetSystem<UiInput>()!;
        // No frame runs in this test, so the tree is collected by hand, after the overlay is shown
        // and before it is asked for hits.
        input.Tree.Collect(ui.W.Rt);
        var img = ui.Overlay.GetComponent<Image>()!;
        foreach (var corner in new[] { new Vector2(-4.9f, -8.8f), new Vector2(4.9f, 8.8f), Vector2.Zero })
            Assert.Same(img, input.Tree.HitTest(corner));
        // A point just past the side must miss, which puts the overlay's right edge between 4.9
        // and 5.2.
        Assert.Null(input.Tree.HitTest(new Vector2(5.2f, 0)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_held_button_darkens_its_look_the_one_it_names_or_its_own(bool namesALook)
    {
        using var ui = new Ui();
        var a = ui.Canvas.Find("A")!;
        var own = a.GetComponent<Image>()!;
        // Takes no pointer hits itself, so it can't catch the press meant for the button.
        var look = TestWorld.Child(ui.Canvas, "Look").AddComponent(new Image { RaycastTarget = false });
        if (namesALook) a.GetComponent<Button>()!.TargetGraphic = look;
        var dark = namesALook ? look : own;
        var other = namesALook ? own : look;
        ui.Press(A);
        // Only asks that the tint is darker than white, so the exact shade may change without
        // breaking this.
        Assert.True(dark.PressTint.R < 1f);
        Assert.Equal(Color.White, other.PressTint);
        ui.Release(A);
        Assert.Equal(Color.White, dark.PressTint);
        Assert.Equal("click A", string.Join(";", ui.Counter.Calls));
    }
}
