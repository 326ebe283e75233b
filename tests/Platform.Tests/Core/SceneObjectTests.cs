/*
 * Checks the object tree: lookup by path, destruction, sibling order, placement through parents,
 * and copying. Tests build small trees in a fresh TestWorld with w.Root and TestWorld.Child, then
 * act on them directly or from a sequence when the moment inside a frame matters. Sibling order is
 * observed through UiTree, which must Collect again after a reorder before HitTest can see it.
 * Destroyed objects keep their C# reference but compare equal to null, so some checks use == and
 * others look at the reference itself.
 */
using System.Numerics;

namespace CatJar.Platform.Tests.Core;

public sealed class SceneObjectTests
{
    private sealed class Probe : Component
    {
        public readonly List<string> Calls = new();
        protected override void OnDisable() => Calls.Add("OnDisable");
        protected override void OnDestroy() => Calls.Add("OnDestroy");
    }

    /// <summary>A component with references in and out of its object's tree.</summary>
    private sealed class Holder : Component
    {
        public int Number;
        public string Text = "";
        public SceneObject? ChildRef;
        public Holder? OtherHolder;
        public SceneObject? Outside;
        public SceneObject[] Array = System.Array.Empty<SceneObject>();
        public List<Component> List = new();
        public void Hit(int n) => Number += n;
    }

    [Fact]
    public void Path_lookup_finds_hidden_children_and_misses_absent_ones()
    {
        using var w = new TestWorld();
        var a = w.Root("A");
        var b = TestWorld.Child(a, "B", shown: false);
        var c = TestWorld.Child(b, "C");
        Assert.Same(b, a.Find("B"));
        Assert.Same(c, a.Find("B/C"));
        Assert.Null(a.Find("B/X"));
        // Find starts at the direct children and does not search deeper, so the grandchild C is
        // reached only as "B/C".
        Assert.Null(a.Find("C"));
    }

    [Theory]
    [InlineData("Target", "shown")]
    [InlineData("Holder/Target", "shown")]
    [InlineData("Deep/Holder/Target", "shown")]
    [InlineData("Hidden", null)]
    [InlineData("UnderHidden", null)]
    [InlineData("Kept", "kept")]
    [InlineData("Kept/Inner", "inner")]
    [InlineData("Missing", null)]
    public void FindShown_sees_only_shown_objects_of_every_loaded_scene(string query, string? tag)
    {
        using var w = new TestWorld();
        var deep = TestWorld.Child(w.Root("Root"), "Deep");
        var holder = TestWorld.Child(deep, "Holder");
        var shown = TestWorld.Child(holder, "Target");
        TestWorld.Child(w.Root("Other"), "Hidden", shown: false);
        var hiddenParent = TestWorld.Child(w.Root("Other2"), "HP", shown: false);
        // This object is itself shown; only its hidden parent keeps it from being found.
        TestWorld.Child(hiddenParent, "UnderHidden");
        var kept = w.Root("Kept");
        var inner = TestWorld.Child(kept, "Inner");
        w.Rt.Scenes.DontDestroyOnLoad(kept);
        Assert.Same(w.Rt.Scenes.Persistent, kept.Scene);

        // Attribute arguments must be constants, so the cases carry a tag that is turned into the
        // object here. A null tag means that nothing may be found.
        var expected = tag switch { "shown" => shown, "kept" => kept, "inner" => inner, _ => null };
        var found = SceneObject.FindShown(query);
        // Uses "is null" to test the reference itself, since == would also accept a destroyed
        // object.
        if (expected is null) Assert.True(found is null);
        else Assert.Same(expected, found);
    }

