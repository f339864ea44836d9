/*
 * Drives the consent flow from the first request to the answer that the ad networks receive. Most
 * tests build an AdsRig, script its consent service, boot it and then look at the form on screen,
 * the log and the flags passed to the network. A PrivacyMenu goes in as the rig's menu callback
 * where the privacy button or panel matters, and is used after the Menu scene is loaded. Anything
 * that should influence the start-up request has to be set before BootAndSettle. A rig made with
 * earlierConsent: null starts unanswered, so the boot leaves a form showing unless the update
 * fails.
 */
using HaulPark.Engine.Core;
using HaulPark.Engine.Sdk.Consent;
using HaulPark.Engine.Ui;
using HaulPark.Game.Ads;
using HaulPark.Game.Tests.State;
using HaulPark.Engine.Input;

namespace HaulPark.Game.Tests.Ads;

[Collection(ClassWideCollection.Name)]
public sealed class ConsentTests
{
    /// <summary>A menu panel with the privacy-options button bound as the menus bind it.</summary>
    private sealed class PrivacyMenu
    {
        /// <summary>
        /// Stays null until Build(true) has run, so tests read it only after loading the Menu
        /// scene.
        /// </summary>
        public Button? Button;
        public privacypanel Panel = null!;

        public void Build(bool withButton)
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<RectTransform>().Stretch();
            canvas.AddComponent<Canvas>();
            Panel = canvas.AddComponent<privacypanel>();
            // The panel alone is enough for the case without a button; its _privacyButton is then
            // left unassigned.
            if (!withButton) return;
            var go = new GameObject("PrivacyButton", canvas.Transform);
            go.AddComponent<RectTransform>();
            go.AddComponent<Image>();
            Button = go.AddComponent<Button>();
            Button.OnClick.Bind(Panel, nameof(privacypanel.ShowPrivacyOptionsForm));
            Panel._privacyButton = Button;
        }
    }

    [Fact]
    public void The_consent_request_asks_for_an_adult_in_the_EEA_on_the_test_machine()
    {
        using var rig = new AdsRig().BootAndSettle();

        // The boot itself has sent the request, so the test only inspects the parameters that the
        // service last received.
        var p = rig.Consent.LastParameters!;
        Assert.False(p.TagForUnderAgeOfConsent);
        Assert.Equal(DebugGeography.EEA, p.ConsentDebugSettings!.DebugGeography);
        var id = Assert.Single(p.ConsentDebugSettings.TestDeviceHashedIds);
        // 32 upper-case hexadecimal digits, the text form of a 16-byte hash; a lower-case or raw
        // device id would not match.
        Assert.Matches("^[0-9A-F]{32}$", id);
    }

    [Fact]
    public void A_failed_consent_update_is_logged_as_an_error_and_shows_no_form_nor_starts_the_network_again()
    {
        using var rig = new AdsRig(earlierConsent: null);
        // Scripted before the boot because the boot makes the update that has to fail.
        rig.Consent.FailNextUpdate("consent server unreachable");
        rig.BootAndSettle();

        Assert.Contains(rig.LogLines, l => l.Level == LogLevel.Error && l.Text == "consent server unreachable");
        Assert.Equal(0, rig.Consent.FormsShown);
        // The single start is the manager's own; a count of 2 would mean that the failed consent
        // flow had gone on to start the network again.
        Assert.Equal(1, rig.Net.InitializeCount);
        Assert.False(rig.AdsObject!.GetComponent<GDPRS>()!.addpermission);
        Assert.True(rig.Ads.isAdmobInitialized); // the ads started by the manager's own start stay
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_answer_is_kept_in_the_data_folder_and_the_next_launch_does_not_ask_again(bool agreed)
    {
        var folder = Directory.CreateTempSubdirectory("haulpark-consent-").FullName;
        try
        {
            using (var first = new AdsRig(earlierConsent: null))
            {
                // A second service, apart from the rig's own, writes to the temporary folder. It
                // is added as a module so that the rig's frames run it and its form.
                var service = new ConsentService(folder);
                first.Rt.AddModule(service);
                var answers = new List<FormError?>();
                service.RequestConsentInfoUpdate(new ConsentRequestParameters
                {
                    ConsentDebugSettings = new ConsentDebugSettings { DebugGeography = DebugGeography.EEA },
                }, _ => service.LoadAndShowConsentFormIfRequired(answers.Add));
                first.Seconds(1);
                Assert.True(service.ShowingForm!.IsShowing);
                if (agreed) service.ShowingForm.Agree();
                else service.ShowingForm.Decline();
                first.Frames(1);
                // One entry holding null means that the callback ran once and reported no error,
                // for a refusal as well as for an agreement.
                Assert.Equal([null], answers);
            }

            // A new service over the same folder stands for the next launch: it shares no object
            // with the first, so what it knows comes from the stored file.
            var again = new ConsentService(folder);
            Assert.Equal(ConsentStatus.Obtained, again.ConsentStatus);
            // Declining is an answer too. With agreed = false the status is still Obtained and ads
            // may still be requested, while HasConsent is false.
            Assert.Equal(agreed, again.Answer);
            Assert.Equal(agreed, again.HasConsent);
            Assert.True(again.CanRequestAds);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>consent.json as no launch of this game writes it: none of them is a consent.</summary>
    public static TheoryData<string, string> MalformedConsentFiles => new()
    {
        { "{ \"status\": ", "truncated" },
        { "", "empty" },
        { "null", "no answer in the file" },
        { "[]", "an array" },
        { "\0\0\0\0", "binary" },
        { "{\"status\":999,\"agreed\":true}", "unknown consent status 999" },
        { "{\"status\":-1,\"agreed\":true}", "unknown consent status -1" },
        { "{\"status\":\"999\",\"agreed\":true}", "unknown consent status, as text" },
        { "{\"status\":\"Obtained\",\"privacyOptions\":7,\"agreed\":true}", "unknown privacy-options status 7" },
        { "{\"status\":\"Required\",\"agreed\":true}", "an answer stored with consent status Required" },
        { "{\"status\":\"Unknown\",\"agreed\":true}", "an answer stored with consent status Unknown" },
        { "{\"status\":\"Obtained\",\"agreed\":\"yes\"}", "agreed as text" },
        { "{\"status\":\"Obtained\",\"agreed\":true,\"underAge\":\"no\"}", "under age as text" },
        { new string('[', 5000), "deep nesting" },
    };

    /// <summary>
    /// Each row pairs the file's content with a description, which serves only as the failure
    /// message of the form check. Rows such as status "Required" with agreed true are valid JSON
    /// that contradicts itself, and they must count as no consent just like truncated text.
    /// </summary>
    [Theory]
    [MemberData(nameof(MalformedConsentFiles))]
    public void A_malformed_consent_file_is_no_consent_and_the_player_is_asked_again(string file, string form)
    {
        using var rig = new AdsRig(earlierConsent: null, consentFile: file);
        // Checked before the boot as well: reading the bad file must not produce an answer even
        // for the moment before the question is asked.
        Assert.Null(rig.Consent.Answer);
        Assert.False(rig.Consent.HasConsent);

        rig.BootAndSettle();

        // Assert.Single demands exactly one line naming the file, so a warning repeated on a
        // second read would fail here.
        var warning = Assert.Single(rig.LogLines, l => l.Text.Contains(ConsentService.FileName, StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.EndsWith("The consent question will be asked again.", warning.Text);
        Assert.True(rig.Consent.ShowingForm is { IsShowing: true, IsPrivacyOptions: false }, form);
        Assert.Equal(ConsentStatus.Required, rig.Consent.ConsentStatus);
        Assert.False(rig.Consent.HasConsent);
        // NotEqual is used because two outcomes are acceptable: the network was told nothing, or
        // it was told no. The metadata lookup likewise yields null when the key is absent, and
        // that passes.
        Assert.NotEqual(true, rig.Net.AppLovin.HasUserConsent);
        Assert.NotEqual("true", rig.Net.ThirdNetwork.MetaData.GetValueOrDefault("gdpr.consent"));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_privacy_button_shows_only_where_privacy_options_are_required(bool eea, bool shown)
    {
        var menu = new PrivacyMenu();
        using var rig = new AdsRig(menu: _ => menu.Build(true));
        // Both changes precede the boot, so the start-up request already runs as an ordinary
        // device with no stored consent state.
        if (!eea)
        {
            rig.Consent.IsTestDevice = false;
            rig.Consent.Reset();
        }
        rig.BootAndSettle();

        rig.Rt.Scenes.LoadNow("Menu");
        rig.Frames(1);

        Assert.Equal(shown, menu.Button!.GameObject.ActiveSelf);
        // Interactable is checked only for the shown case; for a hidden button the active flag
        // settles the matter.
        if (shown) Assert.True(menu.Button.Interactable);
    }

    /// <summary>
    /// The count of shown forms tells the story: 1 for the start-up form, 2 once the menu's panel
    /// has loaded its own, then 3 and 4 as two dismissals each bring it back. Agreeing ends the
    /// cycle and the count stays at 4.
    /// </summary>
    [Fact]
    public void A_form_loaded_by_the_privacy_panel_comes_back_each_time_it_is_closed_unanswered_while_consent_is_required()
    {
        var menu = new PrivacyMenu();
        using var rig = new AdsRig(earlierConsent: null, menu: _ => menu.Build(true));
        rig.BootAndSettle();
        var startUpForm = rig.Consent.ShowingForm!;
        startUpForm.Dismiss(); // the start-up flow's form is not repeated
        rig.Seconds(1);
        // Still no form a second after the dismissal, so the second form counted below can be
        // credited to the menu's panel.
        Assert.Null(rig.Consent.ShowingForm);
        Assert.Equal(1, rig.Consent.FormsShown);

        rig.Rt.Scenes.LoadNow("Menu");
        rig.Seconds(1);
        Assert.Equal(2, rig.Consent.FormsShown);
        for (var i = 0; i < 2; i++)
        {
            rig.Consent.ShowingForm!.Dismiss();
            rig.Seconds(1);
        }
        Assert.Equal(4, rig.Consent.FormsShown);

        rig.Rt.EventSystem.FindButton("ConsentAgreeButton")!.Press();
        // Two seconds are twice the wait that was enough for a dismissed form to return, so an
        // unwanted fifth form would have had time to appear.
        rig.Seconds(2);
        Assert.Equal(4, rig.Consent.FormsShown);
        Assert.Null(rig.Consent.ShowingForm);
        Assert.False(rig.Rt.Input.Blocked);
    }

    [Fact]
    public void The_privacy_options_form_changes_the_answer_and_the_next_start_of_the_network_passes_it_on()
    {
        var menu = new PrivacyMenu();
        using var rig = new AdsRig(menu: _ => menu.Build(true));
        rig.BootAndSettle();
        rig.Rt.Scenes.LoadNow("Menu");
        rig.Frames(2);
        // Baseline: the rig boots with consent already given and the network has been told so,
        // which makes the later change to false visible.
        Assert.Equal(true, rig.Net.AppLovin.HasUserConsent);

        Assert.True(menu.Button!.Press());
        rig.Frames(1);
        Assert.True(rig.Logged("Showing privacy options form."));
        Assert.True(rig.Consent.ShowingForm!.IsPrivacyOptions);
        rig.Rt.EventSystem.FindButton("PrivacyDenyButton")!.Press();
        rig.Frames(2);
        Assert.False(rig.Consent.HasConsent);
        Assert.True(menu.Button.Interactable);

        // The denial changes the stored answer at once, but the networks hear of it when they are
        // started again; askconsentagain runs the flow that does this.
        rig.AdsObject!.GetComponent<GDPRS>()!.askconsentagain();
        rig.Seconds(2);
        Assert.Equal(false, rig.Net.AppLovin.HasUserConsent);
        Assert.Equal("false", rig.Net.ThirdNetwork.MetaData["gdpr.consent"]);
    }

    [Fact]
    public void A_privacy_options_form_that_cannot_show_is_logged_and_the_button_follows_the_requirement()
    {
        var menu = new PrivacyMenu();
        using var rig = new AdsRig(menu: _ => menu.Build(true));
        rig.BootAndSettle();
        rig.Rt.Scenes.LoadNow("Menu");
        rig.Frames(1);
        // The menu was built while privacy options were required. Turning the test device off and
        // requesting an update afterwards removes the requirement underneath a button that already
        // exists.
        rig.Consent.IsTestDevice = false;
        rig.Consent.RequestConsentInfoUpdate(new ConsentRequestParameters(), _ => { });
        rig.Seconds(1);

        // Called on the panel directly, so the test reaches the error path without depending on
        // whether the button still accepts a press.
        menu.Panel.ShowPrivacyOptionsForm();
        rig.Frames(2);

        Assert.Contains(rig.LogLines, l => l.Level == LogLevel.Error
                                       && l.Text == "Error showing privacy options form with error: Privacy options are not required here.");
        Assert.False(menu.Button!.Interactable);
    }

    [Fact]
    public void A_privacy_panel_without_a_button_does_nothing()
    {
        var menu = new PrivacyMenu();
        using var rig = new AdsRig(earlierConsent: null, menu: _ => menu.Build(false));
        rig.BootAndSettle();
        // The start-up form is answered first, so that a form counted after the menu loads could
        // only come from the panel.
        rig.Consent.ShowingForm!.Agree();
        rig.Seconds(1);
        var shown = rig.Consent.FormsShown;

        rig.Rt.Scenes.LoadNow("Menu");
        rig.Seconds(1);

        Assert.Equal(shown, rig.Consent.FormsShown);
    }

    [Fact]
    public void No_ad_covers_the_consent_question_and_the_interstitial_waits_for_the_answer()
    {
        using var rig = new AdsRig(earlierConsent: null).BootAndSettle();
        Assert.NotNull(rig.Consent.ShowingForm);
        Assert.True(rig.Ads.IsInterstitialAdReady());

        rig.Ads.ShowInterstitial();
        rig.Frames(2);
        // The refused show must not use the ad up: it stays ready, and the same ad, with no load
        // in between, appears once the question is answered.
        Assert.Null(rig.Net.Showing);
        Assert.True(rig.Logged("VQ >> Admob:Interstitial Ad failed to show with error: A consent form is on screen."));
        Assert.True(rig.Ads.IsInterstitialAdReady());

        rig.Consent.ShowingForm!.Agree();
        rig.Frames(2);
        rig.Ads.ShowInterstitial();
        rig.Frames(2);
        Assert.NotNull(rig.Net.Showing);
    }

    /// <summary>
    /// Holds the key for one frame and releases it for one, so the loop sees both the press and the
    /// release. Without the frame between them the two calls would cancel out before anything read
    /// the key.
    /// </summary>
    private static void Tap(AdsRig rig, Engine.Input.Key key)
    {
        rig.Rt.Input.SetKey(key, true);
        rig.Frames(1);
        rig.Rt.Input.SetKey(key, false);
        rig.Frames(1);
    }

    /// <summary>
    /// The keys move the focus and a final Enter chooses. One Tab lands on the refusal and a second
    /// on the agreement; Right, Right, Left goes one step past the refusal and back to it, so the
    /// answer is false.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Tab" }, false)]
    [InlineData(new[] { "Tab", "Tab" }, true)]
    [InlineData(new[] { "Right", "Right", "Left" }, false)]
    public void The_consent_form_answers_the_keyboard_but_enter_alone_chooses_nothing(string[] keys, bool agreed)
    {
        using var rig = new AdsRig(earlierConsent: null);
        rig.BootAndSettle();
        Assert.NotNull(rig.Consent.ShowingForm);
        // Enter before any focus key: the form must stay and the answer must remain null, so that
        // a stray key press cannot decide about consent.
        Tap(rig, Engine.Input.Key.Enter);
        rig.Seconds(0.5);
        Assert.NotNull(rig.Consent.ShowingForm);
        Assert.Null(rig.Consent.Answer);

        // The names must match members of Key exactly, since Enum.Parse throws on an unknown or
        // differently cased name.
        foreach (var k in keys) Tap(rig, Enum.Parse<Engine.Input.Key>(k));
        Assert.True(rig.Rt.EventSystem.FocusVisible);
        Tap(rig, Engine.Input.Key.Enter);
        rig.Seconds(0.5);
        Assert.Null(rig.Consent.ShowingForm);
        Assert.Equal(agreed, rig.Consent.Answer);
    }
}
