using System.Reflection;

namespace BusCity.Runtime;

/// <summary>Values fixed when the program is built (MSBuild properties written as assembly metadata).</summary>
public static class BuildSettings
{
    /// <summary>The metadata value stored under <paramref name="key"/>, or "" when the build set none.</summary>
    public static string Get(Assembly assembly, string key)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        foreach (var a in assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (a.Key == key) return a.Value ?? "";
        return "";
    }
}
