/*
 * Checks what a playing clip writes to its targets: blended and held values, placement,
 * visibility, images, text and colours, as well as the events it calls. Nearly every test builds a
 * clip and hands it to PlayAt, which enters it at time 0 and lets a chosen time pass in one frame;
 * the test then compares the values with ones worked out by hand. Further ticks carry on from that
 * time.
 */
using System.Numerics;

namespace CatJar.Platform.Tests.Animation;

public class ClipTests
{
    /// <summary>
    /// Counts the loads of each path, so a test can prove that a sprite is not loaded again. Only
    /// paths under Img/ give a sprite.
    /// </summary>
    private sealed class FakeResources : IResources
    {
        public readonly Dictionary<string, int> Loads = new();

        public Sprite? LoadSprite(string path)
        {
            Loads[path] = Loads.GetValueOrDefault(path) + 1;
            return path.StartsWith("Img/", StringComparison.Ordinal) ? new Sprite(path, path + ".svg", new Vector2(10, 10)) : null;
        }

        public AudioClip? LoadSound(string path) => null;
        public bool HasSprite(string path) => true;
        public bool HasSound(string path) => false;
    }

    /// <summary>Plays one clip from its start, then lets <paramref name="seconds"/> of clip time pass in one frame.</summary>
    private static Rig PlayAt(AnimClip clip, float seconds, Action<Rig>? setUp = null)
    {
        var r = new Rig(A.State("S", clip));
        // The set-up runs before the start, so children and resources exist when the clip is first
        // applied.
        setUp?.Invoke(r);
        r.Start();
        r.Tick(0.02); // enters at time 0
        // As the entry frame adds no time, the clip now stands at exactly the given seconds. Zero
        // skips this tick and leaves the clip freshly entered.
        if (seconds > 0) r.Tick(seconds);
        return r;
    }

    [Theory]
    [InlineData(false, 0.0f, 0f)]
    [InlineData(false, 0.5f, 5f)]
    [InlineData(false, 1.0f, 10f)]
    [InlineData(false, 1.5f, 20f)]
    [InlineData(false, 2.5f, 30f)]
    [InlineData(true, 0.5f, 0f)]
    [InlineData(true, 1.0f, 10f)]
    [InlineData(true, 1.5f, 10f)]
    [InlineData(true, 1.99f, 10f)]
    [InlineData(true, 2.5f, 30f)]
    public void Linear_keys_blend_and_step_keys_hold(bool step, float t, float expected)
    {
        // Between the keys at 1 and 2, time 1.5 blends to 10 + 0.5 * 20 = 20, while a step curve
        // holds 10 until the key at 2. At 2.5 the last key has passed and 30 holds in both cases.
        var r = PlayAt(A.Clip(3, false, A.Curve("x", step, (0, 0), (1, 10), (2, 30))), t);
        Assert.Equal(expected, r.X, 4);
    }

    [Theory]
    [InlineData(0.1f, 4f)]  // before the first key: the first value
    [InlineData(5f, 8f)]    // after the last key (and past the clip's end): the last value
    public void Outside_the_keys_the_nearest_end_holds(float t, float expected)
    {
        var r = PlayAt(A.Clip(2, false, A.Curve("x", false, (0.5f, 4), (1.5f, 8))), t);
        Assert.Equal(expected, r.X, 4);
    }

    [Theory]
    [InlineData("x")]
    [InlineData("y")]
    [InlineData("rot")]
    [InlineData("scale")]
    [InlineData("scaleX")]
    [InlineData("scaleY")]
    public void Placement_properties_of_a_hidden_child_path(string property)
    {
        SceneObject? hand = null;
        var r = PlayAt(A.Clip(1, false, A.Curve("arm/hand", property, false, (0, 2), (1, 4))), 0.5f, rig =>
        {
            var arm = rig.W.Add("arm", rig.O);
            hand = rig.W.Add("hand", arm);
            // The target is inactive, and the curve must still find it by path and write to it.
            hand.SetActive(false);
        });
        var p = hand!.LocalPosition;
        var s = hand.LocalScale;
        // Pairs the animated value, which halfway from 2 to 4 is 3, with values that must come out
        // as 0. Scales rest at 1, so that is subtracted first; "scale" drives both axes, so there
        // 3 is taken from Y.
        var (got, untouched) = property switch
        {
            "x" => (p.X, new[] { p.Y, hand.LocalRotation }),
            "y" => (p.Y, new[] { p.X, hand.LocalRotation }),
            "rot" => (hand.LocalRotation, new[] { p.X, p.Y }),
            "scale" => (s.X, new[] { p.X, p.Y, s.Y - 3f }),
            "scaleX" => (s.X, new[] { p.X, s.Y - 1f }),
            _ => (s.Y, new[] { p.X, s.X - 1f }),
        };
        Assert.Equal(3f, got, 4);
        Assert.All(untouched, v => Assert.Equal(0f, v, 4));
        Assert.Equal(0, r.W.Errors);
    }

