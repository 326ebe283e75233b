using BenchmarkDotNet.Attributes;
using CatJar.Game;
using CatJar.Platform;

namespace CatJar.Bench;

/// <summary>What checking every scene file costs the start: each file read, parsed and built once, as a fresh start does.</summary>
[MemoryDiagnoser]
public class StartCheckBench
{
    private Runtime rt = null!;
    private string content = null!;
    private ResourceStore resources = null!;
    private ComponentTypes types = null!;

    [GlobalSetup]
    public void Setup()
    {
        rt = new Runtime(1);
        content = GameSetup.ContentRoot(AppContext.BaseDirectory);
        resources = new ResourceStore(content);
        types = new ComponentTypes();
        types.Register(typeof(GameSetup).Assembly);
        rt.Register<IResources>(resources);
    }

    [Benchmark(Description = "check every scene file of the game at start")]
    public void CheckAllScenes()
    {
        rt.MakeCurrent();
        new YamlSceneSource(Path.Combine(content, "scenes"), resources, types).ValidateAll();
    }

    [GlobalCleanup]
    public void Cleanup() => rt.Dispose();
}
