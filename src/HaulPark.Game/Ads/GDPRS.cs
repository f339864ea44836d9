using HaulPark.Engine.Core;
using HaulPark.Engine.Sdk.Consent;
using HaulPark.Game.State;

namespace HaulPark.Game.Ads;

/// <summary>
/// Asks the consent service whether the player must be asked before personalised ads, shows the
/// consent form when so, and once ads may be requested starts the ad network again through the
/// ad manager. Sits, disabled, on the ad manager's object until the machine is first online.
/// </summary>
public sealed class GDPRS : Component
{
    /// <summary>One identifier of a machine the forms are tried on (32 uppercase hex digits).</summary>
    public const string TestDeviceHashedId = "5A1F3C9E7B2D4608A1C3E5F7092B4D6F";

    public static GDPRS? instance { get => GameRun.One<GDPRS>(); set => GameRun.SetOne(value); }

    public ConsentForm? _consentForm;
    public bool addpermission;

    private Runtime? _loop;

    private void OnLoop(Action answer) => (_loop ?? Runtime.Current).Post(answer);

    protected override void Awake()
    {
        _loop = Runtime.Current;
        instance = this;
    }

    protected override void Start() => askconsentagain();

    private static ConsentRequestParameters RequestSettings() => new()
    {
        TagForUnderAgeOfConsent = false,
        ConsentDebugSettings = new ConsentDebugSettings
        {
            DebugGeography = DebugGeography.EEA,
            TestDeviceHashedIds = [TestDeviceHashedId],
        },
    };

    /// <summary>Runs the consent-information request again, exactly as on start.</summary>
    public void askconsentagain()
    {
        ConsentInformation.Update(RequestSettings(), updateError => OnLoop(() =>
        {
            if (updateError is not null)
            {
                Log.Error(updateError.Message);
                return;
            }
            ConsentForm.LoadAndShowConsentFormIfRequired(formError => OnLoop(() =>
            {
                if (formError is not null)
                {
                    Log.Error(formError.Message);
                    return;
                }
                if (!ConsentInformation.CanRequestAds()) return;
                addpermission = true;
                if (AdmobAdsManager.Instance) AdmobAdsManager.Instance!.initAdmob();
            }));
        }));
    }

    /// <summary>Loads a consent form and, while consent is still required, shows it again each time it is closed.</summary>
    public void LoadConsentForm()
    {
        ConsentForm.Load((form, loadError) => OnLoop(() =>
        {
            if (loadError is not null)
            {
                Log.Error(loadError.Message);
                return;
            }
            _consentForm = form;
            if (ConsentInformation.ConsentStatus != ConsentStatus.Required) return;
            form!.Show(dismissError => OnLoop(() =>
            {
                if (dismissError is not null)
                {
                    Log.Info(dismissError.Message);
                    return;
                }
                LoadConsentForm();
            }));
        }));
    }
}
