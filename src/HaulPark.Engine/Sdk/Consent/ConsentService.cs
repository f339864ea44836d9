using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using HaulPark.Engine.Ui;
using HaulPark.Engine.Sdk.Overlay;

namespace HaulPark.Engine.Sdk.Consent;

/// <summary>
/// The consent stand-in: works out whether the player must be asked, shows the consent and
/// privacy-options forms on the overlay, and keeps the player's answer in consent.json in the
/// data folder so the question is asked once. Answers arrive a moment after they are asked for,
/// from the service's own turn of the loop.
/// </summary>
public sealed partial class ConsentService : IRuntimeModule
{
    public const string FileName = "consent.json";

    // Read through code generated at build time: a returning player's answer is read while the
    // game starts, and working its shape out by reflection cost tens of milliseconds there.
    private static JsonTypeInfo<Stored> Json => StoredJson.Default.Stored;

    private readonly string? _path;
    private readonly List<(double Due, Action Work)> _later = [];
    private readonly ConcurrentQueue<Action> _now = new();
    private string? _failNextUpdate;
    private string? _failNextFormLoad;
    private bool _underAge;
    private ConsentForm? _showing;

    public ConsentService() : this(null) { }

    /// <summary>A service whose answers live in <paramref name="dataFolder"/> (null: forgotten at exit).</summary>
    public ConsentService(string? dataFolder)
    {
        if (dataFolder is not null) _path = Path.Combine(dataFolder, FileName);
        LoadStored();
    }

    public int Order => 51;

    public static ConsentService Current => Runtime.Current.Module<ConsentService>();

    /// <summary>Seconds an update or a form load takes.</summary>
    public double LatencySeconds { get; set; } = 0.25;

    /// <summary>Where the player really is, when no debug geography applies.</summary>
    public DebugGeography Region { get; set; } = DebugGeography.NotEEA;

    /// <summary>
    /// A debug geography only moves test devices. This desktop counts as one unless told
    /// otherwise, so the game's request for the EEA shows the consent form on a first run.
    /// </summary>
    public bool IsTestDevice { get; set; } = true;

    public ConsentStatus ConsentStatus { get; private set; }
    public PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus { get; private set; }

    /// <summary>The player's answer: true agreed, false declined, null never asked.</summary>
    public bool? Answer { get; private set; }

    /// <summary>How many consent-information updates were asked for (tests).</summary>
    public int UpdateCount { get; private set; }

    /// <summary>The parameters of the last update (tests).</summary>
    public ConsentRequestParameters? LastParameters { get; private set; }

    /// <summary>How many times a form was put on screen (tests).</summary>
    public int FormsShown { get; private set; }

    public ConsentForm? ShowingForm => _showing;

    public bool CanRequestAds => ConsentStatus is ConsentStatus.NotRequired or ConsentStatus.Obtained;

    /// <summary>
    /// Whether the ad networks may be told the player consented: consent is not needed here, or
    /// the player agreed. A declined form, an unanswered one or a child's account never counts.
    /// </summary>
    public bool HasConsent => ConsentStatus switch
    {
        ConsentStatus.NotRequired => !_underAge,
        ConsentStatus.Obtained => Answer == true,
        _ => false,
    };

    public void FailNextUpdate(string message) => _failNextUpdate = message;
    public void FailNextFormLoad(string message) => _failNextFormLoad = message;

    public void Update(float dt)
    {
        var now = Runtime.Current.Time.UnscaledTime;
        for (var i = 0; i < _later.Count; i++)
        {
            if (_later[i].Due > now + 1e-9) continue;
            var work = _later[i].Work;
            _later.RemoveAt(i--);
            work();
        }
        while (_now.TryDequeue(out var a)) a();
    }

    private void After(double seconds, Action work) => _later.Add((Runtime.Current.Time.UnscaledTime + seconds, work));
    internal void Soon(Action work) => _now.Enqueue(work);

    // ---- consent information ---------------------------------------------------------------

