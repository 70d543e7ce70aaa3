namespace Quillon.Platform.Web;

/// <summary>
/// One exchange as a resumable step sees it: yield it, and the step resumes on the device's main thread in the frame
/// after the reply arrived. Its results are written on the main thread only. An exchange still out after the
/// device's <see cref="Device.AnswerTimeout"/> of game time fails with "Request timeout" and its transfer is cancelled,
/// so no step waits on a server that accepted the connection and never answers.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The cancellation source has no timer or wait handle to release; the transfer may still read its token after the step gave up.")]
public sealed class WebRequest : IWaitable, IFrameStep
{
    public const string TimeoutError = "Request timeout";

    private readonly Device device;
    private readonly Action<WebRequest>? onMainThread;
    private readonly CancellationTokenSource cancel = new();
    private readonly double deadline;

    private WebRequest(Device device, Func<CancellationToken, Task<WebResponse>> start, Action<WebRequest>? onMainThread)
    {
        this.device = device;
        this.onMainThread = onMainThread;
        deadline = device.AnswerTimeout > TimeSpan.Zero ? device.Time + device.AnswerTimeout.TotalSeconds : double.PositiveInfinity;
        if (!double.IsPositiveInfinity(deadline))
            device.AddAnimation(this);
        device.Network.Begin();
        Transfer = RunAsync(start);
    }

    public bool IsDone { get; private set; }

    /// <summary>The response once <see cref="IsDone"/>; null before.</summary>
    public WebResponse? Response { get; private set; }

    /// <summary>A transport failure or an HTTP status of 400 or above.</summary>
    public bool IsError => Response?.IsError ?? false;

    /// <summary>The exchange gave up waiting for the answer.</summary>
    public bool TimedOut => Response?.Error == TimeoutError;

    /// <summary>The platform's error text of a failed exchange; "" otherwise.</summary>
    public string Error => Response?.Error ?? "";

    /// <summary>The reply body as UTF-8 text; "" for a failed exchange (its body is never read).</summary>
    public string Text => Response is { IsError: false } r ? System.Text.Encoding.UTF8.GetString(r.Body) : "";

    /// <summary>Completes once the outcome has been handed to the device (it is applied at the start of the next frame).</summary>
    public Task Transfer { get; }

    /// <summary>Starts <paramref name="start"/> now (on the device's thread); the outcome is applied on <paramref name="device"/>'s main thread.</summary>
    public static WebRequest Start(Device device, Func<CancellationToken, Task<WebResponse>> start, Action<WebRequest>? onMainThread = null) =>
        new(device, start, onMainThread);

    private async Task RunAsync(Func<CancellationToken, Task<WebResponse>> start)
    {
        WebResponse response;
        try
        {
            response = await Task.Run(() => start(cancel.Token)).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            response = WebResponse.Failure(e is OperationCanceledException ? TimeoutError : e.Message);
        }
        device.Post(() => Finish(response));
        device.Network.End();
    }

    void IFrameStep.Step(float deltaTime)
    {
        if (!IsDone && device.Time >= deadline)
        {
            cancel.Cancel();
            Finish(WebResponse.Failure(TimeoutError));
        }
    }

    private void Finish(WebResponse response)
    {
        // A reply that comes after the request gave up is dropped: its step has already moved on.
        if (IsDone)
            return;
        device.RemoveAnimation(this);
        Response = response;
        IsDone = true;
        onMainThread?.Invoke(this);
    }
}
