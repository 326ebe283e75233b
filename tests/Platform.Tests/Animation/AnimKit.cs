/*
 * Builds animator states, transitions, clips and curves in a line or two, and puts one animated
 * object into a test world. A test composes its data with the static builders, hands the states to
 * a Rig, starts it and ticks it, then reads the object's position or the recorded calls.
 */
using System.Numerics;

namespace CatJar.Platform.Tests;

/// <summary>Short builders for animator data in tests.</summary>
internal static class A
{
    public static AnimState State(string name, AnimClip? clip = null, params AnimTransition[] tr) =>
        new() { Name = name, Clip = clip, Transitions = tr.ToList() };

    public static AnimTransition OnTrigger(string to, string trigger) => new() { To = to, Trigger = trigger };
    public static AnimTransition OnBool(string to, string name, bool value) => new() { To = to, Bool = name, Value = value };
    public static AnimTransition OnEnd(string to, string? trigger = null) => new() { To = to, OnEnd = true, Trigger = trigger };

    public static AnimClip Clip(float length, bool loop, params AnimCurve[] curves) =>
        new() { Length = length, Loop = loop, Curves = curves.ToList() };

    /// <summary>
    /// The empty path aims the curve at the animator's own object; a path such as "arm/hand" aims
    /// at a descendant.
    /// </summary>
    public static AnimCurve Curve(string property, bool step, params (float t, float v)[] keys) => Curve("", property, step, keys);

    public static AnimCurve Curve(string path, string property, bool step, params (float t, float v)[] keys) =>
        new() { Path = path, Property = property, Step = step, Keys = keys.Select(k => new AnimKey { T = k.t, V = k.v }).ToList() };

    /// <summary>
    /// These keys fill the text field S and leave the number V at its default, for properties such
    /// as sprite, color and text.
    /// </summary>
    public static AnimCurve Strings(string path, string property, params (float t, string s)[] keys) =>
        new() { Path = path, Property = property, Keys = keys.Select(k => new AnimKey { T = k.t, S = k.s }).ToList() };

    /// <summary>A clip that only marks its state: x is held at <paramref name="x"/>.</summary>
    public static AnimClip Marker(float x, float length = 1f, bool loop = true) => Clip(length, loop, Curve("x", true, (0, x)));
}

/// <summary>One object with an animator (and a call recorder) in a running world.</summary>
internal sealed class Rig
{
    public readonly World W = new();
    public readonly SceneObject O;
    public readonly Animator An;
    public readonly CallRecorder Rec;

    /// <summary>
    /// The first state given becomes the entry state. The world is not started here, so a test can
    /// still add children, move the object or switch it off before Start.
    /// </summary>
    public Rig(params AnimState[] states)
    {
        W.Rt.AddSystem(new AnimatorSystem());
        O = W.Add("door");
        An = O.AddComponent<Animator>();
        An.States = states.ToList();
        An.Entry = states.Length > 0 ? states[0].Name : "";
        Rec = O.AddComponent<CallRecorder>();
    }

    public Rig Start()
    {
        W.Start();
        return this;
    }

    /// <summary>
    /// Runs the given number of frames of dt seconds each. The first frame after the start only
    /// enters the entry state at time 0, so it adds no clip time.
    /// </summary>
    public void Tick(double dt = 0.1, int times = 1) => W.Tick(dt, times);

    public float X => O.LocalPosition.X;
}