    public void RequestConsentInfoUpdate(ConsentRequestParameters parameters, Action<FormError?> onDone)
    {
        _ = SdkOverlay.Current; // the forms' layer exists before any answer needs it
        UpdateCount++;
        LastParameters = parameters;
        Runtime.CurrentOrNull?.Trace?.Write("consent", ("call", "update"),
            ("geography", (parameters.ConsentDebugSettings?.DebugGeography ?? DebugGeography.Disabled).ToString()));
        After(LatencySeconds, () =>
        {
            if (_failNextUpdate is { } fail)
            {
                _failNextUpdate = null;
                onDone(new FormError(2, fail));
                return;
            }
            var geography = IsTestDevice ? parameters.ConsentDebugSettings?.DebugGeography ?? DebugGeography.Disabled : DebugGeography.Disabled;
            if (geography == DebugGeography.Disabled) geography = Region;
            _underAge = parameters.TagForUnderAgeOfConsent;
            if (_underAge)
            {
                ConsentStatus = ConsentStatus.NotRequired;
                PrivacyOptionsRequirementStatus = PrivacyOptionsRequirementStatus.NotRequired;
            }
            else if (geography == DebugGeography.EEA)
            {
                ConsentStatus = Answer is null ? ConsentStatus.Required : ConsentStatus.Obtained;
                PrivacyOptionsRequirementStatus = PrivacyOptionsRequirementStatus.Required;
            }
            else
            {
                ConsentStatus = ConsentStatus.NotRequired;
                PrivacyOptionsRequirementStatus = PrivacyOptionsRequirementStatus.NotRequired;
            }
            Save();
            onDone(null);
        });
    }

    /// <summary>Starts as if the player had answered the consent form in an earlier run (tests, scripted runs).</summary>
    public void RememberEarlierAnswer(bool agreed)
    {
        Answer = agreed;
        ConsentStatus = ConsentStatus.Obtained;
        PrivacyOptionsRequirementStatus = PrivacyOptionsRequirementStatus.Required;
        Save();
    }

    /// <summary>Forgets the stored answer, as clearing the app's data would.</summary>
    public void Reset()
    {
        Answer = null;
        ConsentStatus = ConsentStatus.Unknown;
        PrivacyOptionsRequirementStatus = PrivacyOptionsRequirementStatus.Unknown;
        Save();
    }

    // ---- forms -----------------------------------------------------------------------------

    internal void LoadForm(Action<ConsentForm?, FormError?> onLoaded)
    {
        Runtime.CurrentOrNull?.Trace?.Write("consent", ("call", "form.load"));
        After(LatencySeconds, () =>
        {
            if (_failNextFormLoad is { } fail)
            {
                _failNextFormLoad = null;
                onLoaded(null, new FormError(3, fail));
            }
            else if (PrivacyOptionsRequirementStatus != PrivacyOptionsRequirementStatus.Required && ConsentStatus != ConsentStatus.Required)
                onLoaded(null, new FormError(1, "No consent form is available: consent is not asked for here."));
            else
                onLoaded(new ConsentForm(this, privacyOptions: false), null);
        });
    }

    public void LoadAndShowConsentFormIfRequired(Action<FormError?> onDone)
    {
        if (ConsentStatus != ConsentStatus.Required)
        {
            Soon(() => onDone(null));
            return;
        }
        LoadForm((form, error) =>
        {
            if (error is not null) onDone(error);
            else form!.Show(onDone);
        });
    }

    public void ShowPrivacyOptionsForm(Action<FormError?> onDone)
    {
        Runtime.CurrentOrNull?.Trace?.Write("consent", ("call", "privacy.show"));
        if (PrivacyOptionsRequirementStatus != PrivacyOptionsRequirementStatus.Required)
        {
            Soon(() => onDone(new FormError(4, "Privacy options are not required here.")));
            return;
        }
        new ConsentForm(this, privacyOptions: true).Show(onDone);
    }

    internal bool TryPutUp(ConsentForm form)
    {
        if (_showing is not null) return false;
        _showing = form;
        FormsShown++;
        return true;
    }

