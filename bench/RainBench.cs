using BenchmarkDotNet.Attributes;
using CatJar.Game;
using CatJar.Platform;

namespace CatJar.Bench;

/// <summary>
/// One steady frame of "Main" playing the weather stage in the rain, on the wall outside where
/// the drops fall (one new drop a frame, about thirty falling). Compare with
/// <see cref="MainBench.Frame"/>, the steady frame of a quiet stage. With BENCH_ONLINE=1 the
/// device reports a network, so the once-a-second no-internet panel stays away as on a player's
/// phone.
/// </summary>
[MemoryDiagnoser]
public class RainBench
{
    private GameHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = GameSetup.CreateHost(CatJar.Game.CommandLine.Parse(new[] { "--script", "bench", "--headless" }), AppContext.BaseDirectory);
        host.Runtime.LogSinks.Clear();
        host.Store.SetInt(GameManager.ProgressKey, 16);
        if (Environment.GetEnvironmentVariable("BENCH_ONLINE") == "1") host.Device.ReachabilityOverride = true;
        GameManager.StageNum = 16;
        host.Runtime.Scenes.LoadSceneNow("Main");
        for (int i = 0; i < 30; i++) host.Frame(GameHost.ScriptFrame);
        var rain = SceneObject.FindShown("StageRain")!.GetComponent<StageRain>()!;
        rain.SetMarkTV(1, 0); // the rain mark on today: it rains
        var gm = GameManager.instance!;
        gm.PushIdoBtn(1);
        gm.PushDoorBtn();
        rain.IdoRoom3(0);
        for (int i = 0; i < 120; i++) host.Frame(GameHost.ScriptFrame);
        var drops = SceneObject.FindShown("StageRain/Room2/AmeHaikei")!.GetComponent<AmeManager>()!.Live;
        if (drops < 25) throw new InvalidOperationException($"only {drops} drops falling");
    }

    [Benchmark(Description = "one steady frame of the weather stage in the rain")]
    public void Frame()
    {
        host.Runtime.MakeCurrent();
        host.Frame(GameHost.ScriptFrame);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
