using System.Runtime.InteropServices;

namespace Quillon.Server.Realtime;

/// <summary>The process's open-file limit (RLIMIT_NOFILE). On Linux the soft limit is raised to the hard one at start.</summary>
internal static class FileDescriptorLimit
{
    private const int RlimitNofile = 7;

    [StructLayout(LayoutKind.Sequential)]
    private struct Rlimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", EntryPoint = "getrlimit")]
    private static extern int GetRlimit(int resource, out Rlimit limit);

    [DllImport("libc", EntryPoint = "setrlimit")]
    private static extern int SetRlimit(int resource, ref Rlimit limit);

    /// <summary>Raises the soft limit toward the hard one where the OS allows; returns the soft limit now in force, or null where it is not known.</summary>
    public static long? Raise()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        try
        {
            if (GetRlimit(RlimitNofile, out var limit) != 0)
                return null;
            if (limit.Current < limit.Maximum)
            {
                var raised = limit with { Current = limit.Maximum };
                if (SetRlimit(RlimitNofile, ref raised) == 0)
                    limit = raised;
            }
            return (long)Math.Min(limit.Current, long.MaxValue);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
