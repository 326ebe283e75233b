/*
 * Times a synthetic scene in two halves: Frame ticks the runtime and DrawWalk only renders. Setup
 * creates the runtime with its systems, builds and activates the scene, gives some of the shown
 * objects work to do, and runs warm-up frames. The static builders lean on each other: Populate
 * looks up the path and child indexes that BuildBusyScene lays down, and its tweens, animators and
 * colliders are work for the systems added in CreateRuntime.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using CatJar.Platform;

namespace CatJar.Bench;

/// <summary>
/// One steady-state frame of a busy scene: 2,000 objects (500 shown), 50 running sequences,
/// 20 tweens, 10 animation controllers and 20 colliders.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    private Runtime rt = null!;
    private readonly SceneRenderer renderer = new();
    private readonly NullGraphics graphics = new();
    private readonly EstimatingTextMeasurer measurer = new();

    private sealed class Ticker : Component
    {
        public int Count;
        /// <summary>
        /// Never finishes, so the number of running sequences stays the same however many frames
        /// are measured.
        /// </summary>
        public IEnumerator Loop()
        {
            while (true)
            {
                Count++;
                yield return null;
            }
        }
    }

    private sealed class Sensor : Component
    {
        public string Last = string.Empty;
        protected internal override void OnTriggerStay(Collider2D other) => Last = other.Object.Name;
    }

    public static Scene BuildBusyScene(Runtime rt)
    {
        var scene = new Scene("Busy");
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent(new Canvas());
        scene.Add(canvas);
        var shown = new SceneObject("Shown");
        var hidden = new SceneObject("Hidden");
        hidden.SetActive(false);
        scene.Add(shown);
        scene.Add(hidden);
        // Moving both groups under the canvas gives the path "Canvas/Shown" that Populate looks
        // up.
        shown.SetParent(canvas, false);
        hidden.SetParent(canvas, false);
        var sprite = new Sprite("bench/box", "/nonexistent.svg", new Vector2(40, 40));
        for (int i = 0; i < 2000; i++)
        {
            var o = new SceneObject("O" + i);
            var parent = i < 500 ? shown : hidden;
            o.SetParent(parent, false);
            // 25 columns and 40 rows, after which the rows wrap: i = 1000 lands on the place of i
            // = 0. The 500 shown objects fill rows 0 to 19 and do not share places.
            o.LocalPosition = new Vector3(-450 + (i % 25) * 36, -800 + (i / 25 % 40) * 40, 0);
            o.AddComponent(new CatJar.Platform.Image { Sprite = sprite, RaycastTarget = false }).Rect.Size = new Vector2(30, 30);
        }
        return scene;
    }

    /// <summary>
    /// Uses separate index ranges of the shown children (0-49, 100-119, 200-209, 300-319), so no
    /// object carries two kinds of work. Shown must have at least 320 children.
    /// </summary>
    public static void Populate(Runtime rt, Scene scene)
    {
        var shown = scene.FindPath("Canvas/Shown")!;
        for (int i = 0; i < 50; i++)
        {
            var t = shown.GetChild(i).AddComponent(new Ticker());
            t.StartSequence(t.Loop());
        }
        for (int i = 0; i < 20; i++)
            Tween.MoveTo(shown.GetChild(100 + i), new TweenArgs { X = 3, Y = 2, Time = 1e7f, Ease = "easeInOutSine" });
        for (int i = 0; i < 10; i++)
        {
            var an = new Animator
            {
                Entry = "Spin",
                States =
                {
                    new AnimState
                    {
                        Name = "Spin",
                        Clip = new AnimClip
                        {
                            Length = 1, Loop = true,
                            Curves = { new AnimCurve { Property = "rot", Keys = { new AnimKey { T = 0, V = 0 }, new AnimKey { T = 1, V = 360 } } } },
                        },
                    },
                },
            };
            shown.GetChild(200 + i).AddComponent(an);
        }
        for (int i = 0; i < 20; i++)
        {
            // These 20 objects sit side by side in one row, 36 apart with boxes 50 wide, so each
            // overlaps its direct neighbours by 14 and nothing further off. Sensors on the even
            // ones give each of the 19 touching pairs exactly one listener.
            var o = shown.GetChild(300 + i);
            o.AddComponent(new BoxCollider2D { Size = new Vector2(50, 50) });
            if (i % 2 == 0) o.AddComponent(new Sensor());
        }
    }

    public static Runtime CreateRuntime()
    {
        var rt = new Runtime(1);
        rt.AddSystem(new UiInput());
        rt.AddSystem(new Physics2D(rt));
        rt.AddSystem(new TweenSystem());
        rt.AddSystem(new AnimatorSystem());
        return rt;
    }

    [GlobalSetup]
    public void Setup()
    {
        rt = CreateRuntime();
        var scene = BuildBusyScene(rt);
        rt.Scenes.Activate(scene);
        Populate(rt, scene);
        // Two simulated seconds, ticked and drawn, keep first-use costs out of the measured
        // frames.
        for (int i = 0; i < 120; i++)
        {
            rt.Tick(1 / 60.0);
            renderer.Render(rt, graphics, measurer);
        }
    }

    [Benchmark(Description = "one frame: update, sequences, tweens, animators, physics")]
    public void Frame()
    {
        rt.MakeCurrent();
        rt.Tick(1 / 60.0);
    }

    [Benchmark(Description = "one frame's draw walk (500 pictures) into a null backend")]
    public void DrawWalk()
    {
        // No tick here, so each call walks the scene in the same state.
        rt.MakeCurrent();
        renderer.Render(rt, graphics, measurer);
    }
}
