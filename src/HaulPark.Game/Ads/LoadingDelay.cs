using System.Globalization;
using HaulPark.Engine.Core;
using HaulPark.Engine.Ui;
using HaulPark.Game.State;

namespace HaulPark.Game.Ads;

/// <summary>
/// An ad pause screen: a bar with a percentage that fills while the ad break gets ready. While it
/// fills it may show the medium banner and asks for an interstitial or a rewarded ad; when full it
/// shows what was asked for and closes itself. It starts over each time its panel is activated.
/// </summary>
public abstract class AdPauseScreen : Component
{
    public MediationHandler? md;
    public bool once;
    public Image? SliderBar;
    public Text? loadingText;
    public bool IsMediumRactangle;
    public bool IsMediumOnPanel;
    public bool IsInterStitial;
    public bool IsRewardVideo;
    public float Loading_Time = 1f;

    /// <summary>Where this kind of pause screen shows the medium banner.</summary>
    protected abstract void ShowMediumBanner();

    protected override void Awake() => Time.TimeScale = 1f;

    protected override void OnEnable()
    {
        // The bar fills even when the screen below had paused the game.
        Time.TimeScale = 1f;
        md = FindObjectOfType<MediationHandler>();
        once = false;
        if (!md || !MediationHandler.IsOnline) return;
        if (IsInterStitial && !md!.IsInterstitialAdReady()) md.LoadInterstitial();
        else Loading_Time = 6f;
        if (IsMediumRactangle && md!.IsMediumBannerReady()) ShowMediumBanner();
        if (IsRewardVideo && !md!.IsRewardedAdReady())
        {
            md.LoadRewardedVideo();
            return;
        }
        Loading_Time = 6f;
    }

    protected override void FixedUpdate()
    {
        if (once || SliderBar is null) return;
        SliderBar.FillAmount += Time.DeltaTime * 0.05f * Loading_Time;
        if (loadingText is not null)
            loadingText.Value = string.Format(CultureInfo.InvariantCulture, "<size=65>{0}%</size>", (SliderBar.FillAmount * 100f).ToString("F0", CultureInfo.InvariantCulture));
        if (SliderBar.FillAmount == 1f && !once) Complete();
    }

    private void Complete()
    {
        if (md && MediationHandler.IsOnline)
        {
            if (IsInterStitial && md!.IsInterstitialAdReady()) md.ShowInterstitial();
            if (IsRewardVideo) md!.ShowRewardedVideo(GiveRewar);
        }
        once = true;
        GameObject.SetActive(false);
        SliderBar!.FillAmount = 0f;
        if (loadingText is not null) loadingText.Value = "0";
        Loading_Time = 1.2f;
    }

    protected override void OnDisable()
    {
        Loading_Time = 1.2f;
        if (md && IsMediumRactangle && !IsMediumOnPanel) md!.HideMediumBannerEvent();
    }

    /// <summary>The reward of a rewarded ad break: the break itself is the point, nothing is granted.</summary>
    public void GiveRewar() { }
}

/// <summary>The pause screen that shows the medium banner at the bottom left.</summary>
public sealed class LoadingDelay : AdPauseScreen
{
    public static LoadingDelay? Ins { get => GameRun.One<LoadingDelay>(); set => GameRun.SetOne(value); }

    protected override void Awake()
    {
        Ins = this;
        base.Awake();
    }

    protected override void ShowMediumBanner() => md!.ShowMediumBanner(BannerPosition.BottomLeft);
}

/// <summary>The pause screen with a banner of its own at the bottom: the medium banner goes to the top left.</summary>
public sealed class LoadingDelayBottomBannar : AdPauseScreen
{
    public static LoadingDelayBottomBannar? Ins { get => GameRun.One<LoadingDelayBottomBannar>(); set => GameRun.SetOne(value); }

    protected override void Awake()
    {
        Ins = this;
        base.Awake();
    }

    protected override void ShowMediumBanner()
    {
        if (AdmobAdsManager.Instance) AdmobAdsManager.Instance!.ShowMediumBanner(BannerPosition.TopLeft);
    }
}
