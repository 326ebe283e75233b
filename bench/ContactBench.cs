using System.Numerics;
using BenchmarkDotNet.Attributes;
using CatJar.Game;
using CatJar.Platform;

namespace CatJar.Bench;

/// <summary>
/// One frame of "Main" (stage 3 shown) with extra trigger colliders scattered over the room, each
/// with a listener, in touching pairs (one contact each): steady, and with one spawn and one
/// destroy a frame (as falling obstacles do).
/// </summary>
[MemoryDiagnoser]
public class ContactBench
{
    private GameHost host = null!;
    private SceneObject crowd = null!;
    private SceneObject template = null!;
    private readonly Queue<SceneObject> spawned = new();
    private int next;

    [Params(20, 100, 300, 1000)]
    public int Colliders;

    private sealed class Listener : Component
    {
        public int Contacts;
        protected internal override void OnTriggerStay(Collider2D other) => Contacts++;
    }

    [GlobalSetup]
    public void Setup()
    {
        host = GameSetup.CreateHost(CatJar.Game.CommandLine.Parse(new[] { "--script", "bench", "--headless" }), AppContext.BaseDirectory);
        host.Runtime.LogSinks.Clear();
        host.Store.SetInt(GameManager.ProgressKey, 3);
        GameManager.StageNum = 2;
        host.Runtime.Scenes.LoadSceneNow("Main");
        for (int i = 0; i < 60; i++) host.Frame(GameHost.ScriptFrame);

        crowd = new SceneObject("Crowd");
        crowd.SetParent(null, false); // a root of the active scene, shown
        template = new SceneObject("Falling");
        template.AddComponent(new BoxCollider2D { Size = new Vector2(0.4f, 0.4f) });
        template.AddComponent(new Listener());
        template.SetActive(false);
        template.SetParent(crowd, false);
        for (int i = 0; i < Colliders; i++) Spawn();
        for (int i = 0; i < 60; i++) host.Frame(GameHost.ScriptFrame);
        int before = spawned.Sum(o => o.GetComponent<Listener>()!.Contacts);
        host.Frame(GameHost.ScriptFrame);
        int reports = spawned.Sum(o => o.GetComponent<Listener>()!.Contacts) - before;
        Console.WriteLine($"// {Colliders} colliders: {reports} contact reports a frame");
    }

    private void Spawn()
    {
        // pairs side by side in cells of 0.65 x 0.45 over the room: each collider touches its
        // partner and nothing else (gaps of 0.05 between cells)
        int k = next++;
        int cell = k / 2 % (14 * 38);
        float x = -4.5f + cell % 14 * 0.65f + k % 2 * 0.2f;
        float y = -8.5f + cell / 14 * 0.45f;
        var o = SceneObject.Instantiate(template, crowd);
        o.LocalPosition = new Vector3(x, y, 0);
        o.SetActive(true);
        spawned.Enqueue(o);
    }

    [Benchmark(Description = "one steady frame")]
    public void Steady()
    {
        host.Runtime.MakeCurrent();
        host.Frame(GameHost.ScriptFrame);
    }

    [Benchmark(Description = "the trigger contacts alone, steady")]
    public void ContactsOnly()
    {
        host.Runtime.MakeCurrent();
        host.Runtime.GetSystem<Physics2D>()!.Step(host.Runtime);
    }

    [Benchmark(Description = "one frame with one spawn and one destroy")]
    public void SpawnAndDestroy()
    {
        host.Runtime.MakeCurrent();
        SceneObject.Destroy(spawned.Dequeue());
        Spawn();
        host.Frame(GameHost.ScriptFrame);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
