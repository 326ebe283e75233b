using System.Buffers.Binary;
using System.IO.Hashing;
using System.Reflection;
using System.Text;

namespace CatJar.Platform;

/// <summary>
/// The full check of a content folder (every scene built, <see cref="YamlSceneSource.ValidateAll"/>)
/// cached against the folder's hash: the build runs the check and writes the hash it passed for
/// beside the content (<see cref="StampFile"/>); a start whose content and code hash the same
/// skips it, and any other start runs it again, so a changed or broken file still stops the game
/// before the player meets it. The hash covers every file's path, size and bytes and the build of
/// the code that checks them (a new component field changes what a file may say).
/// </summary>
public static class ContentCheck
{
    /// <summary>The hash the content last passed the check for, in the content folder.</summary>
    public const string StampFile = ".checked";

    /// <summary>Hashes made in this process, by folder, with what its files were (paths, sizes, times of writing).</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, (string Listing, string Hash)> made = new(StringComparer.Ordinal);

    /// <summary>
    /// The hash of every file under the folder (the stamp left out) and of the assemblies. A
    /// folder hashed before in this process whose files all have the same size and time of
    /// writing is not read again (a new host of a warm process).
    /// </summary>
    public static string Hash(string contentRoot, IEnumerable<Assembly> code)
    {
        var root = Path.GetFullPath(contentRoot);
        var modules = code.Select(a => a.ManifestModule.ModuleVersionId.ToString("N")).Order(StringComparer.Ordinal).ToList();
        var listing = Listing(root, modules);
        if (made.TryGetValue(root, out var known) && known.Listing == listing) return known.Hash;
        var hash = HashFiles(root, modules);
        made[root] = (listing, hash);
        return hash;
    }

    private static string Listing(string root, List<string> modules)
    {
        var sb = new StringBuilder(string.Join(",", modules));
        if (Directory.Exists(root))
            foreach (var f in new DirectoryInfo(root).EnumerateFiles("*", SearchOption.AllDirectories).OrderBy(f => f.FullName, StringComparer.Ordinal))
                if (f.Name != StampFile) sb.Append('\n').Append(f.FullName).Append('|').Append(f.Length).Append('|').Append(f.LastWriteTimeUtc.Ticks);
        return sb.ToString();
    }

    private static string HashFiles(string root, List<string> modules)
    {
        var hash = new XxHash128();
        foreach (var a in modules) hash.Append(Encoding.UTF8.GetBytes(a + "\n"));
        var files = Directory.Exists(root)
            ? Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'))
                .Where(f => f != StampFile)
                .Order(StringComparer.Ordinal)
            : Enumerable.Empty<string>();
        Span<byte> size = stackalloc byte[8];
        foreach (var rel in files)
        {
            var bytes = File.ReadAllBytes(Path.Combine(root, rel));
            hash.Append(Encoding.UTF8.GetBytes(rel + "\0"));
            BinaryPrimitives.WriteInt64LittleEndian(size, bytes.Length);
            hash.Append(size);
            hash.Append(bytes);
        }
        return Convert.ToHexStringLower(hash.GetCurrentHash());
    }

    /// <summary>Whether the folder's stamp holds this hash (a missing or unreadable stamp does not).</summary>
    public static bool IsChecked(string contentRoot, string hash)
    {
        try
        {
            var file = Path.Combine(contentRoot, StampFile);
            return new FileInfo(file) is { Exists: true, Length: < 256 } && File.ReadAllText(file).Trim() == hash;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Records that the content passed the check; false (nothing written) where the folder cannot be written.</summary>
    public static bool MarkChecked(string contentRoot, string hash)
    {
        var file = Path.Combine(contentRoot, StampFile);
        var temp = file + "." + Environment.ProcessId + ".tmp";
        try
        {
            File.WriteAllText(temp, hash + "\n");
            File.Move(temp, file, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }
}
