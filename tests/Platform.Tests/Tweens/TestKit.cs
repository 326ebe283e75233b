/*
 * Helpers for tests that need a running scene without a window or files. A World is filled with
 * Add, started once with Start and then driven by Tick, while its log gathers what the runtime
 * reports. CallRecorder sits on an object and lists the named calls that reach it.
 */
namespace CatJar.Platform.Tests;

/// <summary>Writes down the operations sent to its object.</summary>
internal sealed class CallRecorder : Component
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Stays NaN until Done runs, so a missing call can't pass for a position of 0.
    /// </summary>
    public float XWhenDone = float.NaN;

    /// <summary>
    /// Nothing calls this directly: it is found by its name, as with OnComplete = "Done" in a
    /// tween.
    /// </summary>
    private void Done()
    {
        Calls.Add("Done");
        XWhenDone = Object.LocalPosition.X;
    }

    private void Ping() => Calls.Add("Ping");
    private void Start0() => Calls.Add("Start0");
    private void End() => Calls.Add("End");
    private void Say(string what) => Calls.Add("Say:" + what);

    public int Count(string call) => Calls.Count(c => c == call);
}

/// <summary>A runtime with one loaded scene and a log kept in memory.</summary>
internal sealed class World
{
    public readonly Runtime Rt;
    public readonly Scene Scene = new("t");
    public readonly MemoryLogSink Log = new();

    public World(ulong seed = 0)
    {
        Rt = new Runtime(seed);
        Rt.LogSinks.Add(Log);
    }

    public SceneObject Add(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent == null) Scene.Add(o);
        else o.SetParent(parent, keepWorld: false);
        return o;
    }

    public World Start()
    {
        Rt.Scenes.Activate(Scene);
        return this;
    }

    public void Tick(double dt, int times = 1)
    {
        for (int i = 0; i < times; i++) Rt.Tick(dt);
    }

    public int Errors => Log.Lines.Count(l => l.Level == LogLevel.Error);
}
