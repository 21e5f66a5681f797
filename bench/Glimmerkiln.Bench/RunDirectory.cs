using Glimmerkiln.Services;
using Glimmerkiln.State;

namespace Glimmerkiln.Bench;

/// <summary>The data directories a benchmark plays in.</summary>
internal static class RunDirectory
{
    /// <summary>
    /// Removes the directory once the save writer and the analytics outbox's writer are done with it: deleted
    /// while they still write, it is left half deleted ("Directory not empty").
    /// </summary>
    public static void Delete(string path)
    {
        DataSerialization.WaitForWrites();
        AnalyticsOutbox.WaitForUpkeep();
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
    }
}
