using System.Numerics;

namespace Rollwerk.Engine;

/// <summary>
/// The advertising service of the game, entirely local: the consent form is the game's own
/// interface, interstitials are full-screen house cards (<see cref="AdsSettings.HouseCards"/>) with
/// a close button, and nothing touches the network. Every callback and advert event is queued and
/// delivered on the game thread in a later frame.
/// <para>Consent: after <see cref="IConsentInformation.Update"/> the status is
/// <see cref="ConsentStatus.Required"/> until the user answered the form (the answer is kept in the
/// settings store under <see cref="AdsSettings.ConsentStoreKey"/>), then
/// <see cref="ConsentStatus.Obtained"/>; either answer lets adverts be requested (a declined user gets
/// the same house cards, which never use personal data). Privacy options are required whenever
/// consent is, so the game shows a button that reopens the choice. With
/// <see cref="AdsSettings.ConsentRequired"/> false, consent and privacy options are not required.</para>
/// <para>House cards carry no revenue, so the paid event is never raised.</para>
/// </summary>
public sealed class LocalAdsService : IAdsService, IConsentInformation, IConsentForms, IDisposable
{
    private readonly AdsSettings _settings;
    private bool _updated, _initialized;
    private ConsentRequestParameters _parameters = new();
    private SceneObject? _form;
    private int _cardIndex, _served;

    public LocalAdsService(AdsSettings settings) => _settings = settings ?? throw new ArgumentNullException(nameof(settings));

    public AdsSettings Settings => _settings;

    public IConsentInformation ConsentInformation => this;
    public IConsentForms ConsentForms => this;

    /// <summary>Whether callbacks are asked for on the game thread (they always are).</summary>
    public bool RaiseAdEventsOnGameThread { get; private set; } = true;

    /// <summary>When set, the next consent update fails with this error (for testing the game's failure path).</summary>
    public FormError? NextUpdateError { get; set; }

    /// <summary>When set, the next interstitial load fails with this error.</summary>
    public LoadAdError? NextLoadError { get; set; }

    /// <summary>The consent or privacy form being shown, or null.</summary>
    public LocalConsentForm? ShownForm => _form.Alive()?.GetComponent<LocalConsentForm>();

    /// <summary>The house card being shown, or null.</summary>
    public LocalInterstitialAd? ShownAd { get; internal set; }

    public void SetRaiseAdEventsOnGameThread(bool value) => RaiseAdEventsOnGameThread = value;

    // ------------------------------------------------------------------ consent

    public ConsentStatus ConsentStatus
    {
        get
        {
            if (!_updated) return ConsentStatus.Unknown;
            if (!_settings.ConsentRequired) return ConsentStatus.NotRequired;
            return SettingsStore.HasKey(_settings.ConsentStoreKey) ? ConsentStatus.Obtained : ConsentStatus.Required;
        }
    }

    public PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus =>
        !_updated ? PrivacyOptionsRequirementStatus.Unknown
        : _settings.ConsentRequired ? PrivacyOptionsRequirementStatus.Required
        : PrivacyOptionsRequirementStatus.NotRequired;

    public bool CanRequestAds() => ConsentStatus is ConsentStatus.Obtained or ConsentStatus.NotRequired;

    /// <summary>The stored answer: true allowed, false declined, null not answered.</summary>
    public bool? ConsentChoice => SettingsStore.HasKey(_settings.ConsentStoreKey) ? SettingsStore.GetInt(_settings.ConsentStoreKey) == 1 : null;

    public void Update(ConsentRequestParameters parameters, Action<FormError?> onUpdated)
    {
        ArgumentNullException.ThrowIfNull(onUpdated);
        _parameters = parameters ?? new ConsentRequestParameters();
        var err = NextUpdateError;
        NextUpdateError = null;
        if (err is null) _updated = true;
        Ads.PostToGameThread(() => onUpdated(err));
    }

