/*
 * Shared helpers for the content tests: a temporary scenes folder, in-memory resources and
 * components whose state can be inspected after a load. A test writes yaml through ScenesFolder,
 * asks it for a YamlSceneSource and builds a scene, with FakeResources answering the sprite and
 * sound lookups. LoaderProbe then shows which values were set and which operations were called,
 * and WakeRecorder shows the order of waking.
 */
using System.Numerics;

namespace CatJar.Platform.Tests.Content;

/// <summary>A throw-away scenes folder on disk.</summary>
internal sealed class ScenesFolder : IDisposable
{
    /// <summary>
    /// The Guid keeps tests that run in parallel out of each other's folders.
    /// </summary>
    public ScenesFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "catjar-scenes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary>
    /// Creates missing subfolders, so "stages/parts/Door.yaml" works at once, and overwrites a file
    /// that exists. Returns itself so that calls can be chained.
    /// </summary>
    public ScenesFolder Write(string relative, string yaml)
    {
        var full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, yaml);
        return this;
    }

    /// <summary>
    /// Makes a new source with its own type registry on each call. Registering this assembly is
    /// what lets scene files name LoaderProbe and WakeRecorder.
    /// </summary>
    public YamlSceneSource Source(FakeResources? resources = null)
    {
        var types = new ComponentTypes();
        types.Register(typeof(ScenesFolder).Assembly);
        return new YamlSceneSource(Root, resources ?? new FakeResources(), types);
    }

    public void Dispose()
    {
        // An I/O error while deleting leaves the folder behind and does not fail the test.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>Knows the sprites and sounds it was given; one instance per path.</summary>
internal sealed class FakeResources : IResources
{
    private readonly Dictionary<string, Sprite> sprites = new();
    private readonly Dictionary<string, AudioClip> sounds = new();

    /// <summary>
    /// The prefix decides the kind: "se/ding" becomes a sound, and anything else, such as
    /// "ui/door", a sprite.
    /// </summary>
    public FakeResources(params string[] paths)
    {
        foreach (var p in paths)
        {
            if (p.StartsWith("se/", StringComparison.Ordinal)) sounds[p] = new AudioClip(p, new float[10], 10);
            else sprites[p] = new Sprite(p, p + ".svg", new Vector2(32, 16));
        }
    }

    /// <summary>
    /// An unknown path gives null, which the tests expect to surface as a "sprite not found" or
    /// "sound not found" load error.
    /// </summary>
    public Sprite? LoadSprite(string path) => sprites.GetValueOrDefault(path);
    public AudioClip? LoadSound(string path) => sounds.GetValueOrDefault(path);
    public bool HasSprite(string path) => sprites.ContainsKey(path);
    public bool HasSound(string path) => sounds.ContainsKey(path);
}

public enum ProbeMood { Calm, Angry }

public sealed class ProbeCurve
{
    public string Property = string.Empty;
    public float[] Keys = [];
}

/// <summary>
/// Filled from a mapping inside a list. Speed starts at 1 so that a test can tell a default that
/// was kept from a value that was set.
/// </summary>
public sealed class ProbeState
{
    public string Name = string.Empty;
    public float Speed = 1;
    public SceneObject? Target;
    public List<ProbeCurve> Curves = new();
}

/// <summary>A component with a field of every kind scene files can set, and operations to bind.</summary>
public sealed class LoaderProbe : Component
{
    public int Count;
    public long Big;
    public float Speed;
    public double Weight;
    public bool Flag;
    public string Label = "unset";
    public ProbeMood Mood;
    public Vector2 Offset2;
    public Vector3 Offset3;
    public Color Tint;
    public Sprite? Icon;
    public AudioClip? Sound;
    public SceneObject? Target;
    public Image? TargetImage;
    public SceneObject[] Many = [];
    public List<string> Items = new();
    public int[] Numbers = [];
    public List<ProbeState> States = new();
    /// <summary>
    /// A property among the fields, to show that scene files can set both.
    /// </summary>
    public int Level { get; set; }

    /// <summary>
    /// The bound operations append here in call order, with their argument in the text, so
    /// "PokeInt(3)" proves both the overload and the value.
    /// </summary>
    public readonly List<string> Calls = new();
    public void Poke() => Calls.Add("Poke()");
    public void PokeInt(int x) => Calls.Add($"PokeInt({x})");
    public void Say(string s) => Calls.Add($"Say({s})");
    public void Toggle(bool b) => Calls.Add($"Toggle({b})");
    /// <summary>
    /// The invariant culture keeps "2.5" the same on machines that write decimals with a comma.
    /// </summary>
    public void Scale(float f) => Calls.Add($"Scale({f.ToString(System.Globalization.CultureInfo.InvariantCulture)})");
}

/// <summary>Writes its object's name to the runtime's List&lt;string&gt; service when woken.</summary>
public sealed class WakeRecorder : Component
{
    /// <summary>
    /// Looks the list up at the moment of waking, so a test that activates this component must
    /// register a List&lt;string&gt; with the runtime first. Scenes that are only built don't need
    /// it.
    /// </summary>
    protected override void Awake() => Runtime.Current.Get<List<string>>().Add("awake " + Name);
    protected override void OnEnable() => Runtime.Current.Get<List<string>>().Add("enable " + Name);
}
