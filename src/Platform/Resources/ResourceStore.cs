using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;

namespace CatJar.Platform;

/// <summary>
/// Loads the content folder's pictures and sounds by resource path ("ItemImg/Hammer", "ui/click"):
/// sprites from art/{path}.svg, sounds from sounds/{path}.wav or sounds/{path}.sfx.yaml (a recipe,
/// rendered once). Everything loaded is cached. A missing resource logs an error and gives null;
/// a broken picture throws a <see cref="ContentFileException"/> naming it and the reason (a
/// broken sound a <see cref="FormatException"/>).
/// </summary>
public sealed class ResourceStore : IResources
{
    private readonly string root;
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> sounds = new(StringComparer.Ordinal);

    /// <summary>What was read of a file, shared by every store of the process while the file stays as it was.</summary>
    private static readonly ConcurrentDictionary<string, (long Length, DateTime Written, object Value)> fileCache = new(StringComparer.Ordinal);

    public ResourceStore(string contentRoot) => root = Path.GetFullPath(contentRoot);

    /// <summary>
    /// <paramref name="read"/> of the file, made once in the process and again only when the file
    /// changes (its size or time of writing): a new host does not render the sounds or measure the
    /// pictures again.
    /// </summary>
    private static T ReadOnce<T>(string file, Func<string, T> read) where T : notnull
    {
        var info = new FileInfo(file);
        long length = info.Exists ? info.Length : -1;
        var written = info.Exists ? info.LastWriteTimeUtc : default;
        if (fileCache.TryGetValue(file, out var hit) && hit.Length == length && hit.Written == written && hit.Value is T known) return known;
        var value = read(file);
        fileCache[file] = (length, written, value);
        return value;
    }

    public string ContentRoot => root;

    private string ArtDir => Path.Combine(root, "art");
    private string SoundDir => Path.Combine(root, "sounds");

    // ------------------------------------------------------------------ sprites

    public bool HasSprite(string path) => IsSafe(path) && File.Exists(SpriteFile(path));

    public Sprite? LoadSprite(string path)
    {
        if (!CheckPath(path, "sprite")) return null;
        lock (sprites)
        {
            if (sprites.TryGetValue(path, out var cached)) return cached;
            string file = SpriteFile(path);
            if (!File.Exists(file))
            {
                Log.Error($"resource not found: sprite '{path}' (looked for {file})");
                return null;
            }
            var sprite = new Sprite(path, file, ReadOnce(file, SvgSize));
            sprites[path] = sprite;
            return sprite;
        }
    }

    /// <summary>The sprites loaded so far.</summary>
    public Sprite[] LoadedSprites()
    {
        lock (sprites) return sprites.Values.ToArray();
    }

    /// <summary>Every sprite path under art/, sorted ("ItemImg/Hammer").</summary>
    public IEnumerable<string> SpritePaths() => List(ArtDir, ".svg");

    /// <summary>The SVG file a sprite path names (whether or not it exists).</summary>
    public string SpriteFile(string path) => Path.Combine(ArtDir, path + ".svg");

    /// <summary>The SVG's own size, from a file that passes <see cref="SvgCheck"/>.</summary>
    /// <exception cref="ContentFileException">the file is not a picture we draw.</exception>
    internal static Vector2 SvgSize(string file) => SvgCheck.Read(file).Size;

    /// <summary>
    /// Checks every picture under art/ (each is loaded, so its size is known from then on): a
    /// damaged one stops the start, naming the file and the reason, instead of failing in play.
    /// </summary>
    /// <exception cref="ContentFileException">the first picture that is not one we draw.</exception>
    public void CheckAllSprites()
    {
        foreach (var path in SpritePaths()) LoadSprite(path);
    }

    // ------------------------------------------------------------------ sounds

    public bool HasSound(string path) => IsSafe(path) && SoundFile(path) != null;

    public AudioClip? LoadSound(string path)
    {
        if (!CheckPath(path, "sound")) return null;
        lock (sounds)
        {
            if (sounds.TryGetValue(path, out var cached)) return cached;
            string? file = SoundFile(path);
            if (file == null)
            {
                var b = Path.Combine(SoundDir, path);
                Log.Error($"resource not found: sound '{path}' (looked for {b}.wav and {b}.sfx.yaml)");
                return null;
            }
            // the samples are shared; each store has its own clip (the sound device keeps its data on it)
            var made = ReadOnce(file, f => f.EndsWith(".wav", StringComparison.Ordinal) ? Wav.Read(f, path) : Synth.Render(path, ReadText(f), f));
            var clip = new AudioClip(path, made.Samples, made.SampleRate);
            sounds[path] = clip;
            return clip;
        }
    }

    /// <summary>Every sound path under sounds/, sorted ("ui/click"), each once.</summary>
    public IEnumerable<string> SoundPaths() => List(SoundDir, ".wav").Concat(List(SoundDir, ".sfx.yaml")).Distinct().Order(StringComparer.Ordinal);

    /// <summary>The WAV file if there is one (a shipped file wins), else the recipe.</summary>
    private string? SoundFile(string path)
    {
        var b = Path.Combine(SoundDir, path);
        if (File.Exists(b + ".wav")) return b + ".wav";
        if (File.Exists(b + ".sfx.yaml")) return b + ".sfx.yaml";
        return null;
    }

    private static string ReadText(string file)
    {
        try
        {
            return File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"{file}: cannot read the recipe ({e.Message})", e);
        }
    }

    // ------------------------------------------------------------------ paths

    /// <summary>Resource paths come from data files: relative, forward slashes, no "." or ".." parts.</summary>
    public static bool IsSafe(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return false;
        if (path.Contains('\\') || path.Contains(':') || path.Contains('\0') || path.StartsWith('/') || Path.IsPathRooted(path)) return false;
        // each part in place: the check runs on every load, cached or not, and allocates nothing
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            if (part.Length == 0 || part is "." or ".." || part.Trim().Length != part.Length) return false;
            if (slash < 0) return true;
            rest = rest[(slash + 1)..];
        }
    }

    private static bool CheckPath(string path, string kind)
    {
        if (IsSafe(path)) return true;
        Log.Error($"resource path refused: {kind} '{path}' (use a relative path with '/' and no '.' or '..' parts)");
        return false;
    }

    private static IEnumerable<string> List(string dir, string ext)
    {
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.EnumerateFiles(dir, "*" + ext, SearchOption.AllDirectories)
            .Where(f => f.EndsWith(ext, StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(dir, f).Replace(Path.DirectorySeparatorChar, '/')[..^ext.Length])
            .Where(IsSafe)
            .Order(StringComparer.Ordinal)
            .ToList();
    }
}
