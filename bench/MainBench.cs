using BenchmarkDotNet.Attributes;
using CatJar.Game;
using CatJar.Platform;

namespace CatJar.Bench;

/// <summary>The game's biggest scene: loading "Main" with its twenty stage files, and one steady frame of it.</summary>
[MemoryDiagnoser]
public class MainBench
{
    private GameHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = GameSetup.CreateHost(CatJar.Game.CommandLine.Parse(new[] { "--script", "bench", "--headless" }), AppContext.BaseDirectory);
        host.Runtime.LogSinks.Clear();
        host.Store.SetInt(GameManager.ProgressKey, 3);
        if (Environment.GetEnvironmentVariable("BENCH_ONLINE") == "1") host.Device.ReachabilityOverride = true;
        GameManager.StageNum = 2;
        host.Runtime.Scenes.LoadSceneNow("Main"); // the scene files are read and checked once
        for (int i = 0; i < 120; i++) host.Frame(GameHost.ScriptFrame);
    }

    [Benchmark(Description = "load \"Main\" (all twenty stages), as Retry does")]
    public void LoadMain()
    {
        host.Runtime.MakeCurrent();
        host.Runtime.Scenes.LoadSceneNow("Main");
    }

    [Benchmark(Description = "one steady frame of \"Main\"")]
    public void Frame()
    {
        host.Runtime.MakeCurrent();
        host.Frame(GameHost.ScriptFrame);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
