using System.Collections.Concurrent;
using CatJar.Platform.Raylib;

namespace CatJar.Tests.Shared;

/// <summary>
/// The one window of a window test process, for a class whose tests all draw into a window: a
/// class fixture. A process opens one window at most (DesktopWindow refuses a second), and
/// ./test.sh runs every class with [Trait("Category", "Window")] in a test process of its own, so
/// the tests of one class share this window. It lives on a thread of its own, where its GL
/// context is current: every test runs its window work through <see cref="Run"/>.
/// </summary>
public sealed class SharedWindow : IDisposable
{
    public const int Width = 450, Height = 800;

    private readonly BlockingCollection<Action> work = new();
    private readonly Thread thread;
    private DesktopWindow? window;

    public SharedWindow()
    {
        var opened = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        thread = new Thread(() =>
        {
            try
            {
                window = DesktopWindow.Open(Width, Height, fullscreen: false);
                opened.SetResult();
            }
            catch (Exception e)
            {
                opened.SetException(e);
                return;
            }
            foreach (var item in work.GetConsumingEnumerable()) item();
            window.Dispose();
        }) { IsBackground = true, Name = "test window" };
        thread.Start();
        opened.Task.GetAwaiter().GetResult();
    }

    /// <summary>The window (use it inside <see cref="Run"/> only).</summary>
    public DesktopWindow Window => window!;

    /// <summary>Runs a test's window work on the window's thread; its failure is the test's.</summary>
    public void Run(Action body)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        work.Add(() =>
        {
            try
            {
                body();
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        done.Task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        work.CompleteAdding();
        thread.Join(TimeSpan.FromSeconds(30));
    }
}
