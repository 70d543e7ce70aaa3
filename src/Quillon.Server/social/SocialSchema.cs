namespace Quillon.Server.Social;

/// <summary>
/// The social service's tables and client registration, made or checked in the background once the host has
/// started, so the game server answers without waiting for them. Whatever needs them awaits <see cref="Ready"/>;
/// when they cannot be made the host stops, as a failed start would.
/// </summary>
public sealed class SocialSchema(IHostApplicationLifetime lifetime, ILogger<SocialSchema> log)
{
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Task Ready => _ready.Task;

    /// <summary>Runs <paramref name="setUp"/> once the host has started.</summary>
    internal void SetUpAfterStart(Func<Task> setUp) => lifetime.ApplicationStarted.Register(() => _ = RunAsync(setUp));

    private async Task RunAsync(Func<Task> setUp)
    {
        try
        {
            await setUp().ConfigureAwait(false);
            _ready.TrySetResult();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogCritical(e, "The social login service's tables could not be set up; stopping");
            _ready.TrySetException(e);
            lifetime.StopApplication();
        }
    }
}
