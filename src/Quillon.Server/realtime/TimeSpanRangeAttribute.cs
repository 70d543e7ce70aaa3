using System.ComponentModel.DataAnnotations;
using System.Globalization;

namespace Quillon.Server.Realtime;

/// <summary>
/// A time span within bounds. The bounds are parsed once, here: the framework's range attribute converts its bounds
/// lazily on first use, and two hosts validating their settings at the same moment can see them half converted.
/// </summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class TimeSpanRangeAttribute(string minimum, string maximum) : ValidationAttribute
{
    private readonly TimeSpan _minimum = TimeSpan.Parse(minimum, CultureInfo.InvariantCulture);
    private readonly TimeSpan _maximum = TimeSpan.Parse(maximum, CultureInfo.InvariantCulture);

    public override bool IsValid(object? value) => value is TimeSpan span && span >= _minimum && span <= _maximum;
}
