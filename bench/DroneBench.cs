using BenchmarkDotNet.Attributes;
using CatJar.Game;
using CatJar.Platform;

namespace CatJar.Bench;

/// <summary>
/// One steady frame of the drone flight in "Main": the obstacle field falling past the drone
/// while it flies from side to side, with the drone's sensor against every obstacle.
/// Compare with <see cref="MainBench"/>'s steady frame.
/// </summary>
[MemoryDiagnoser]
public class DroneBench
{
    private GameHost host = null!;
    private StageDrone drone = null!;
    private SceneObject field = null!;
    private System.Numerics.Vector3 fieldTop;
    private int frames;

    [GlobalSetup]
    public void Setup()
    {
        host = GameSetup.CreateHost(CatJar.Game.CommandLine.Parse(new[] { "--script", "bench", "--headless" }), AppContext.BaseDirectory);
        host.Runtime.LogSinks.Clear();
        host.Store.SetInt(GameManager.ProgressKey, 15);
        GameManager.StageNum = 15;
        host.Runtime.Scenes.LoadSceneNow("Main");
        for (int i = 0; i < 60; i++) host.Frame(GameHost.ScriptFrame);
        var gm = GameManager.instance!;
        gm.GetComponent<UseItemManager>()!.StartReaction("DroneJam");
        for (int i = 0; i < 8 * 60; i++) host.Frame(GameHost.ScriptFrame); // take-off done, the room has sunk
        drone = gm.Object.Find("StageDrone")!.GetComponent<StageDrone>()!;
        field = drone.Enemies!;
        if (!StageDrone.ActionFlag) throw new InvalidOperationException("the flight has not started");
        fieldTop = field.Position;
        drone.PushRimoconBtn(2); // the right arrow held
    }

    [Benchmark(Description = "one steady frame of the drone flight")]
    public void Frame()
    {
        host.Runtime.MakeCurrent();
        host.Frame(GameHost.ScriptFrame);
        if (++frames % 90 != 0) return;
        // keep the flight going for ever: the drone turns round, and the field is lifted back
        // up before its first row reaches the drone
        drone.DroneMoveNum = -drone.DroneMoveNum;
        field.Position = fieldTop;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // a benchmark of a flight that ended would measure something else
        if (!StageDrone.ActionFlag || drone.FlightEndFlag) Console.WriteLine("// warning: the flight ended during the run");
        host.Dispose();
    }
}