    public void Reset()
    {
        SettingsStore.DeleteKey(_settings.ConsentStoreKey);
        _updated = false;
    }

    public void LoadAndShowConsentFormIfRequired(Action<FormError?> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        if (!_updated) { Ads.PostToGameThread(() => onDismissed(new FormError(1, "Consent information has not been updated yet."))); return; }
        if (ConsentStatus != ConsentStatus.Required) { Ads.PostToGameThread(() => onDismissed(null)); return; }
        ShowForm(onDismissed, false);
    }

    public void ShowPrivacyOptionsForm(Action<FormError?> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        if (PrivacyOptionsRequirementStatus != PrivacyOptionsRequirementStatus.Required)
        {
            Ads.PostToGameThread(() => onDismissed(new FormError(2, "Privacy options are not required.")));
            return;
        }
        ShowForm(onDismissed, true);
    }

    private void ShowForm(Action<FormError?> onDismissed, bool privacyOptions)
    {
        if (_form.IsAlive()) { Ads.PostToGameThread(() => onDismissed(new FormError(3, "A consent form is already being shown."))); return; }
        _form = LocalConsentForm.Build(_settings, _parameters.TagForUnderAgeOfConsent, privacyOptions, ConsentChoice, allowed =>
        {
            SettingsStore.SetInt(_settings.ConsentStoreKey, allowed ? 1 : 0);
            Log.Info($"Consent form answered: adverts {(allowed ? "allowed" : "declined")}.");
            var f = _form;
            _form = null;
            if (f.IsAlive()) EngineObject.Destroy(f);
            Ads.PostToGameThread(() => onDismissed(null));
        }).SceneObject;
    }

    // ------------------------------------------------------------------ adverts

    public void Initialize(Action<InitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        _initialized = true;
        string app = string.IsNullOrEmpty(_settings.AppId) ? "(no app id)" : _settings.AppId;
        Ads.PostToGameThread(() => onComplete(new InitializationStatus(true, $"Local house adverts ready for {app}.")));
    }

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<InterstitialAd?, LoadAdError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        LoadAdError? err = NextLoadError;
        NextLoadError = null;
        if (err is null)
        {
            if (!_initialized) err = new LoadAdError(0, "The advertising service has not been initialised.");
            else if (string.IsNullOrWhiteSpace(adUnitId)) err = new LoadAdError(1, "Invalid request: the ad unit id is empty.");
            else if (request is null) err = new LoadAdError(1, "Invalid request: no ad request.");
            else if (!CanRequestAds()) err = new LoadAdError(2, "Adverts may not be requested before the user answered the consent form.");
            else if (_settings.HouseCards.Count == 0) err = new LoadAdError(3, "No fill: there is no house card to show.");
        }
        if (err is not null) { var e = err; Ads.PostToGameThread(() => onLoaded(null, e)); return; }
        var card = _settings.HouseCards[_cardIndex % _settings.HouseCards.Count];
        _cardIndex++;
        var ad = new LocalInterstitialAd(this, card, new ResponseInfo($"house-{++_served}", $"local house card \"{card.Title}\" for {adUnitId}"));
        Ads.PostToGameThread(() => onLoaded(ad, null));
    }

    /// <summary>Removes whatever this service shows.</summary>
    public void Dispose()
    {
        if (_form.IsAlive()) EngineObject.Destroy(_form);
        _form = null;
        ShownAd?.Destroy();
    }
}

/// <summary>A house card: a full-screen panel with a title, a text and a close button.</summary>
public sealed class LocalInterstitialAd : InterstitialAd
{
    private readonly LocalAdsService _service;
    private readonly HouseCard _card;
    private readonly ResponseInfo _info;
    private bool _shown, _destroyed;
    private SceneObject? _ui;

    internal LocalInterstitialAd(LocalAdsService service, HouseCard card, ResponseInfo info) { _service = service; _card = card; _info = info; }

