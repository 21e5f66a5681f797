using System.Text.Json;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Services;

/// <summary>
/// What the attribution service needs to know of this build: its developer key and the store package
/// identifier. They come with the installation, never with the code: from the environment variables
/// GLIMMERKILN_ATTRIBUTION_KEY and GLIMMERKILN_PACKAGE_ID, else from "settings.json" in the data directory.
/// </summary>
public sealed record AnalyticsSettings(string? attributionDeveloperKey, string? packageId)
{
    public const string KeyVariable = "GLIMMERKILN_ATTRIBUTION_KEY";
    public const string PackageVariable = "GLIMMERKILN_PACKAGE_ID";
    public const string FileName = "settings.json";
    public const string KeyProperty = "attributionDeveloperKey";
    public const string PackageProperty = "packageId";

    /// <summary>The longest settings file read; the real one is two lines.</summary>
    public const int MaxFileBytes = 256 << 10;

    /// <summary>Where the environment is read; tests hand in their own.</summary>
    public static Func<string, string?> Environment = System.Environment.GetEnvironmentVariable;

    public static AnalyticsSettings Read() => Read(Environment, Path.Combine(Paths.persistentData, FileName));

    /// <summary>Each setting from the environment when it is set there, else from the file; a file that cannot be read gives a warning.</summary>
    public static AnalyticsSettings Read(Func<string, string?> environment, string settingsFile)
    {
        var fromFile = ReadFile(settingsFile);
        // Whatever fails here fails alone: the start goes on, with analytics unconfigured, to load the save.
        try
        {
            return new AnalyticsSettings(
                NonBlank(environment(KeyVariable)) ?? fromFile.attributionDeveloperKey,
                NonBlank(environment(PackageVariable)) ?? fromFile.packageId);
        }
        catch (Exception e)
        {
            Log.Warning($"The analytics settings cannot be read from the environment ({e.Message}); analytics runs without its settings.");
            return new AnalyticsSettings(null, null);
        }
    }

    // The key identifies the game to the service: it never reaches a log or the screen.
    public override string ToString() =>
        $"{nameof(AnalyticsSettings)} {{ {KeyProperty} = {(attributionDeveloperKey == null ? "none" : "set")}, {PackageProperty} = {packageId ?? "none"} }}";

    private static AnalyticsSettings ReadFile(string path)
    {
        var none = new AnalyticsSettings(null, null);
        try
        {
            if (!File.Exists(path) && DataFiles.NotRegular(path) == null) return none;
            using var doc = Preferences.ParseCapped(path, MaxFileBytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the file holds no object");
            return new AnalyticsSettings(Text(doc.RootElement, KeyProperty), Text(doc.RootElement, PackageProperty));
        }
        catch (Exception e)
        {
            Log.Warning($"The settings file {path} cannot be read ({e.Message}); analytics runs without its settings.");
            return none;
        }
    }

    private static string? Text(JsonElement root, string property) =>
        root.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String ? NonBlank(v.GetString()) : null;

    private static string? NonBlank(string? s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim();
}
