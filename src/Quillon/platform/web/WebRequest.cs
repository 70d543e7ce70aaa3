namespace Quillon.Platform.Web;

/// <summary>
/// One exchange as a resumable step sees it: yield it, and the step resumes on the device's main thread in the frame
/// after the reply arrived. Its results are written on the main thread only.
/// </summary>
public sealed class WebRequest : IWaitable
{
    private WebRequest(Device device, Func<Task<WebResponse>> start, Action<WebRequest>? onMainThread)
    {
        Transfer = RunAsync(device, start, onMainThread);
    }

    public bool IsDone { get; private set; }

    /// <summary>The response once <see cref="IsDone"/>; null before.</summary>
    public WebResponse? Response { get; private set; }

    /// <summary>A transport failure or an HTTP status of 400 or above.</summary>
    public bool IsError => Response?.IsError ?? false;

    /// <summary>The platform's error text of a failed exchange; "" otherwise.</summary>
    public string Error => Response?.Error ?? "";

    /// <summary>The reply body as UTF-8 text; "" for a failed exchange (its body is never read).</summary>
    public string Text => Response is { IsError: false } r ? System.Text.Encoding.UTF8.GetString(r.Body) : "";

    /// <summary>Completes once the outcome has been handed to the device (it is applied at the start of the next frame).</summary>
    public Task Transfer { get; }

    /// <summary>Starts <paramref name="start"/> now; the outcome is applied on <paramref name="device"/>'s main thread.</summary>
    public static WebRequest Start(Device device, Func<Task<WebResponse>> start, Action<WebRequest>? onMainThread = null) =>
        new(device, start, onMainThread);

    private async Task RunAsync(Device device, Func<Task<WebResponse>> start, Action<WebRequest>? onMainThread)
    {
        WebResponse response;
        try
        {
            response = await Task.Run(start).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            response = WebResponse.Failure(e.Message);
        }
        device.Post(() =>
        {
            Response = response;
            IsDone = true;
            onMainThread?.Invoke(this);
        });
    }
}
