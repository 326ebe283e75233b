using System.Reflection;

namespace CatJar.Platform;

/// <summary>The version the build was made with (the Version property of Directory.Build.props,
/// stamped into every assembly of the solution).</summary>
public static class BuildVersion
{
    /// <summary>"1.2.3", without the source revision the build may append.</summary>
    public static string Text { get; } = Read();

    private static string Read()
    {
        var info = typeof(BuildVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? typeof(BuildVersion).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        int plus = info.IndexOf('+');
        return plus >= 0 ? info[..plus] : info;
    }
}
