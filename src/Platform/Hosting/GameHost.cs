namespace CatJar.Platform;

/// <summary>Where and how one run of the game happens (from the command line).</summary>
public sealed class HostOptions
{
    public required string ContentRoot { get; init; }
    /// <summary>Progress and logs; a new temporary folder when null in script runs (none with <see cref="InMemoryStore"/>).</summary>
    public string? DataDir { get; set; }
    /// <summary>
    /// A script run without a data folder keeps its progress in memory: no folder, no file, no
    /// durable save (a run that wants the real store gives <see cref="DataDir"/>); its log goes to
    /// memory and the console only.
    /// </summary>
    public bool InMemoryStore { get; init; }
    public string? Lang { get; init; }
    public string? SettingsFile { get; init; }
    public bool Headless { get; init; }
    public ulong Seed { get; init; }
    public bool ScriptMode { get; init; }
    public bool Debug { get; init; }
    public bool ConsoleLog { get; init; } = true;
    /// <summary>Where lines about the log itself go (a log file that cannot be written); standard error when null.</summary>
    public TextWriter? LogProblems { get; init; }
    /// <summary>Every log line on the console; otherwise warnings and errors, each once a run.</summary>
    public bool Verbose { get; init; } = true;
    /// <summary>Folder of appsettings.json (normally beside the game).</summary>
    public string SettingsDir { get; init; } = AppContext.BaseDirectory;
}

/// <summary>Takes the frame's pixels (the window); absent when headless.</summary>
public interface IScreenCapture
{
    void SavePng(string file);
}

/// <summary>
/// One running game: the runtime with its systems and services, the progress store, settings,
/// device services and the log. The window (or the script runner) drives it frame by frame.
/// </summary>
public sealed class GameHost : IDisposable
{
    /// <summary>The fixed frame time of script runs.</summary>
    public const double ScriptFrame = 1.0 / 60.0;

    private bool disposed;
    /// <summary>The data folder is this run's own temporary one, removed at exit.</summary>
    private readonly bool tempDataDir;

    public GameHost(HostOptions options)
    {
        Options = options;
        bool inMemory = options.InMemoryStore && options.DataDir == null;
        if (inMemory && !options.ScriptMode) throw new ArgumentException("only script runs keep their progress in memory");
        if (options.DataDir == null && !inMemory)
        {
            if (!options.ScriptMode) throw new ArgumentException("a data folder is needed outside script runs");
            options.DataDir = Path.Combine(Path.GetTempPath(), "catjar-run-" + Guid.NewGuid().ToString("N")[..12]);
            tempDataDir = true;
        }
        // A folder that is a file (or holds a file called "logs") stops the start with a DataFolderException.
        var readOnly = inMemory ? null : DataFolder.Prepare(options.DataDir!);

        Runtime = new Runtime(options.Seed);
        if (options.LogProblems != null) Runtime.LogProblems = options.LogProblems;
        Memory = new MemoryLogSink();
        Runtime.LogSinks.Add(Memory);
        foreach (var s in LogSetup.Create(options.DataDir ?? "", options.ConsoleLog, fileLog: !inMemory && readOnly == null, verbose: options.Verbose)) Runtime.LogSinks.Add(s);
        Log.Info($"start: version {BuildVersion.Text} on {System.Runtime.InteropServices.RuntimeInformation.OSDescription} ({System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier})");
        if (readOnly != null) Log.Report($"log: no log file: the data folder {Path.GetFullPath(options.DataDir!)} cannot be written ({readOnly})");

        try
        {
            Settings = Settings.Load(options.SettingsDir, options.SettingsFile);
            Store = inMemory ? ProgressStore.OpenInMemory() : ProgressStore.Open(options.DataDir!);
            Preferences = inMemory ? Preferences.InMemory() : Preferences.Open(options.DataDir!, canWrite: readOnly == null);
        }
        catch
        {
            CloseLogs();
            Runtime.Dispose();
            throw;
        }
        SystemLanguage = Device.MapLanguage(Device.RawLanguage(options.Lang, Environment.GetEnvironmentVariable));
        Device = new Device(Preferences.Language == "system" ? options.Lang : Preferences.Language)
        {
            RecordUrls = options.ScriptMode,
            AppIdentifier = Settings.GetString("App:PackageId", "com.catjar.game"),
            AppVersion = Settings.GetString("App:Version", BuildVersion.Text),
        };
        Runtime.Register(HttpLimits.Read(Settings));
        // script runs see outside work (downloads, a movie's first frame) on the frame after it starts
        if (options.ScriptMode)
        {
            Runtime.Register(new PendingWork());
            Device.FixedReachability = true;
        }

        Runtime.Register(Store);
        Runtime.Register(Preferences);
        Runtime.Register(Mix);
        Mix.Effects = Preferences.EffectsVolume / 100f;
        Runtime.Register(Device);
        Runtime.Register(Settings);
        Runtime.Register(this);

        Audio = new RecordingAudioOutput();
        Runtime.Register<IAudioOutput>(Audio);

        Ui = new UiInput();
        Runtime.AddSystem(Ui);
        Runtime.AddSystem(new Physics2D(Runtime));
        Runtime.AddSystem(new TweenSystem());
        Runtime.AddSystem(new AnimatorSystem());
        Runtime.Register<ITriggerRecord>(TriggerLog.Of(Runtime));

        Fader = SceneFader.Create(Runtime);
        Runtime.Scenes.LoadFailed += (name, why) => Failure ??= $"scene '{name}' cannot be loaded: {why}";
    }

