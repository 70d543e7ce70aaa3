/*
 * Gathers broken rules instead of stopping at the first, so one validation can report several: the
 * checks append a sentence to a shared list and return normally, and Result, called last, turns an
 * empty list into success and any other into failure.
 */
using Microsoft.Extensions.Options;

namespace Quillon.Server.Common;

/// <summary>Collects the failures of one options class, each naming its setting as it is written in configuration.</summary>
internal sealed class SettingChecks
{
    private readonly List<string> _failures = [];

    public void AtLeast(string setting, long value, long min)
    {
        if (value < min)
            _failures.Add($"{setting} must be at least {min} (it is {value}).");
    }

    /// <summary>
    /// Both bounds are allowed: with min 1 and max 10, 10 passes and 11 adds a failure.
    /// </summary>
    public void Within(string setting, long value, long min, long max)
    {
        if (value < min || value > max)
            _failures.Add($"{setting} must be from {min} to {max} (it is {value}).");
    }

    public void Positive(string setting, TimeSpan value)
    {
        if (value <= TimeSpan.Zero)
            _failures.Add($"{setting} must be a positive time span (it is {value}).");
    }

    public void That(bool holds, string failure)
    {
        if (!holds)
            _failures.Add(failure);
    }

    public ValidateOptionsResult Result() => _failures.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(_failures);
}
