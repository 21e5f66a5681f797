using System.Reflection;
using System.Runtime.InteropServices;

namespace Glimmerkiln.Desktop;

/// <summary>What this build is and what it runs on, for --version, the log's first line and crash reports.</summary>
internal static class BuildInfo
{
    public const string Name = "Glimmerkiln";

    /// <summary>The version the build was stamped with: X.Y.Z for a release, X.Y.Z-dev+commit between them.</summary>
    public static string Version { get; } =
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0-dev";

    /// <summary>"Glimmerkiln 0.1.0", as --version prints it.</summary>
    public static string NameAndVersion => $"{Name} {Version}";

    /// <summary>The system, its processor and the .NET runtime the game runs on.</summary>
    public static string System =>
        $"{RuntimeInformation.OSDescription} ({RuntimeInformation.RuntimeIdentifier}), {RuntimeInformation.FrameworkDescription}";
}