    internal void TakenDown(ConsentForm form)
    {
        if (ReferenceEquals(_showing, form)) _showing = null;
    }

    internal void Record(bool agreed)
    {
        Answer = agreed;
        ConsentStatus = ConsentStatus.Obtained;
        Save();
        Runtime.CurrentOrNull?.Trace?.Write("consent", ("call", "answer"), ("agreed", agreed));
    }

    // ---- the file --------------------------------------------------------------------------

    private sealed record Stored(ConsentStatus Status, PrivacyOptionsRequirementStatus PrivacyOptions, bool? Agreed, bool UnderAge);

    /// <summary>How consent.json is spelled: camelCase names, the statuses by name, written indented.</summary>
    [JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true, UseStringEnumConverter = true)]
    [JsonSerializable(typeof(Stored))]
    private sealed partial class StoredJson : JsonSerializerContext;

    /// <summary>
    /// Writes and reads an answer in memory, so that the file's reader is loaded and compiled (on a
    /// worker while the game starts) before a returning player's answer is read.
    /// </summary>
    public static void WarmUp()
        => _ = JsonSerializer.Deserialize(JsonSerializer.Serialize(new Stored(ConsentStatus.Unknown, PrivacyOptionsRequirementStatus.Unknown, null, false), Json), Json);

    private void LoadStored()
    {
        if (_path is null || !File.Exists(_path)) return;
        try
        {
            var s = JsonSerializer.Deserialize<Stored>(File.ReadAllText(_path), Json);
            if ((s is null ? "no answer in the file" : Untrusted(s)) is { } reason)
            {
                // Not a file this service wrote: an answer read from it could pass a consent the
                // player never gave on to the ad networks.
                Log.Warning($"{_path}: {reason}. The consent question will be asked again.");
                return;
            }
            ConsentStatus = s!.Status;
            PrivacyOptionsRequirementStatus = s.PrivacyOptions;
            Answer = s.Agreed;
            _underAge = s.UnderAge;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // A damaged answer is no answer: the player is asked again.
            Log.Warning($"{_path}: {e.Message} The consent question will be asked again.");
        }
    }

    /// <summary>Why a stored answer cannot be believed, or null when it can.</summary>
    private static string? Untrusted(Stored s)
    {
        if (!Enum.IsDefined(s.Status)) return $"unknown consent status {(int)s.Status}";
        if (!Enum.IsDefined(s.PrivacyOptions)) return $"unknown privacy-options status {(int)s.PrivacyOptions}";
        // An answer is only ever kept together with the status it produced: Obtained, or NotRequired
        // once the player was found outside the region that asks.
        if (s.Agreed is not null && s.Status is not (ConsentStatus.Obtained or ConsentStatus.NotRequired))
            return $"an answer stored with consent status {s.Status}";
        return null;
    }

    private void Save()
    {
        if (_path is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var tmp = _path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(new Stored(ConsentStatus, PrivacyOptionsRequirementStatus, Answer, _underAge), Json) + "\n");
            File.Move(tmp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{_path}: could not keep the consent answer: {e.Message}");
        }
    }
}

/// <summary>A consent form (or the privacy-options form) that can be shown once.</summary>
public sealed class ConsentForm
{
    private readonly ConsentService _service;
    private readonly bool _privacyOptions;
    private GameObject? _panel;
    private Action<FormError?>? _onDismissed;

    internal ConsentForm(ConsentService service, bool privacyOptions)
    {
        _service = service;
        _privacyOptions = privacyOptions;
    }

    public bool IsShowing => _panel is not null;
    public bool IsPrivacyOptions => _privacyOptions;

    public static void Load(Action<ConsentForm?, FormError?> onLoaded) => ConsentService.Current.LoadForm(onLoaded);

    public static void LoadAndShowConsentFormIfRequired(Action<FormError?> onDone) => ConsentService.Current.LoadAndShowConsentFormIfRequired(onDone);

    public static void ShowPrivacyOptionsForm(Action<FormError?> onDone) => ConsentService.Current.ShowPrivacyOptionsForm(onDone);

