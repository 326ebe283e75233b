namespace CatJar.Platform.Tests.Core;

/// <summary>A runtime with one loaded, empty scene, plus helpers to build trees and run frames.</summary>
internal sealed class TestWorld : IDisposable
{
    public const double Dt60 = 1.0 / 60.0;

    public TestWorld(ulong seed = 0)
    {
        Rt = new Runtime(seed);
        Scene = new Scene("Test");
        Rt.Scenes.Activate(Scene);
    }

    public Runtime Rt { get; }
    public Scene Scene { get; }

    /// <summary>A new root object of the test scene (shown, so its components wake at once).</summary>
    public SceneObject Root(string name, bool shown = true)
    {
        var o = new SceneObject(name);
        o.SetActive(shown);
        o.SetParent(null);
        return o;
    }

    public static SceneObject Child(SceneObject parent, string name, bool shown = true)
    {
        var o = new SceneObject(name);
        o.SetActive(shown);
        o.SetParent(parent, keepWorld: false);
        return o;
    }

    /// <summary>Runs frames as the host does: tick, then clear the one-frame input.</summary>
    public void Frames(int n, double dt = Dt60)
    {
        for (int i = 0; i < n; i++)
        {
            Rt.Tick(dt);
            Rt.Input.EndFrame();
        }
    }

    public long Frame => Rt.Time.FrameCount;

    public void Dispose() => Rt.Dispose();
}
