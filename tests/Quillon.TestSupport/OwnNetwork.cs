using System.Diagnostics;
using System.Runtime.CompilerServices;
using Xunit;

namespace Quillon.TestSupport;

/// <summary>
/// Runs a test in a network namespace of its own (<c>unshare -n</c> with only loopback up), so that server processes
/// it starts, kills and cuts never meet anything else on the machine. The test's assembly runs the one method again
/// inside the namespace; there <see cref="Inside"/> holds and the test does its work.
/// </summary>
public static class OwnNetwork
{
    private const string Marker = "QUILLON_OWN_NETWORK";
    /// <summary>The runner's summary when the one test ran and passed.</summary>
    private const string PassedLine = "Total: 1, Errors: 0, Failed: 0, Skipped: 0";

    /// <summary>This process runs in the namespace a test made for itself.</summary>
    public static bool Inside => Environment.GetEnvironmentVariable(Marker) == "1";

    /// <summary>
    /// Outside the namespace: runs <paramref name="method"/> of <paramref name="testClass"/> in a new one, fails with its
    /// output unless it passed, and returns false (the caller returns). Inside: returns true (the caller does its work).
    /// </summary>
    public static bool Enter(Type testClass, TimeSpan patience, [CallerMemberName] string method = "")
    {
        if (Inside)
            return true;
        Assert.SkipUnless(OperatingSystem.IsLinux(), "needs Linux network namespaces");
        var unshare = Requires.Program("unshare", "util-linux");
        Requires.Program("ip", "iproute2");
        var assembly = testClass.Assembly.Location;
        var info = new ProcessStartInfo(unshare)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            ArgumentList =
            {
                "-n", "--", "sh", "-c", "ip link set lo up && exec \"$@\"", "sh",
                Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet",
                "exec", "--runtimeconfig", Path.ChangeExtension(assembly, ".runtimeconfig.json"),
                "--depsfile", Path.ChangeExtension(assembly, ".deps.json"), assembly,
                "-method", testClass.FullName + "." + method, "-noColor", "-parallel", "none",
            },
        };
        info.Environment[Marker] = "1";
        using var run = Process.Start(info) ?? throw new InvalidOperationException("could not start unshare");
        var output = run.StandardOutput.ReadToEndAsync();
        var errors = run.StandardError.ReadToEndAsync();
        if (!run.WaitForExit(patience))
        {
            run.Kill(entireProcessTree: true);
            run.WaitForExit();
            Assert.Fail($"{method} did not end within {patience} in its own network:\n{output.Result}\n{errors.Result}");
        }
        run.WaitForExit();
        var text = output.Result + errors.Result;
        // unshare refuses where the user may not make namespaces: that is a missing part, not a failure of the test.
        Requires.That(!text.Contains("unshare failed", StringComparison.Ordinal), "permission to make a network namespace (unshare -n): " + text.Trim());
        Assert.True(run.ExitCode == 0 && text.Contains(PassedLine, StringComparison.Ordinal),
            $"{method} in its own network (exit {run.ExitCode}):\n{text}");
        return false;
    }
}
