/*
 * Decides at start whether a menu's privacy button appears, and opens the options form when asked.
 * Start hides the button unless privacy options are required; after the form answers, the same
 * requirement decides whether the button can still be pressed.
 */
using HaulPark.Engine.Core;
using HaulPark.Engine.Sdk.Consent;
using HaulPark.Engine.Ui;

// The menus bind this script by its own lower-case name.
#pragma warning disable CS8981

namespace HaulPark.Game.Ads;

/// <summary>The privacy-options button of a menu: shown only where the player may change their choice.</summary>
public sealed class privacypanel : Component
{
    public Button? _privacyButton;

    private Runtime? _loop;

    protected override void Awake() => _loop = Runtime.Current;

    protected override void Start()
    {
        if (_privacyButton is null) return;
        if (ConsentInformation.PrivacyOptionsRequirementStatus != PrivacyOptionsRequirementStatus.Required)
        {
            _privacyButton.GameObject.SetActive(false);
            return;
        }
        // Goes through the shared GDPRS component, and is skipped when there is none; the button
        // is shown either way.
        if (GDPRS.instance) GDPRS.instance!.LoadConsentForm();
        _privacyButton.GameObject.SetActive(true);
        _privacyButton.Interactable = true;
    }

    public void ShowPrivacyOptionsForm()
    {
        Log.Info("Showing privacy options form.");
        // The answer is queued onto the game loop because it changes a scene object. An error is
        // logged, but the button is refreshed all the same.
        ConsentForm.ShowPrivacyOptionsForm(error => (_loop ?? Runtime.Current).Post(() =>
        {
            if (error is not null)
                Log.Error("Error showing privacy options form with error: " + error.Message);
            if (_privacyButton is not null)
                _privacyButton.Interactable = ConsentInformation.PrivacyOptionsRequirementStatus == PrivacyOptionsRequirementStatus.Required;
        }));
    }
}