    /// <summary>The player asked to quit (the title's Quit): the window's loop ends as when it is closed.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>Why the run cannot go on (a scene it needs could not be loaded); null while it can.</summary>
    public string? Failure { get; private set; }

    public HostOptions Options { get; }
    public Runtime Runtime { get; }
    public MemoryLogSink Memory { get; }
    public Settings Settings { get; }
    public ProgressStore Store { get; }
    /// <summary>The player's options (beside the progress file).</summary>
    public Preferences Preferences { get; }
    /// <summary>The effects' volume and the music's fade, applied to every sound.</summary>
    public AudioMix Mix { get; } = new();
    /// <summary>The language of the system (or of --lang), used when the options say "system".</summary>
    public string SystemLanguage { get; }

    /// <summary>Makes the options' language the device's (the scenes loaded from now on show it).</summary>
    public void ApplyLanguage() => Device.Language = Preferences.Language == "system" ? SystemLanguage : Preferences.Language;
    public Device Device { get; }
    public UiInput Ui { get; }
    public SceneFader Fader { get; }
    public SceneRenderer Renderer { get; } = new();
    public IAudioOutput Audio { get; private set; }
    public IScreenCapture? Capture { get; set; }
    /// <summary>What the next script frame waits for; null in normal play.</summary>
    public PendingWork? Pending => Runtime.TryGet<PendingWork>();

    /// <summary>Swaps in the sound device (the window's).</summary>
    public void UseAudio(IAudioOutput output)
    {
        Audio = output;
        Runtime.Register(output);
    }

    /// <summary>Runs one frame of game time.</summary>
    public void Frame(double dt)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        Runtime.MakeCurrent();
        Device.ScreenSize = Runtime.Camera.ScreenSize;
        Pending?.Settle();
        Runtime.Tick(dt);
        Audio.Update();
        Runtime.Input.EndFrame();
        LastFrameMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>The wall time the last <see cref="Frame"/> took (the game's update), in milliseconds.</summary>
    public double LastFrameMilliseconds { get; private set; }

    /// <summary>Draws the current frame through a backend.</summary>
    public void Draw(IGraphics graphics, ITextMeasurer measurer) => Renderer.Render(Runtime, graphics, measurer);

    /// <summary>Orderly exit: progress is saved; a run's own temporary data folder is removed.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Runtime.MakeCurrent();
        // A save that failed during play is tried once more; a folder that cannot be written was said at the start.
        if ((Store.HasUnsavedChanges || Store.SaveFailing) && Store.ReadOnlyReason == null && !Store.TrySave())
            Log.Error($"progress: not saved at exit ({Store.LastSaveError}); what was played since the last good save is lost");
        Store.Dispose();
        // The run's objects go with it (their OnDestroy runs, and the managers let go of the run).
        try { Runtime.Scenes.UnloadAll(); }
        catch (Exception e) { Log.Error($"error while unloading the scenes: {e.Message}"); }
        CloseLogs();
        Runtime.Dispose();
        if (tempDataDir)
        {
            try { Directory.Delete(Options.DataDir!, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"could not remove the run's temporary folder {Options.DataDir}: {e.Message}"); }
        }
    }

    private void CloseLogs()
    {
        foreach (var s in Runtime.LogSinks.ToArray()) Log.Close(s);
    }
}
