namespace Rollwerk.Engine;

/// <summary>
/// The consent module: what the user agreed to, and whether the game may request adverts. Call
/// <see cref="Update"/> first; the statuses are <see cref="ConsentStatus.Unknown"/> until then.
/// </summary>
public interface IConsentInformation
{
    ConsentStatus ConsentStatus { get; }
    PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus { get; }
    /// <summary>Whether adverts may be requested now.</summary>
    bool CanRequestAds();
    /// <summary>Refreshes the consent information; the callback gets null or the error.</summary>
    void Update(ConsentRequestParameters parameters, Action<FormError?> onUpdated);
    /// <summary>Forgets every stored answer (the form will be asked again).</summary>
    void Reset();
}

/// <summary>The consent module's forms.</summary>
public interface IConsentForms
{
    /// <summary>Shows the consent form when the user has to answer it; the callback runs when it
    /// was answered, or at once (in the next frame) when no form is needed.</summary>
    void LoadAndShowConsentFormIfRequired(Action<FormError?> onDismissed);
    /// <summary>Shows the form where the user can change the privacy choice.</summary>
    void ShowPrivacyOptionsForm(Action<FormError?> onDismissed);
}

/// <summary>
/// The advertising service with its consent module. Every callback and advert event arrives on the
/// game thread, in a later frame than the call that caused it.
/// </summary>
public interface IAdsService
{
    IConsentInformation ConsentInformation { get; }
    IConsentForms ConsentForms { get; }
    /// <summary>Asks for callbacks on the game thread (the local service always delivers there).</summary>
    void SetRaiseAdEventsOnGameThread(bool value);
    /// <summary>Starts the service; the callback runs when it is ready.</summary>
    void Initialize(Action<InitializationStatus> onComplete);
    /// <summary>Loads an interstitial of the ad unit; the callback gets the advert or the error.</summary>
    void LoadInterstitial(string adUnitId, AdRequest request, Action<InterstitialAd?, LoadAdError?> onLoaded);
}

/// <summary>
/// A full-screen advert. It can be shown once; showing raises opened and impression, the user's
/// close raises closed; a show that cannot happen raises failed. Destroy releases it.
/// </summary>
public abstract class InterstitialAd
{
    /// <summary>Revenue of the advert (value in millionths, currency code).</summary>
    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;

    /// <summary>Whether <see cref="Show"/> would show it now.</summary>
    public abstract bool CanShowAd();
    public abstract void Show();
    public abstract void Destroy();
    public abstract ResponseInfo GetResponseInfo();

    protected void RaisePaid(AdValue v) => OnAdPaid?.Invoke(v);
    protected void RaiseImpression() => OnAdImpressionRecorded?.Invoke();
    protected void RaiseClicked() => OnAdClicked?.Invoke();
    protected void RaiseOpened() => OnAdFullScreenContentOpened?.Invoke();
    protected void RaiseClosed() => OnAdFullScreenContentClosed?.Invoke();
    protected void RaiseFailed(AdError e) => OnAdFullScreenContentFailed?.Invoke(e);
}
