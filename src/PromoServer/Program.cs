/*
 * Runs the promotion site as a console process: Main reads the arguments, has PromoSite.Build
 * check the address and set up the routes, then serves until shutdown. Exit status is 0 after help
 * or a normal stop, 1 for a missing folder, 2 for a bad argument or address.
 */
namespace CatJar.PromoServer;

public static class Program
{
    /// <summary>Exit status when the address cannot be listened on (a port already taken).</summary>
    public const int CannotListen = 3;

    public static async Task<int> Main(string[] args)
    {
        string url = PromoSite.DefaultUrl;
        string root = Path.Combine(AppContext.BaseDirectory, "site");
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // Without a value after it, the option falls through to the unknown-argument case;
                // otherwise ++i consumes the value so the loop doesn't read it as an option.
                case "--urls" when i + 1 < args.Length:
                    url = args[++i];
                    break;
                case "--site" when i + 1 < args.Length:
                    root = args[++i];
                    break;
                case "--help" or "-h":
                    Console.WriteLine("usage: CatJar.PromoServer [--urls http://127.0.0.1:8787] [--site FOLDER]");
                    return 0;
                default:
                    Console.Error.WriteLine($"unknown argument '{args[i]}' (try --help)");
                    return 2;
            }
        }
        // Build throws DirectoryNotFoundException for this, which the ArgumentException catch
        // below would not take.
        if (!Directory.Exists(root))
        {
            Console.Error.WriteLine($"site folder not found: {root}");
            return 1;
        }
        Microsoft.AspNetCore.Builder.WebApplication built;
        try
        {
            built = PromoSite.Build(root, url);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"CatJar.PromoServer cannot start: {e.Message}");
            return 2;
        }
        // Disposes the server on the failed-start return too.
        await using var app = built;
        try
        {
            await app.StartAsync();
        }
        catch (IOException e)
        {
            // a taken port, mostly: one line, not the host's stack traces
            Console.Error.WriteLine($"cannot listen on {url}: {(e.InnerException ?? e).Message}");
            return CannotListen;
        }
        await app.WaitForShutdownAsync();
        return 0;
    }
}
