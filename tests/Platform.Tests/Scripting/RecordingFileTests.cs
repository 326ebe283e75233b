/*
 * Checks that ScriptRecorder.CreateFile makes a new file, along with its missing folder, and
 * refuses any path where something already exists. The refusal cases put a file, pipe, link or
 * folder in the way, run the call on another thread so that a hang can be noticed, then confirm
 * that nothing was changed.
 */
using System.Diagnostics;

namespace CatJar.Platform.Tests.Scripting;

/// <summary>The recorder opens only a file it creates itself.</summary>
public sealed class RecordingFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("catjar-record").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Needs the mkfifo command on the machine; a non-zero exit code fails the test here, before
    /// the pipe is used.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var p = Process.Start("mkfifo", new[] { path })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Fact]
    public void ANewFileIsCreatedWithItsFolder()
    {
        var file = Path.Combine(dir, "sub", "bug.script");
        // The writer is disposed before the file is read, so buffered text has reached the disk.
        // The line must end in a bare newline.
        using (var w = ScriptRecorder.CreateFile(file)) w.WriteLine("key Escape");
        Assert.Equal("key Escape\n", File.ReadAllText(file));
    }

    [Theory]
    [InlineData("file")]
    [InlineData("pipe")]
    [InlineData("link")]
    [InlineData("dangling link")]
    [InlineData("folder")]
    public async Task WhatIsAlreadyThereIsRefusedUntouchedAndWithoutWaiting(string what)
    {
        var path = Path.Combine(dir, "bug.script");
        var kept = Path.Combine(dir, "kept.txt");
        File.WriteAllText(kept, "an earlier report");
        switch (what)
        {
            case "file": File.Copy(kept, path); break;
            case "pipe": MakeFifo(path); break;
            case "link": File.CreateSymbolicLink(path, kept); break;
            case "dangling link": File.CreateSymbolicLink(path, Path.Combine(dir, "nowhere")); break;
            case "folder": Directory.CreateDirectory(path); break;
        }
        // opening a pipe for writing would wait for a reader for ever: the call must come back at once
        var open = Task.Run(() => ScriptRecorder.CreateFile(path));
        // wall clock: a blocked open never returns, so any generous bound tells it
        Assert.Same(open, await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(20))));
        // A faulted task wraps its error in an AggregateException, hence the unwrapping. Had the
        // call succeeded, Exception would be null and this assertion would fail.
        var e = Assert.IsAssignableFrom<IOException>(open.Exception?.GetBaseException());
        Assert.Contains("already exists", e.Message);
        Assert.Equal("an earlier report", File.ReadAllText(kept));
        // Creating through the dangling link would have made its target appear.
        Assert.False(File.Exists(Path.Combine(dir, "nowhere")));
        if (what == "file") Assert.Equal("an earlier report", File.ReadAllText(path));
    }
}
