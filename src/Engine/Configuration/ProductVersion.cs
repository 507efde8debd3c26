using System.Reflection;

namespace Engine.Configuration;

/// <summary>The version every program of the product shows and logs; the build sets it once for all of them.</summary>
public static class ProductVersion
{
    /// <summary>Such as "1.0.0".</summary>
    public static string Text { get; } =
        typeof(ProductVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(ProductVersion).Assembly.GetName().Version?.ToString(3)
        ?? "0.0.0";

    /// <summary>What --version prints and each log starts with: "Viewer 1.0.0".</summary>
    public static string Line(string program) => program + " " + Text;
}
