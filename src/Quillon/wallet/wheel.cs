using Quillon.Contracts.Requests;
using System.Collections;
using System.Globalization;
using Quillon.Account;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Wallet;

/// <summary>
/// The fortune wheel of the menu. The game server draws the sector and credits it ("user/wheel_spin", a few spins a
/// day); the wheel then turns eight full turns over six seconds to that sector, shows the amount the server paid and,
/// two seconds later, has the menu re-read the balance and profile. One spin is free each time the screen is loaded;
/// a further one shows <see cref="ads"/> first, whose confirm re-arms the wheel. The labels come from the server's
/// sector table ("user/wheel"), so the wheel shows what the server pays.
/// </summary>
#pragma warning disable CS8981 // the game's own type name
public sealed class wheel : Controller
#pragma warning restore CS8981
{
    public const float SpinSeconds = 6f;
    public const float FullTurns = 2880f;

    public List<FortuneWheelSector> Sectors = [];
    public float _finalAngle;
    public float _startAngle;
    public float _currentLerpRotationTime;
    public int _previousCoinsAmount;
    public bool _isStarted;
    public bool _update;
    public FortuneWheelSector? _finalSector;
    public SceneObject? Circle;
    public int spincount;
    public SceneObject? ads;
    public Sound? WinSound;
    public Label? rewards;
    public SceneObject? img;
    /// <summary>The spin control, unusable while the server is asked.</summary>
    public Button? spinButton;
    /// <summary>Says why a spin did not happen (a refusal, or no connection).</summary>
    public Label? notice;

    private bool asking;
    /// <summary>The amount the server credited for the spin now turning.</summary>
    private int credited;

    /// <summary>Sector k (of N) sits at (k + 1) × (360 div N) degrees.</summary>
    public static float SectorAngle(int k, int count) => (k + 1) * (360 / count);

    protected override void Awake() => _update = true;

    protected override void OnEnable()
    {
        rewards?.SceneObject.SetActive(false);
        img?.SetActive(false);
        notice?.SceneObject.SetActive(false);
        if (!string.IsNullOrEmpty(WebApi.SessionToken))
            StartCoroutine(LabelsStep());
    }

    public void open() { }

    /// <summary>The spin button.</summary>
    public void spin()
    {
        if (asking || (_isStarted && _currentLerpRotationTime < SpinSeconds))
            return;
        if (spincount >= 1)
        {
            _update = false;
            // The last sector's amount shows again for three seconds; nothing is credited.
            _isStarted = _finalSector != null;
            ads?.SetActive(true);
            return;
        }
        _update = false;
        StartCoroutine(SpinStep());
    }

    /// <summary>Confirm of the <see cref="ads"/> panel: the next spin turns the wheel again.</summary>
    public void ok()
    {
        spincount = 0;
        ads?.SetActive(false);
        _update = false;
    }

    private IEnumerator SpinStep()
    {
        asking = true;
        SetUsable(false);
        var spin = new WheelSpinRequest(GameManager.Instance.UserID);
        var request = WebApi.Post(spin);
        yield return request;
        asking = false;
        SetUsable(true);
        if (WalletReply.Accepted(request, spin, notice) is not { } reply || reply.Sector is not { } k || k < 0 || k >= Sectors.Count
            || reply.Amount is not { } amount)
            yield break;
        credited = amount;
        TurnWheel(k);
        Audio.PlayOneShot(WinSound);
        ads?.SetActive(false);
        _update = true;
    }

    /// <summary>Turns the wheel to sector <paramref name="k"/> (the server's draw).</summary>
    public void TurnWheel(int k)
    {
        spincount += 1;
        ads?.SetActive(false);
        _currentLerpRotationTime = 0;
        _finalSector = Sectors[k];
        _finalAngle = SectorAngle(k, Sectors.Count) + FullTurns;
        _isStarted = true;
    }

    protected override void Update()
    {
        if (!_isStarted || Circle == null)
            return;
        _currentLerpRotationTime += Device.DeltaTime;
        if (_currentLerpRotationTime <= SpinSeconds && Circle.Rotation != _finalAngle)
        {
            float a = _currentLerpRotationTime / SpinSeconds;
            float e = Math.Clamp(a * a * a * (a * (6 * a - 15) + 10), 0, 1);
            Circle.Rotation = _startAngle + (_finalAngle - _startAngle) * e;
            return;
        }
        _isStarted = false;
        _currentLerpRotationTime = SpinSeconds;
        Circle.Rotation = _finalAngle;
        _startAngle = _finalAngle % 360;
        _finalSector?.RewardCallback?.Invoke();
        Invoke("HideReward", 3f, () =>
        {
            rewards?.SceneObject.SetActive(false);
            img?.SetActive(false);
        });
    }

    /// <summary>Shows the amount won; a spin just credited by the server has the menu re-read the balance and profile.</summary>
    public void RewardCoins(int awardCoins)
    {
        // The server's figure is the one shown, should the labels be out of date.
        if (_update && credited > 0)
            awardCoins = credited;
        if (rewards != null)
        {
            rewards.Text = "+" + Mainmenumanager.Coins(awardCoins.ToString(CultureInfo.InvariantCulture));
            rewards.SceneObject.SetActive(true);
        }
        img?.SetActive(true);
        if (!_update)
            return;
        Log.Line("reward amount: " + awardCoins.ToString(CultureInfo.InvariantCulture));
        _update = false;
        credited = 0;
        Log.Line("successfull");
        Invoke("RefreshMenu", 2f, () =>
        {
            Mainmenumanager.instance?.balance();
            Mainmenumanager.instance?.User_Data();
        });
    }

    /// <summary>Puts the server's sector amounts on the wheel.</summary>
    private IEnumerator LabelsStep()
    {
        var labels = new WheelRequest(GameManager.Instance.UserID);
        var request = WebApi.Post(labels);
        yield return request;
        if (request.IsError)
            yield break;
        var table = labels.ReadReply(request.Text).Sectors;
        if (table.Count != Sectors.Count)
        {
            Log.Line($"Wheel: the server has {table.Count} sectors, the wheel {Sectors.Count}");
            yield break;
        }
        for (int i = 0; i < Sectors.Count; i++)
        {
            Sectors[i].RewardValue = table[i];
            if (Sectors[i].ValueTextObject is { } label)
                label.Text = Mainmenumanager.Coins(table[i]);
        }
    }

    private void SetUsable(bool usable)
    {
        if (spinButton != null)
            ButtonLook.SetUsable(spinButton, usable);
    }
}