    [Fact]
    public void Active_keys_show_and_hide_at_one_half()
    {
        SceneObject? lamp = null;
        var clip = A.Clip(2, false, A.Curve("lamp", "active", false, (0, 0), (1, 1)));
        // The curve's value equals its time here, so at 0.4 it is below one half and the lamp is
        // hidden.
        var r = PlayAt(clip, 0.4f, rig => lamp = rig.W.Add("lamp", rig.O));
        Assert.False(lamp!.ActiveSelf);
        r.Tick(0.2); // 0.6: 0.6 >= 0.5
        Assert.True(lamp.ActiveSelf);
    }

    [Fact]
    public void Sprite_and_alpha_curves_paint_the_image_and_each_sprite_loads_once()
    {
        var res = new FakeResources();
        Image? img = null;
        var clip = A.Clip(1, true,
            A.Strings("pic", "sprite", (0, "Img/Closed"), (0.5f, "Img/Open")),
            A.Curve("pic", "alpha", false, (0, 0), (1, 1)));
        var r = PlayAt(clip, 0.25f, rig =>
        {
            // The fake must be registered before the first frame, when the sprite curve asks for
            // its first image.
            rig.W.Rt.Register<IResources>(res);
            img = rig.W.Add("pic", rig.O).AddComponent<Image>();
            img.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        });
        Assert.Equal("Img/Closed", img!.Sprite!.Path);
        Assert.Equal(0.25f, img.Color.A, 4);
        Assert.Equal(0.4f, img.Color.G, 4); // the other channels stay
        r.Tick(0.5);
        Assert.Equal("Img/Open", img.Sprite!.Path);
        Assert.Equal(0.75f, img.Color.A, 4);
        r.Tick(0.1, 25); // a few rounds of the loop
        // The loop has swapped between the two sprites several times by now, so a count of 1 means
        // that each was kept after its first use.
        Assert.Equal(1, res.Loads["Img/Closed"]);
        Assert.Equal(1, res.Loads["Img/Open"]);
        Assert.Equal(0, r.W.Errors);
    }

    [Fact]
    public void Colour_channel_and_text_curves()
    {
        TextLabel? label = null;
        // At 0.4 the colour curve alone gives red 0.6, green 0, blue 0.4 and alpha 0.4. The
        // separate g curve after it then sets green to 0.4 * 0.5 = 0.2. Text cannot blend, so it
        // stays "closed" until the key at 0.5.
        var clip = A.Clip(1, false,
            A.Strings("sign", "color", (0, "#ff000000"), (1, "#0000ffff")),
            A.Curve("sign", "g", false, (0, 0), (1, 0.5f)),
            A.Strings("sign", "text", (0, "closed"), (0.5f, "open")));
        var r = PlayAt(clip, 0.4f, rig => label = rig.W.Add("sign", rig.O).AddComponent<TextLabel>());
        var c = label!.Color;
        Assert.Equal(0.6f, c.R, 4);
        Assert.Equal(0.2f, c.G, 4);
        Assert.Equal(0.4f, c.B, 4);
        Assert.Equal(0.4f, c.A, 4);
        Assert.Equal("closed", label.Text);
        r.Tick(0.2);
        Assert.Equal("open", label.Text);
    }

