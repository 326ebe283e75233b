using System.Numerics;
using CatJar.Platform.Tests.Core;

namespace CatJar.Platform.Tests.Physics;

public sealed class TriggerTests
{
    private sealed class Sensor : Component
    {
        public readonly List<string> Events = new();
        public string? LastOther;
        protected internal override void OnTriggerEnter(Collider2D other) { Events.Add("enter " + other.Name); LastOther = other.Name; }
        protected internal override void OnTriggerStay(Collider2D other) { Events.Add("stay " + other.Name); LastOther = other.Name; }
    }

    private static TestWorld Make()
    {
        var w = new TestWorld();
        w.Rt.AddSystem(new Physics2D(w.Rt));
        return w;
    }

    private static (SceneObject, Sensor) Box(TestWorld w, string name, float x, float y, float rotation = 0)
    {
        var o = w.Root(name);
        o.LocalPosition = new Vector3(x, y, 0);
        o.LocalRotation = rotation;
        o.AddComponent(new BoxCollider2D { Size = Vector2.One });
        return (o, o.AddComponent<Sensor>());
    }

    [Fact]
    public void Overlap_reports_enter_once_and_stay_every_frame_to_both()
    {
        using var w = Make();
        var (_, a) = Box(w, "A", 0, 0);
        var (_, b) = Box(w, "B", 0.5f, 0.5f);
        w.Frames(3);
        Assert.Equal(new[] { "enter B", "stay B", "stay B", "stay B" }, a.Events);
        Assert.Equal(new[] { "enter A", "stay A", "stay A", "stay A" }, b.Events);
    }

    public enum Off { ColliderDisabled, ObjectHidden, ParentHidden, Apart }

    [Theory]
    [InlineData(Off.ColliderDisabled)]
    [InlineData(Off.ObjectHidden)]
    [InlineData(Off.ParentHidden)]
    [InlineData(Off.Apart)]
    public void Disabled_hidden_or_apart_report_nothing(Off how)
    {
        using var w = Make();
        var (_, a) = Box(w, "A", 0, 0);
        var (bo, b) = Box(w, "B", how == Off.Apart ? 1.01f : 0.9f, 0);
        switch (how)
        {
            case Off.ColliderDisabled: bo.GetComponent<BoxCollider2D>()!.Enabled = false; break;
            case Off.ObjectHidden: bo.SetActive(false); break;
            case Off.ParentHidden:
                var p = w.Root("P");
                bo.SetParent(p);
                p.SetActive(false);
                break;
        }
        w.Frames(2);
        Assert.Empty(a.Events);
        Assert.Empty(b.Events);
    }

    [Fact]
    public void Contact_that_ends_and_comes_back_begins_again()
    {
        using var w = Make();
        var (_, a) = Box(w, "A", 0, 0);
        var (bo, _) = Box(w, "B", 0.5f, 0);
        w.Frames(1);
        bo.SetActive(false);
        w.Frames(1);
        bo.SetActive(true);
        w.Frames(1);
        Assert.Equal(new[] { "enter B", "stay B", "enter B", "stay B" }, a.Events);
    }

    [Fact]
    public void Reordering_the_tree_does_not_restart_a_contact()
    {
        using var w = Make();
        var (ao, a) = Box(w, "A", 0, 0);
        Box(w, "B", 0.5f, 0);
        w.Frames(1);
        ao.SetAsLastSibling();
        w.Frames(1);
        Assert.Equal(new[] { "enter B", "stay B", "stay B" }, a.Events);
    }

    [Fact]
    public void Reports_follow_tree_order_so_the_last_one_is_fixed()
    {
        using var w = Make();
        var (_, a) = Box(w, "A", 0, 0);
        var (bo, _) = Box(w, "B", 0.2f, 0);
        Box(w, "C", -0.2f, 0);
        w.Frames(1);
        Assert.Equal(new[] { "enter B", "stay B", "enter C", "stay C" }, a.Events);
        Assert.Equal("C", a.LastOther);
        // B moved after C: it is reported to A last
        bo.SetAsLastSibling();
        a.Events.Clear();
        w.Frames(1);
        Assert.Equal(new[] { "stay C", "stay B" }, a.Events);
        Assert.Equal("B", a.LastOther);
    }

    [Theory]
    // centre of B, rotation of A, overlap expected
    [InlineData(0.9f, 0.9f, 0f, true)]    // plain boxes overlapping at the corner
    [InlineData(0.9f, 0.9f, 45f, false)]  // bounds overlap, the diamond misses B's corner
    [InlineData(0.7f, 0.7f, 45f, true)]   // the diamond reaches into B
    [InlineData(1.15f, 0f, 45f, true)]    // the diamond's tip pokes into B's side
    [InlineData(1.25f, 0f, 45f, false)]
    public void Rotated_boxes_use_their_real_outline(float bx, float by, float rotationA, bool overlap)
    {
        using var w = Make();
        var (_, a) = Box(w, "A", 0, 0, rotationA);
        Box(w, "B", bx, by);
        w.Frames(1);
        Assert.Equal(overlap, a.Events.Count > 0);
    }
}
