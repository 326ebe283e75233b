/*
 * Checks the enter and stay calls that Physics2D makes on components whose box colliders overlap.
 * Tests place boxes in a world from Make, run frames and compare the recorded strings, where order
 * matters as much as content. Sensor keeps its events per instance, while EnterLog and PairLog
 * write to static lists shared by their instances, so that the order across objects shows; a test
 * using those must clear them first. The crowd test compares the reports with a plain check of
 * every pair.
 */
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

    /// <summary>
    /// The box has sides of 1 around (x, y), so two unrotated ones overlap while their centres are
    /// less than 1 apart on both axes. The rotation is in degrees.
    /// </summary>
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
        // A new contact gets its enter and its first stay in the same frame, so three frames give
        // one enter and three stays.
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
        // At 0.9 the boxes would overlap by 0.1, so in the first three cases the silence can only
        // come from the switch below. At 1.01 a gap of 0.01 remains.
        var (bo, b) = Box(w, "B", how == Off.Apart ? 1.01f : 0.9f, 0);
        switch (how)
        {
            case Off.ColliderDisabled: bo.GetComponent<BoxCollider2D>()!.Enabled = false; break;
            case Off.ObjectHidden: bo.SetActive(false); break;
            // Only the parent is switched off; B's own flag stays on, so physics has to respect
            // the state inherited from the tree.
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
        // The frame with B hidden adds nothing. Sensor records no ending, so the break shows only
        // as the second enter.
        Assert.Equal(new[] { "enter B", "stay B", "enter B", "stay B" }, a.Events);
    }

    private sealed class EnterLog : Component
    {
        /// <summary>
        /// Static, so it outlives a test and gathers the events of originals and copies in one
        /// sequence.
        /// </summary>
        public static readonly List<string> Seen = new();
        protected internal override void OnTriggerEnter(Collider2D other) => Seen.Add(Object.Name + "|" + other.Object.Name);
    }

    [Fact]
    public void A_copy_of_a_touching_object_begins_its_own_contact()
    {
        using var w = Make();
        EnterLog.Seen.Clear();
        var a = w.Root("A");
        a.AddComponent(new BoxCollider2D { Size = Vector2.One });
        a.AddComponent<EnterLog>();
        var b = w.Root("B");
        b.LocalPosition = new Vector3(0.5f, 0, 0);
        b.AddComponent(new BoxCollider2D { Size = Vector2.One });
        b.AddComponent<EnterLog>();
        w.Frames(1);
        Assert.Equal(new[] { "A|B", "B|A" }, EnterLog.Seen);
        EnterLog.Seen.Clear();
        // Copied after A has already met B, so the copy would miss its own enter if it took over
        // A's contact state.
        var copy = SceneObject.Instantiate(a);
        // Renamed before the frame, because the log reads names at the moment of the report and
        // the copy must be told apart from A.
        copy.Name = "A2";
        w.Frames(1);
        // the copy lies on A and touches B as A does: both contacts are new
        Assert.Equal(new[] { "A|A2", "A2|A", "B|A2", "A2|B" }, EnterLog.Seen);
    }

    [Fact]
    public void Reordering_the_tree_does_not_restart_a_contact()
    {
        using var w = Make();
        var (ao, a) = Box(w, "A", 0, 0);
        Box(w, "B", 0.5f, 0);
        w.Frames(1);
        // B now comes before A, which swaps the two within their pair. The contact must still be
        // recognised as the same one, so no second enter may appear.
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
        // Everything about B comes before anything about C: enter and stay are delivered pair by
        // pair, not all enters first.
        Assert.Equal(new[] { "enter B", "stay B", "enter C", "stay C" }, a.Events);
        Assert.Equal("C", a.LastOther);
        // B moved after C: it is reported to A last
        bo.SetAsLastSibling();
        a.Events.Clear();
        w.Frames(1);
        Assert.Equal(new[] { "stay C", "stay B" }, a.Events);
        Assert.Equal("B", a.LastOther);
    }

    /// <summary>
    /// Turned by 45 degrees, A covers |x| + |y| up to about 0.707. With B at (0.9, 0.9) the nearest
    /// corner is (0.4, 0.4), sum 0.8, a miss; at (0.7, 0.7) it is (0.2, 0.2), sum 0.4, a hit. On
    /// the axis, B's side lies at 0.65 for 1.15, which the tip reaches, and at 0.75 for 1.25, which
    /// it does not.
    /// </summary>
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

    private sealed class PairLog : Component
    {
        public static readonly List<string> Seen = new();
        protected internal override void OnTriggerStay(Collider2D other) => Seen.Add(Object.Name + "|" + other.Object.Name);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Moving_spawning_and_destroyed_crowds_report_exactly_the_overlapping_pairs(int seed)
    {
        // the contacts found must be those of testing every pair, frame after frame, while boxes
        // move across each other, turn, appear and go
        using var w = Make();
        PairLog.Seen.Clear();
        // Seeded, so a failing run can be repeated. Adding, removing or reordering draws changes
        // the whole scenario for a seed.
        var rng = new Random(seed);
        var boxes = new List<SceneObject>();
        var parent = w.Root("Crowd");
        SceneObject Spawn(int i)
        {
            // All boxes share one parent, so its child list gives the tree order used for the
            // expected pairs.
            var o = TestWorld.Child(parent, "B" + i);
            o.LocalPosition = new Vector3(rng.NextSingle() * 20, rng.NextSingle() * 20, 0);
            o.LocalRotation = rng.NextSingle() * 360;
            o.AddComponent(new BoxCollider2D { Size = new Vector2(0.5f + rng.NextSingle() * 2, 0.5f + rng.NextSingle()) });
            o.AddComponent<PairLog>();
            boxes.Add(o);
            return o;
        }
        for (int i = 0; i < 150; i++) Spawn(i);
        var speeds = new Dictionary<SceneObject, Vector3>();
        int next = 150;
        for (int f = 0; f < 30; f++)
        {
            foreach (var o in boxes)
            {
                // Drawn once per box, on its first move, and then kept: between -1 and 1 units per
                // frame on each axis.
                if (!speeds.TryGetValue(o, out var v)) speeds[o] = v = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, 0) * 2;
                o.LocalPosition += v;
                o.LocalRotation += 7;
            }
            if (f % 3 == 0)
            {
                var gone = boxes[rng.Next(boxes.Count)];
                SceneObject.Destroy(gone);
                // Taken out of the list at once so that it is no longer moved or picked, yet it
                // remains a child of the parent for this frame and so still counts in the expected
                // pairs.
                boxes.Remove(gone);
                Spawn(next++);
            }
            if (f % 5 == 0) boxes[rng.Next(boxes.Count)].SetActive(false);
            // (destroyed objects go at the end of the frame, after the contacts)
            var shown = parent.Children.Where(o => o.ActiveInHierarchy).Select(o =>
            {
                // Outlines are taken before the tick, while the boxes to be destroyed still exist;
                // nothing in this scene moves a box during the tick.
                var corners = new Vector2[4];
                o.GetComponent<BoxCollider2D>()!.WorldCorners(corners);
                return (o.Name, corners);
            }).ToList();
            PairLog.Seen.Clear();
            w.Frames(1);

            var expected = new List<string>();
            // Visits each pair once, the earlier child first, and lists both directions. The
            // comparison below is ordered, so physics must report in just this sequence, however
            // it finds its candidates.
            for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
            {
                if (!Physics2D.Overlap(shown[i].corners, shown[j].corners)) continue;
                expected.Add(shown[i].Name + "|" + shown[j].Name);
                expected.Add(shown[j].Name + "|" + shown[i].Name);
            }
            // Keeps the test from passing on a scene in which hardly anything touches.
            Assert.True(expected.Count > 10, "the crowd should touch itself");
            Assert.Equal(expected, PairLog.Seen);
        }
    }

    [Fact]
    public void Tree_order_puts_an_object_before_its_children_and_keeps_component_order()
    {
        using var w = Make();
        PairLog.Seen.Clear();
        var late = w.Root("Late");
        var early = w.Root("Early");
        late.SetAsLastSibling();
        var child = TestWorld.Child(early, "Child");
        // Colliders are added in the order Late, Early, Child, while the tree reads Early, Child,
        // Late. A report in order of creation would therefore fail.
        foreach (var o in new[] { late, early, child })
        {
            o.AddComponent(new BoxCollider2D { Size = Vector2.One });
            o.AddComponent<PairLog>();
        }
        // a second collider on Early, touching nothing but Child
        early.AddComponent(new BoxCollider2D { Size = Vector2.One, Offset = new Vector2(5, 0) });
        // On the x axis Child spans 4.1 to 5.1 and meets only Early's second collider, 4.5 to 5.5.
        // Late, -0.3 to 0.7, meets only the first, -0.5 to 0.5. Child precedes Late in the tree,
        // yet its contact comes second because Early's first collider is handled before its
        // second.
        child.LocalPosition = new Vector3(4.6f, 0, 0);
        early.LocalPosition = new Vector3(0, 0, 0);
        late.LocalPosition = new Vector3(0.2f, 0, 0);
        w.Frames(1);
        // Early (first collider) with Late; then Early's second collider with Child
        Assert.Equal(new[] { "Early|Late", "Late|Early", "Early|Child", "Child|Early" }, PairLog.Seen);
    }
}
