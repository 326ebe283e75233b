using CatJar.Platform;
using CatJar.Tests.Shared;

namespace CatJar.Game.Tests;

public sealed class FrameLogTests
{
    // A frame log on a disk that fills up (or a file whose every write fails) stops with one
    // warning naming it, later lines are dropped without a fault, and closing it does not throw.
    [Theory]
    [InlineData(false)] // full before the log is opened
    [InlineData(true)]  // fills while lines are written (where the test can mount a disk)
    public void A_frame_log_that_cannot_be_written_stops_with_one_warning(bool fillsLater)
    {
        using var rt = new Runtime();
        var log = new MemoryLogSink();
        rt.LogSinks.Add(log);
        using var disk = new SmallDisk(64);
        var file = disk.PathOf("frames.csv");
        // without a disk of its own, the file can only be made to fail before it is opened
        bool later = fillsLater && disk.Mounted;
        if (!later) disk.Fill("frames.csv");
        var frames = FrameLog.Create(file);
        if (later)
        {
            frames.WriteLine("0,Title,0,16.0");
            disk.Fill("frames.csv");
        }
        var line = new string('9', 120);
        for (int i = 0; i < 2000 && frames.Writing; i++) frames.WriteLine(line);
        Assert.False(frames.Writing);
        for (int i = 0; i < 100; i++) frames.WriteLine(line);
        frames.Dispose();

        var warnings = log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();
        Assert.Single(warnings);
        Assert.Contains($"frame log: cannot write {file}", warnings[0]);
        Assert.Contains("the game plays on", warnings[0]);
    }
}
