using System.Collections;
using Quillon.Account;
using Quillon.Platform;
using Quillon.Platform.Web;

namespace Quillon.Wallet;

/// <summary>
/// One advert of the ads service (a rewarded video or an interstitial) through its life: load → loaded → shown →
/// rewarded (a rewarded video run to its end) → closed. The service is asked at its own address beside the game
/// server ("…/ads/v1/"), with the session token; its steps run on the owner's main thread.
/// </summary>
public sealed class HouseAd(Controller owner, string unitId)
{
    public enum Phase { Idle, Loading, Loaded, Shown, Closed }

    public Phase State { get; private set; }
    public string UnitId => unitId;
    public string Format { get; private set; } = "";
    public int Creative { get; private set; }
    public string Title { get; private set; } = "";
    public string Text { get; private set; } = "";
    public int Seconds { get; private set; }
    public int Reward { get; private set; }

    private string ad = "", impression = "";

    public event Action? Loaded;
    /// <summary>The service gave no advert (unreachable or refused); the advert is idle again.</summary>
    public event Action? LoadFailed;

    /// <summary>A rewarded video was watched to its end: the reward and the service's grant for the game server.</summary>
    public event Action<int, string>? Rewarded;

    public event Action? Closed;

    /// <summary>The ads service's calls, relative to the game server's base address (".../quillon/").</summary>
    public const string ServicePath = "../ads/v1/";

    public bool IsLoaded() => State == Phase.Loaded;

    public void LoadAd(AdRequest request)
    {
        if (State is Phase.Loading or Phase.Shown)
            return;
        State = Phase.Loading;
        owner.StartCoroutine(LoadStep(request));
    }

    private IEnumerator LoadStep(AdRequest request)
    {
        var reply = Post("load", ("app_id", request.ApplicationId), ("unit_id", unitId));
        yield return reply;
        if (Read(reply) is not { } r)
        {
            State = Phase.Idle;
            LoadFailed?.Invoke();
            yield break;
        }
        ad = r["ad"].Text;
        Format = r["format"].Text;
        Creative = r["creative"].Int32 ?? 0;
        Title = r["title"].Text;
        Text = r["text"].Text;
        Seconds = Math.Clamp(r["seconds"].Int32 ?? 0, 0, 300);
        Reward = r["reward"].Int32 ?? 0;
        State = Phase.Loaded;
        Loaded?.Invoke();
    }

    /// <summary>Shows a loaded advert; the player marks it shown to the service, then the advert player runs it.</summary>
    public void Show(AdvertPlayer player)
    {
        if (State != Phase.Loaded)
            return;
        State = Phase.Shown;
        owner.StartCoroutine(ShowStep(player));
    }

    private IEnumerator ShowStep(AdvertPlayer player)
    {
        var reply = Post("show", ("ad", ad));
        yield return reply;
        if (Read(reply) is not { } r)
        {
            State = Phase.Closed;
            Closed?.Invoke();
            yield break;
        }
        impression = r["impression"].Text;
        player.Play(this, ended: () => owner.StartCoroutine(CompleteStep()), closed: () =>
        {
            State = Phase.Closed;
            Closed?.Invoke();
        });
    }

    private IEnumerator CompleteStep()
    {
        if (Format != "rewarded")
            yield break;
        var reply = Post("complete", ("impression", impression));
        yield return reply;
        if (Read(reply) is { } r && r["reward"].Int32 is { } amount)
            Rewarded?.Invoke(amount, r["grant"].Text);
    }

    /// <summary>Ends this advert: nothing it started reports any more.</summary>
    public void Destroy()
    {
        Loaded = null;
        LoadFailed = null;
        Rewarded = null;
        Closed = null;
        State = Phase.Closed;
    }

    private static WebRequest Post(string call, params (string Name, string? Value)[] fields) => WebApi.Post(ServicePath + call, fields);

    private static JsonReply? Read(WebRequest request)
    {
        if (request.IsError)
            return null;
        var reply = JsonReply.Parse(request.Text);
        if (WebApi.StringTest(reply))
            return reply;
        Log.Line("Advert: " + reply["message"].Text);
        return null;
    }
}

/// <summary>An advert request with no options (no keywords, test devices or targeting): the application id only.</summary>
public sealed record AdRequest(string ApplicationId);
