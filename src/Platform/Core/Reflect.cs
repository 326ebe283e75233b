using System.Collections;
using System.Reflection;

namespace CatJar.Platform;

/// <summary>Calls operations by name, as scene bindings, delayed calls and animation events do.</summary>
public static class Reflect
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly Dictionary<(Type, string), MethodInfo[]> cache = new();

    public static MethodInfo[] Methods(Type t, string name)
    {
        lock (cache)
        {
            if (cache.TryGetValue((t, name), out var m)) return m;
            m = t.GetMethods(Flags).Where(x => x.Name == name && x.GetParameters().Length <= 1 && !x.IsGenericMethod).ToArray();
            cache[(t, name)] = m;
            return m;
        }
    }

    public static bool HasMethod(object target, string name) => Methods(target.GetType(), name).Length > 0;

    /// <summary>Picks the overload for an argument: none, or one whose parameter takes it.</summary>
    public static MethodInfo? Pick(Type t, string name, Type? argType)
    {
        var ms = Methods(t, name);
        if (argType == null)
        {
            foreach (var m in ms) if (m.GetParameters().Length == 0) return m;
            return null;
        }
        foreach (var m in ms)
        {
            var ps = m.GetParameters();
            if (ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(argType)) return m;
        }
        return null;
    }

    /// <summary>Calls the method; returns false (and logs) when no overload fits.</summary>
    public static bool TryCall(object target, string name, object? arg)
    {
        var m = Pick(target.GetType(), name, arg?.GetType());
        if (m == null && arg == null)
        {
            // A one-argument operation called without one gets its default.
            foreach (var x in Methods(target.GetType(), name))
            {
                var ps = x.GetParameters();
                if (ps.Length == 1) { m = x; arg = ps[0].ParameterType.IsValueType ? Activator.CreateInstance(ps[0].ParameterType) : null; break; }
            }
        }
        if (m == null)
        {
            Log.Error($"operation '{name}' not found on {target.GetType().Name}");
            return false;
        }
        object? result;
        try
        {
            result = m.Invoke(target, m.GetParameters().Length == 0 ? null : new[] { arg });
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
        // A routine called by name runs as a sequence of its component.
        if (result is IEnumerator routine && target is Component c) c.StartSequence(routine);
        return true;
    }

    internal static IEnumerator? CallRoutine(object target, string name, object? arg)
    {
        var m = Pick(target.GetType(), name, arg?.GetType());
        if (m == null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType)) return null;
        return (IEnumerator?)m.Invoke(target, m.GetParameters().Length == 0 ? null : new[] { arg });
    }
}