    /// <summary>The card's close button while it is shown (null otherwise).</summary>
    public Button? CloseButton { get; private set; }

    /// <summary>The card's body (tapping it counts as a click) while shown.</summary>
    public Button? CardButton { get; private set; }

    public bool IsShowing => _ui.IsAlive();

    public override bool CanShowAd() => !_shown && !_destroyed;

    public override ResponseInfo GetResponseInfo() => _info;

    public override void Show()
    {
        if (_destroyed || _shown)
        {
            var err = new AdError(4, _destroyed ? "The ad has been destroyed." : "The ad has already been shown.");
            Ads.PostToGameThread(() => RaiseFailed(err));
            return;
        }
        _shown = true;
        BuildUi();
        _service.ShownAd = this;
        Ads.PostToGameThread(() => { RaiseOpened(); RaiseImpression(); });
    }

    public override void Destroy()
    {
        _destroyed = true;
        RemoveUi();
    }

    private void RemoveUi()
    {
        if (_ui.IsAlive()) EngineObject.Destroy(_ui);
        _ui = null; CloseButton = null; CardButton = null;
        if (_service.ShownAd == this) _service.ShownAd = null;
    }

    private void BuildUi()
    {
        var s = _service.Settings;
        var canvas = Ui.CreateCanvas("House Advert", new Vector2(1280, 720), 30000);
        EngineObject.DontDestroyOnLoad(canvas.SceneObject);
        var dim = Ui.CreateImage(canvas.Transform, "Backdrop", Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.88f));
        dim.UiRectangle.Stretch();
        var cardImg = Ui.CreateImage(canvas.Transform, "Card", Vector2.Zero, Vector2.Zero, _card.Background);
        cardImg.UiRectangle.Stretch(60, 60, 60, 60);
        var card = cardImg.SceneObject.AddComponent<Button>();
        card.TargetGraphic = cardImg;
        card.OnClick.AddListener(OnCardClicked);
        var title = Ui.CreateText(cardImg.Transform, "Title", _card.Title, Vector2.Zero, Vector2.Zero, 56f, Color.White);
        title.UiRectangle.SetAnchors(new Vector2(0, 0.6f), new Vector2(1, 0.9f));
        title.UiRectangle.SizeDelta = Vector2.Zero;
        var body = Ui.CreateText(cardImg.Transform, "Body", _card.Body, Vector2.Zero, Vector2.Zero, 30f, new Color(0.92f, 0.92f, 0.92f, 1f));
        body.Wrap = true;
        body.UiRectangle.SetAnchors(new Vector2(0.05f, 0.15f), new Vector2(0.95f, 0.6f));
        body.UiRectangle.SizeDelta = Vector2.Zero;
        var tag = Ui.CreateText(cardImg.Transform, "Tag", "Anuncio", new Vector2(16, -16), new Vector2(160, 30), 20f, new Color(1f, 1f, 1f, 0.7f), TextAlignment.UpperLeft);
        tag.UiRectangle.SetAnchors(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));
        var close = Ui.CreateButton(canvas.Transform, s.CloseLabel, new Vector2(-24, -24), new Vector2(72, 72), Color.White, new Color(0.1f, 0.1f, 0.1f, 0.9f), 36f);
        close.UiRectangle.SetAnchors(Vector2.One, Vector2.One, Vector2.One);
        close.SceneObject.Name = "Close";
        close.OnClick.AddListener(OnCloseClicked);
        CloseButton = close;
        CardButton = card;
        _ui = canvas.SceneObject;
    }

    private void OnCardClicked()
    {
        Ads.PostToGameThread(RaiseClicked);
        if (!string.IsNullOrEmpty(_card.Url)) Application.OpenUrl(_card.Url);
    }

    private void OnCloseClicked()
    {
        RemoveUi();
        Ads.PostToGameThread(RaiseClosed);
    }
}
