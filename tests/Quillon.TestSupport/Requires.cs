using System.Diagnostics;
using Xunit;

namespace Quillon.TestSupport;

/// <summary>
/// Guards for tests that need an outside program or service. Outside CI a missing one skips the test and says
/// what to install; with CI=true it fails, so every test really runs there.
/// </summary>
public static class Requires
{
    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Skips (or fails in CI) unless <paramref name="condition"/> holds.</summary>
    public static void That(bool condition, string whatIsMissing)
    {
        if (condition)
            return;
        if (InCi)
            Assert.Fail($"Needed in CI but missing: {whatIsMissing}");
        Assert.Skip(whatIsMissing);
    }

    /// <summary>Skips (or fails in CI) unless a program of that name is on PATH.</summary>
    public static string Program(string name, string debianPackage)
    {
        var path = FindOnPath(name);
        That(path != null, $"'{name}' not found on PATH; install it with: apt-get install {debianPackage}");
        return path!;
    }

    /// <summary>Returns the value of an environment variable, skipping (or failing in CI) when it is unset.</summary>
    public static string Env(string variable, string howToSet)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        That(!string.IsNullOrWhiteSpace(value), $"{variable} is not set: {howToSet}");
        return value!;
    }

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (string.IsNullOrEmpty(dir))
                continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }
}
