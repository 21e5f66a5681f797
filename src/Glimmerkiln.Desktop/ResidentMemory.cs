using System.Globalization;

namespace Glimmerkiln.Desktop;

/// <summary>What the process holds in memory now, as the system counts it (its resident set).</summary>
internal static class ResidentMemory
{
    public static long Bytes()
    {
        if (OperatingSystem.IsLinux())
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) * 1024;
            }
        }
        return Environment.WorkingSet;
    }
}
