namespace Quillon.Platform;

/// <summary>How a device is set up by its host. Unset members take the defaults of a desktop game.</summary>
public sealed class DeviceOptions
{
    /// <summary>Shown in log lines when several devices share a process.</summary>
    public string Name { get; init; } = "device";
    public IClock? Clock { get; init; }
    /// <summary>Folder of settings.json; default <see cref="QuillonPaths.ConfigDir"/>.</summary>
    public string? ConfigDir { get; init; }
    /// <summary>Folder of the log files and other data; default <see cref="QuillonPaths.DataDir"/>.</summary>
    public string? DataDir { get; init; }
    public IAudioOutput? Audio { get; init; }
    /// <summary>Seed of <see cref="Device.Random"/>; default a seed from the system.</summary>
    public int? Seed { get; init; }
    /// <summary>Game time a web request waits for its answer before it fails (<see cref="Web.WebRequest"/>); zero waits for good.</summary>
    public TimeSpan AnswerTimeout { get; init; } = Web.WebTimeouts.DefaultAnswer;
    /// <summary>Write log lines to the console as well as the file.</summary>
    public bool LogToConsole { get; init; } = true;
}