    /// <summary>Puts the form on screen; <paramref name="onDismissed"/> runs when it goes away.</summary>
    public void Show(Action<FormError?> onDismissed)
    {
        if (_panel is not null || !_service.TryPutUp(this))
        {
            _service.Soon(() => onDismissed(new FormError(5, "A consent form is already on screen.")));
            return;
        }
        _onDismissed = onDismissed;
        Runtime.CurrentOrNull?.Trace?.Write("consent", ("call", _privacyOptions ? "privacy.form" : "form.show"));
        PutUp();
    }

    /// <summary>The player agreed (consent form) or allowed personalised ads (privacy options).</summary>
    public void Agree() => Answered(true);

    public void Decline() => Answered(false);

    /// <summary>The form went away without an answer (the window closed it, a script did).</summary>
    public void Dismiss() => TakeDown();

    private void Answered(bool agreed)
    {
        if (_panel is null) return;
        _service.Record(agreed);
        TakeDown();
    }

    private void TakeDown()
    {
        if (_panel is null) return;
        SdkOverlay.Current.PopModal(_panel);
        _panel = null;
        _service.TakenDown(this);
        var done = _onDismissed;
        _onDismissed = null;
        if (done is not null) _service.Soon(() => done(null));
    }

    private void PutUp()
    {
        var overlay = SdkOverlay.Current;
        var d = Ads.AdSize.Density();
        var panel = SdkOverlay.Panel(overlay.Root.Transform, _privacyOptions ? "PrivacyOptionsForm" : "ConsentForm", new Color(0, 0, 0, 0.6f));
        var card = new GameObject("Card", panel.Transform);
        card.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(720 * d, 420 * d), Vector2.Zero);
        var cardImage = card.AddComponent<Image>();
        cardImage.Color = new Color(0.97f, 0.97f, 0.96f);
        cardImage.CornerRadius = 18 * d;

        var title = SdkOverlay.Label(card.Transform, "Title", _privacyOptions ? "Privacy options" : "Haul & Park values your privacy",
            (int)(34 * d), new Color(0.1f, 0.12f, 0.2f));
        title.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(680 * d, 70 * d), new Vector2(0, -24 * d));

        var current = _service.Answer switch
        {
            true => "You allow personalised ads.",
            false => "You do not allow personalised ads.",
            null => "You have not chosen yet.",
        };
        var body = _privacyOptions
            ? "Choose whether our ad partners may use data from this computer to show you ads that fit you better.\n\n" + current
            : "We and our ad partners would like to use data from this computer, such as which ads you have seen, to show you ads that fit you better and to measure them.\n\nYou can change your choice at any time from the privacy button in the menu.";
        var text = SdkOverlay.Label(card.Transform, "Body", body, (int)(22 * d), new Color(0.2f, 0.22f, 0.28f), TextAnchor.UpperLeft);
        text.Bold = false;
        text.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(640 * d, 200 * d), new Vector2(0, -110 * d));

        var agree = SdkOverlay.TextButton(card.Transform, _privacyOptions ? "PrivacyAllowButton" : "ConsentAgreeButton",
            _privacyOptions ? "ALLOW" : "AGREE", (int)(26 * d), new Color(0.1f, 0.45f, 0.85f), Agree);
        agree.GetComponent<RectTransform>()!.Place(new Vector2(1, 0), new Vector2(250 * d, 70 * d), new Vector2(-40 * d, 32 * d));
        var decline = SdkOverlay.TextButton(card.Transform, _privacyOptions ? "PrivacyDenyButton" : "ConsentDeclineButton",
            _privacyOptions ? "DON'T ALLOW" : "DECLINE", (int)(26 * d), new Color(0.45f, 0.47f, 0.52f), Decline);
        decline.GetComponent<RectTransform>()!.Place(new Vector2(0, 0), new Vector2(250 * d, 70 * d), new Vector2(40 * d, 32 * d));

        _panel = panel;
        overlay.PushModal(panel);
    }
}