    [Fact]
    public void Destroy_happens_at_the_end_of_the_frame_and_takes_the_subtree()
    {
        using var w = new TestWorld();
        var root = w.Root("Root");
        var obj = TestWorld.Child(root, "Obj");
        var child = TestWorld.Child(obj, "Kid");
        var p1 = obj.AddComponent<Probe>();
        var p2 = child.AddComponent<Probe>();
        bool answeredDuringFrame = false;
        var driver = root.AddComponent<Probe>();
        // The sequence makes the Destroy call happen in the middle of a frame, so the same frame
        // can still be observed afterwards.
        driver.StartSequence(Kill());
        System.Collections.IEnumerator Kill()
        {
            yield return null;
            SceneObject.Destroy(obj);
            // Until the frame ends the object must behave as alive: not equal to null, still found
            // by path, and still giving its components.
            answeredDuringFrame = obj != null && root.Find("Obj/Kid") is not null && obj!.GetComponent<Probe>() != null;
        }
        w.Frames(1);
        Assert.True(answeredDuringFrame);
        Assert.True(obj == null);
        Assert.True(child == null);
        Assert.True(p1 == null);
        Assert.True(p2 == null);
        Assert.Null(root.Find("Obj"));
        // p1 equals null by now, but its C# object and list remain readable. The component is
        // disabled before it is destroyed, and each callback comes once.
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, p1!.Calls);
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, p2!.Calls);
        // The driver sits on Root, above the destroyed subtree, so it must not be touched.
        Assert.Empty(driver.Calls);
    }

    [Fact]
    public void Last_sibling_draws_on_top_and_takes_the_press()
    {
        using var w = new TestWorld();
        var canvas = w.Root("Canvas");
        canvas.AddComponent<Canvas>();
        var a = TestWorld.Child(canvas, "A");
        var ia = a.AddComponent<Image>();
        var b = TestWorld.Child(canvas, "B");
        var ib = b.AddComponent<Image>();
        var tree = new UiTree();
        tree.Collect(w.Rt);
        // Both images keep their default placement and so cover the same point; only sibling order
        // decides, and B was added later.
        Assert.Same(ib, tree.HitTest(Vector2.Zero));
        a.SetAsLastSibling();
        tree.Collect(w.Rt);
        Assert.Same(ia, tree.HitTest(Vector2.Zero));
        // Canvas has two children, so the last index is 1.
        Assert.Equal(1, a.SiblingIndex);
    }

    [Fact]
    public void Roots_reorder_with_SetAsLastSibling_too()
    {
        using var w = new TestWorld();
        var c1 = w.Root("C1");
        c1.AddComponent<Canvas>();
        var i1 = c1.AddComponent<Image>();
        var c2 = w.Root("C2");
        c2.AddComponent<Canvas>();
        c2.AddComponent<Image>();
        var tree = new UiTree();
        // Without this move C2, made later, would be on top; moving C1 to the end of the roots
        // must bring its image to the front.
        c1.SetAsLastSibling();
        tree.Collect(w.Rt);
        Assert.Same(i1, tree.HitTest(Vector2.Zero));
    }

    private static void Near(Vector3 expected, Vector3 actual)
    {
        // Compares by distance, because turning by 90 degrees in floating point leaves tiny errors
        // that exact equality would reject.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void World_placement_goes_through_rotated_and_scaled_parents()
    {
        using var w = new TestWorld();
        var p = w.Root("P");
        p.LocalPosition = new Vector3(10, 0, 1);
        p.LocalRotation = 90;
        p.LocalScale = new Vector3(2, 2, 1);
        var c = TestWorld.Child(p, "C");
        c.LocalPosition = new Vector3(1, 0, 2);
        c.LocalRotation = 30;
        // Scale comes first, then rotation, then offset: (1, 0) doubles to (2, 0), turns by 90
        // degrees to (0, 2), and moves by (10, 0) to (10, 2). Depth is 1 + 2 = 3, as the z scale
        // is 1.
        Near(new Vector3(10, 2, 3), c.Position);
        Assert.Equal(120f, c.Rotation, 3);
        Near(new Vector3(2, 2, 1), c.LossyScale);

        c.Position = new Vector3(10, -4, 3);
        // Setting a world position runs the same steps backwards: (10, -4) less (10, 0) is (0,
        // -4), turned back by 90 degrees is (-4, 0), and halved is (-2, 0). Depth is 3 - 1 = 2.
        Near(new Vector3(-2, 0, 2), c.LocalPosition);
        c.Rotation = 0;
        // World rotation 0 under a parent turned by 90 needs -90 locally.
        Assert.Equal(-90f, c.LocalRotation, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_world_or_local_placement(bool keepWorld)
    {
        using var w = new TestWorld();
        var p = w.Root("P");
        p.LocalPosition = new Vector3(5, 5, 0);
        p.LocalRotation = 90;
        p.LocalScale = new Vector3(2, 2, 1);
        var o = w.Root("O");
        o.LocalPosition = new Vector3(7, 5, 0);
        o.LocalRotation = 100;
        o.SetParent(p, keepWorld);
        Assert.Same(p, o.Parent);
        if (keepWorld)
        {
            Near(new Vector3(7, 5, 0), o.Position);
            Assert.Equal(100f, o.Rotation, 3);
            Near(new Vector3(1, 1, 1), o.LossyScale);
            // The world offset from the parent, (2, 0), turns back by 90 degrees to (0, -2) and
            // halves to (0, -1), so the local values change while the object stays in place.
            Near(new Vector3(0, -1, 0), o.LocalPosition);
        }
        else
        {
            Near(new Vector3(7, 5, 0), o.LocalPosition);
            Assert.Equal(100f, o.LocalRotation, 3);
            // The local values stay, so the object moves: (7, 5) doubles to (14, 10), turns to
            // (-10, 14), and is added to the parent's (5, 5).
            Near(new Vector3(5 - 10, 5 + 14, 0), o.Position);
        }
    }

    [Fact]
    public void SetParent_refuses_a_cycle()
    {
        using var w = new TestWorld();
        var a = w.Root("A");
        var b = TestWorld.Child(a, "B");
        // B is already below A, so putting A under B would cut both off from the root and make
        // them each other's ancestor.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void Instantiate_copies_deeply_and_repoints_inner_references()
    {
        using var w = new TestWorld();
        var outside = w.Root("Outside");
        var target = w.Root("Target");
        var outsideHolder = outside.AddComponent<Holder>();
        var tpl = TestWorld.Child(target, "Tpl");
        tpl.LocalPosition = new Vector3(1, 2, 0);
        // Hidden, so the copy can be checked for keeping the hidden state too.
        var kid = TestWorld.Child(tpl, "Kid", shown: false);
        var kidHolder = kid.AddComponent<Holder>();
        kidHolder.Text = "kid";
        var h = tpl.AddComponent<Holder>();
        h.Number = 4;
        h.Text = "hello";
        h.ChildRef = kid;
        h.OtherHolder = kidHolder;
        h.Outside = outside;
        // One element lies inside the copied tree and one outside, so the copy must decide for
        // each element, not for the array as a whole. The list below is mixed in the same way.
        h.Array = new[] { kid, outside };
        h.List = new List<Component> { kidHolder, outsideHolder };
        var btn = tpl.AddComponent<Button>();
        // The binding names its component and method as text, so only Target needs repointing. The
        // arguments 1 and 10 differ, which lets the final sums tell which binding reached which
        // holder.
        btn.OnClick.Add(new CallBinding { Target = kid, Component = nameof(Holder), Method = nameof(Holder.Hit), Argument = 1 });
        btn.OnClick.Add(new CallBinding { Target = outside, Component = nameof(Holder), Method = nameof(Holder.Hit), Argument = 10 });

        var copy = SceneObject.Instantiate(tpl, target);

        Assert.NotSame(tpl, copy);
        Assert.Same(target, copy.Parent);
        // The copy goes under the same parent as the template, with its local position unchanged.
        Assert.Equal(new Vector3(1, 2, 0), copy.LocalPosition);
        var copyKid = copy.Find("Kid")!;
        Assert.NotNull(copyKid);
        Assert.NotSame(kid, copyKid);
        Assert.False(copyKid.ActiveSelf);
        var ch = copy.GetComponent<Holder>()!;
        var copyKidHolder = copyKid.GetComponent<Holder>()!;
        Assert.NotSame(h, ch);
        Assert.NotSame(kidHolder, copyKidHolder);
        Assert.Equal("kid", copyKidHolder.Text);
        Assert.Equal((4, "hello"), (ch.Number, ch.Text));
        // References into the copied tree must lead to the copies, while a reference to an object
        // outside it stays as it was.
        Assert.Same(copyKid, ch.ChildRef);
        Assert.Same(copyKidHolder, ch.OtherHolder);
        Assert.Same(outside, ch.Outside);
        Assert.Equal(new[] { copyKid, outside }, ch.Array);
        Assert.Same(kid, h.Array[0]); // the template keeps its own
        Assert.Equal(new Component[] { copyKidHolder, outsideHolder }, ch.List);
        // Still the template's own holder, so the copy has a list of its own and repointing did
        // not write into the template.
        Assert.Same(kidHolder, h.List[0]);

        copyKid.SetActive(true);
        copy.GetComponent<Button>()!.Click();
        Assert.Equal(1, copyKidHolder.Number);
        // A click on the copy must leave the template's child at 0. The copied binding adds 1 to
        // the copied child, and the outside holder, shared by both, gets 10.
        Assert.Equal(0, kidHolder.Number);
        Assert.Equal(10, outsideHolder.Number);
    }
}