    [Theory]
    [InlineData("nope/hand", "x", "no object")]
    [InlineData("", "wobble", "unknown property")]
    [InlineData("", "sprite", "no Image")]
    [InlineData("", "color", "not a colour")]
    public void A_bad_curve_is_reported_once_and_skipped(string path, string property, string problem)
    {
        // Sprite and color read text keys, so those rows need a text curve. "pink" is no valid
        // colour, and the sprite row fails because the object has no Image.
        var bad = property is "sprite" or "color"
            ? A.Strings(path, property, (0, "pink"))
            : A.Curve(path, property, false, (0, 5));
        var r = PlayAt(A.Clip(1, true, bad, A.Curve("y", false, (0, 0), (1, 10))), 0.5f);
        r.Tick(0.1, 12);
        Assert.Equal(7f, r.O.LocalPosition.Y, 3); // the good curve still plays: 0.5 + 1.2 wraps to 0.7
        var errors = r.W.Log.Lines.Where(l => l.Level == LogLevel.Error).ToList();
        // The bad curve has been met on 14 frames by now, so a single error shows that it is not
        // reported per frame.
        var e = Assert.Single(errors);
        Assert.Contains("door", e.Message);
        Assert.Contains($"'{path}'", e.Message);
        Assert.Contains($"'{property}'", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_destroyed_target_is_looked_up_again()
    {
        SceneObject? hand = null;
        var r = PlayAt(A.Clip(1, true, A.Curve("hand", "x", false, (0, 0), (1, 10))), 0.3f, rig => hand = rig.W.Add("hand", rig.O));
        Assert.Equal(3f, hand!.LocalPosition.X, 4);
        SceneObject.Destroy(hand);
        // One frame runs with the target gone. It must log no error, and the clip's time goes on.
        r.Tick(0.1);
        var second = r.W.Add("hand", r.O);
        r.Tick(0.1);
        // The new object of the same name is picked up at the clip's current time, 0.3 + 0.1 + 0.1
        // = 0.5, and not from the start.
        Assert.Equal(5f, second.LocalPosition.X, 3);
        Assert.Equal(0, r.W.Errors);
    }

    /// <summary>
    /// Each row adds up to 2.5 seconds. Ping is crossed at 0.25, 1.25 and 2.25, Say at 0.75 and
    /// 1.75, and the count must be the same when one long frame covers both wraps.
    /// </summary>
    [Theory]
    [InlineData(0.1, 25)]
    [InlineData(0.5, 5)]
    [InlineData(2.5, 1)]
    public void Events_fire_once_per_crossing_also_across_wraps(double dt, int frames)
    {
        var clip = A.Clip(1, true);
        clip.Events.Add(new AnimEvent { Time = 0, Call = "Start0" });
        clip.Events.Add(new AnimEvent { Time = 0.25f, Call = "Ping" });
        clip.Events.Add(new AnimEvent { Time = 0.75f, Call = "Say", Arg = "hi" });
        var r = PlayAt(clip, 0);
        r.Tick(dt, frames); // 2.5 s of a 1 s loop
        Assert.Equal(3, r.Rec.Count("Start0")); // on entry and on each of two wraps
        Assert.Equal(3, r.Rec.Count("Ping"));
        Assert.Equal(2, r.Rec.Count("Say:hi"));
        Assert.Equal(0, r.W.Errors);
    }

    [Fact]
    public void An_event_at_the_end_of_a_one_shot_clip_fires_once()
    {
        var clip = A.Clip(1, false);
        clip.Events.Add(new AnimEvent { Time = 1, Call = "End" });
        var r = PlayAt(clip, 0);
        // Three seconds run well past the end of the clip, so an event repeated while the last
        // frame holds would show up in the list.
        r.Tick(0.1, 30);
        Assert.Equal(new[] { "End" }, r.Rec.Calls);
    }

    [Fact]
    public void Speed_scales_clip_time()
    {
        var r = new Rig(new AnimState { Name = "Fast", Speed = 2, Clip = A.Clip(4, false, A.Curve("x", false, (0, 0), (4, 4))) }).Start();
        r.Tick(0.02);
        r.Tick(0.1, 5);
        Assert.Equal(1f, r.X, 4);
        // Five ticks of 0.1 at speed 2 make one second, so StateTime counts scaled clip time and
        // not the time that passed in the world.
        Assert.Equal(1f, r.An.StateTime, 4);
    }
}
