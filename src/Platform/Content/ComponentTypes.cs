using System.Reflection;

namespace CatJar.Platform;

/// <summary>
/// The component classes scene files may name, by simple class name. The platform's own
/// components are known from the start; the game registers its assembly. Two different classes
/// with one simple name are refused, so a name in a file always means one class.
/// </summary>
public sealed class ComponentTypes
{
    private readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);
    private readonly HashSet<Assembly> assemblies = new();

    public ComponentTypes() => Register(typeof(Component).Assembly);

    /// <summary>Adds every concrete, top-level component class of the assembly (registering one twice does nothing).</summary>
    public void Register(Assembly assembly)
    {
        if (!assemblies.Add(assembly)) return;
        var found = new List<Type>();
        foreach (var t in assembly.GetTypes())
        {
            if (t.IsAbstract || t.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(t)) continue;
            if (t.IsNested) continue; // helpers nested in other classes are not scene components
            if (t.GetConstructor(Type.EmptyTypes) == null) continue;
            found.Add(t);
        }
        // check the whole batch first, so a refused assembly leaves the registry as it was
        var batch = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var t in found)
        {
            if ((byName.TryGetValue(t.Name, out var other) || batch.TryGetValue(t.Name, out other)) && other != t)
            {
                assemblies.Remove(assembly);
                throw new InvalidOperationException(
                    $"two component classes are named '{t.Name}': {other.FullName} ({other.Assembly.GetName().Name}) and {t.FullName} ({t.Assembly.GetName().Name})");
            }
            batch[t.Name] = t;
        }
        foreach (var (name, t) in batch) byName[name] = t;
    }

    /// <summary>The component class of that simple name, or null.</summary>
    public Type? Find(string name) => byName.TryGetValue(name, out var t) ? t : null;

    public IEnumerable<string> Names => byName.Keys;

    /// <summary>The registered assemblies (each module's build identity): two registries with one signature know the same classes.</summary>
    public string Signature => string.Join(";", assemblies.Select(a => a.ManifestModule.ModuleVersionId.ToString("N")).Order(StringComparer.Ordinal));
}
