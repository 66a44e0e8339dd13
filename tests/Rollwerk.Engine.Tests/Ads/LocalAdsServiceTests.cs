/*
 * Drives the local ads service through a headless host one frame at a time and checks which
 * callbacks arrive, in which order and in which frame. The consent and failure tests build a
 * service with NewService, make requests, call host.Step so that pending callbacks run, and
 * compare a journal of strings with the expected sequence. Taps on the consent form and the ad
 * card go through InputFeed as touches. The last test checks where the settings are loaded from.
 * SettingsStore and Ads.Service are static, so the constructor opens a settings file in a fresh
 * temporary folder.
 */
using System.Numerics;
using Rollwerk.Engine;

namespace Rollwerk.Engine.Tests.Ads;

using Ads = Rollwerk.Engine.Ads;

public sealed class LocalAdsServiceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rollwerk-ads-").FullName;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so a consent answer stored by one
    /// test is not in the file that the next one opens.
    /// </summary>
    public LocalAdsServiceTests() => SettingsStore.Open(Path.Combine(_dir, "settings.json"));

    public void Dispose()
    {
        // The store is switched away from settings.json before the folder is deleted.
        SettingsStore.Open(Path.Combine(_dir, "unused.json"));
        // An IOException here leaves the folder behind without failing the test; other exception
        // types still propagate.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The unit id is taken as given: an empty one is how the failure test provokes an invalid
    /// request.
    /// </summary>
    private static LocalAdsService NewService(string unit = "house-interstitial")
    {
        var settings = new AdsSettings { AppId = "rollwerk-local", InterstitialAdUnitId = unit };
        settings.AddDefaultCards();
        var svc = new LocalAdsService(settings);
        // Static state: the new service replaces whichever one was installed before.
        Ads.Service = svc;
        return svc;
    }

    /// <summary>
    /// Feeds a press and a release with a frame after each, so the UI sees the finger go down in
    /// one frame and up in the next. One tap therefore advances the host by two frames. The
    /// component needs a UiRectangle on its own object.
    /// </summary>
    private static void Tap(HeadlessHost host, Component c)
    {
        var p = c.SceneObject.GetComponent<UiRectangle>()!.ScreenPosition;
        InputFeed.TouchDown(9, p);
        host.Step();
        InputFeed.TouchUp(9);
        host.Step();
    }

    [Fact]
    public void ConsentThenInitLoadShowAndClose_EveryCallbackInALaterFrameOnTheGameThread()
    {
        using var host = new HeadlessHost();
        var svc = NewService();
        var journal = new List<string>();
        int thread = Environment.CurrentManagedThreadId;
        // True only while a service call is on the stack, so a callback that runs synchronously is
        // caught by Note.
        bool inCall = false;
        // Callbacks run inside the engine's frame, where an assertion would only be logged: note
        // any breach in the journal instead.
        void Note(string what)
        {
            // A breach adds a suffix to the entry, so the exact comparison of the journal fails
            // and shows which callback was at fault.
            if (thread != Environment.CurrentManagedThreadId) what += " (other thread)";
            if (inCall) what += " (inside the call)";
            journal.Add(what);
        }

        svc.SetRaiseAdEventsOnGameThread(true);
        Assert.Equal(ConsentStatus.Unknown, svc.ConsentInformation.ConsentStatus);
        inCall = true;
        // The under-age tag shows its effect further down, as the UnderAgeNote in the form's text.
        svc.ConsentInformation.Update(new ConsentRequestParameters { TagForUnderAgeOfConsent = true }, e => Note($"updated {e?.Message ?? "ok"}"));
        inCall = false;
        Assert.Empty(journal);
        host.Step();
        Assert.Equal(new[] { "updated ok" }, journal);
        Assert.Equal(ConsentStatus.Required, svc.ConsentInformation.ConsentStatus);
        Assert.Equal(PrivacyOptionsRequirementStatus.Required, svc.ConsentInformation.PrivacyOptionsRequirementStatus);
        Assert.Equal("Required", svc.ConsentInformation.PrivacyOptionsRequirementStatus.ToString());
        Assert.False(svc.ConsentInformation.CanRequestAds());

        inCall = true;
        svc.ConsentForms.LoadAndShowConsentFormIfRequired(e => Note($"form {e?.Message ?? "ok"}"));
        inCall = false;
        // The form is there as soon as the call returns, although its callback has not run yet.
        var form = svc.ShownForm;
        Assert.NotNull(form);
        Assert.Contains(svc.Settings.UnderAgeNote, form!.BodyText!.Value);
        host.Step();
        Assert.Single(journal); // the form waits for the user
        // The tap runs two frames itself; the further step gives a callback queued by the answer a
        // frame to run in.
        Tap(host, form.AllowButton!);
        host.Step();
        Assert.Equal("form ok", journal[^1]);
        Assert.Null(svc.ShownForm);
        Assert.Equal(ConsentStatus.Obtained, svc.ConsentInformation.ConsentStatus);
        Assert.True(svc.ConsentInformation.CanRequestAds());
        Assert.Equal(1, SettingsStore.GetInt(svc.Settings.ConsentStoreKey));

        inCall = true;
        svc.Initialize(s => Note($"init {s.Ready}"));
        inCall = false;
        host.Step();
        InterstitialAd? ad = null;
        inCall = true;
        svc.LoadInterstitial(svc.Settings.InterstitialAdUnitId, new AdRequest(), (a, e) => { Note($"loaded {(a is null ? "none" : "ad")} {e?.Message ?? "ok"}"); ad = a; });
        inCall = false;
        // Still null right after the call, because the result is delivered in the next frame.
        Assert.Null(ad);
        host.Step();
        Assert.NotNull(ad);
        Assert.Contains("house-", ad!.GetResponseInfo().ToString());
        Assert.True(ad.CanShowAd());

        // The handlers must be attached before Show, or the opened and impression events could be
        // missed.
        ad.OnAdFullScreenContentOpened += () => Note("opened");
        ad.OnAdImpressionRecorded += () => Note("impression");
        ad.OnAdClicked += () => Note("clicked");
        ad.OnAdFullScreenContentClosed += () => Note("closed");
        ad.OnAdFullScreenContentFailed += e => Note($"failed {e.Message}");
        inCall = true;
        ad.Show();
        inCall = false;
        var house = (LocalInterstitialAd)ad;
        Assert.True(house.IsShowing);
        Assert.False(ad.CanShowAd());
        host.Step();
        // The card is tapped before the close button, which gives the order clicked, closed in the
        // journal.
        Tap(host, house.CardButton!);
        Tap(host, house.CloseButton!);
        host.Step();
        Assert.False(house.IsShowing);

        inCall = true;
        // An ad can be shown once. The second Show does not throw but reports through the failed
        // event a frame later.
        ad.Show();
        inCall = false;
        host.Step();
        ad.Destroy();

        Assert.Equal(new[]
        {
            "updated ok", "form ok", "init True", "loaded ad ok",
            "opened", "impression", "clicked", "closed", "failed The ad has already been shown.",
        }, journal);
    }

    [Fact]
    public void Failures_AreReportedThroughTheCallbacks()
    {
        using var host = new HeadlessHost();
        var svc = NewService(unit: "");
        var journal = new List<string>();

        // No update has succeeded yet, so the callback gets an error and no form is shown.
        svc.ConsentForms.LoadAndShowConsentFormIfRequired(e => journal.Add($"form before update: {e?.Message}"));
        // The injected error applies to one update: the first call below reports it, the second
        // reports ok without any reset.
        svc.NextUpdateError = new FormError(7, "offline");
        svc.ConsentInformation.Update(new ConsentRequestParameters(), e => journal.Add($"update: {e?.Message}"));
        host.Step();
        Assert.Equal(ConsentStatus.Unknown, svc.ConsentInformation.ConsentStatus);

        svc.ConsentInformation.Update(new ConsentRequestParameters(), e => journal.Add($"update: {e?.Message ?? "ok"}"));
        svc.Initialize(_ => { });
        // The unit id is not empty here, so the unanswered consent is what causes error code 2.
        svc.LoadInterstitial("x", new AdRequest(), (a, e) => journal.Add($"load without consent: {e?.Code}"));
        host.Step();

        // Declining still obtains consent; the house cards never use personal data.
        svc.ConsentForms.LoadAndShowConsentFormIfRequired(_ => journal.Add("answered"));
        Tap(host, svc.ShownForm!.DeclineButton!);
        host.Step();
        Assert.Equal(ConsentStatus.Obtained, svc.ConsentInformation.ConsentStatus);
        // ConsentStatus only says that the user has answered; ConsentChoice holds the answer
        // itself.
        Assert.False(svc.ConsentChoice);

        // Answered: no form any more, the callback comes in the next frame.
        svc.ConsentForms.LoadAndShowConsentFormIfRequired(e => journal.Add($"again: {e?.Message ?? "no form"}"));
        Assert.Null(svc.ShownForm);
        // Consent is settled by now, so the empty unit id is the reason for this failure.
        svc.LoadInterstitial(svc.Settings.InterstitialAdUnitId, new AdRequest(), (a, e) => journal.Add($"empty unit: {e?.Message}"));
        host.Step();

        // The privacy options form reopens the choice.
        svc.ConsentForms.ShowPrivacyOptionsForm(e => journal.Add($"privacy: {e?.Message ?? "ok"}"));
        Assert.True(svc.ShownForm!.IsPrivacyOptions);
        Tap(host, svc.ShownForm.AllowButton!);
        host.Step();
        Assert.True(svc.ConsentChoice);

        Assert.Equal(new[]
        {
            "form before update: Consent information has not been updated yet.",
            "update: offline",
            "update: ok",
            "load without consent: 2",
            "answered",
            "again: no form",
            "empty unit: Invalid request: the ad unit id is empty.",
            "privacy: ok",
        }, journal);
    }

    [Fact]
    public void SettingsComeFromTheRegisteredAssetOrTheStore()
    {
        using var host = new HeadlessHost();
        // No asset is registered yet, so Load falls back to the value in the store. Once one is
        // registered below, it wins although the store still holds its value.
        SettingsStore.SetString("AdsInterstitialUnitId", "unit-from-store");
        Assert.Equal("unit-from-store", AdsSettings.Load().InterstitialAdUnitId);
        Resources.Register(AdsSettings.ResourcePath, new AdsSettings { InterstitialAdUnitId = "unit-from-asset" });
        Assert.Equal("unit-from-asset", AdsSettings.Load().InterstitialAdUnitId);
        // The test installs no service itself, yet the one returned here carries the registered
        // asset's settings.
        Assert.Equal("unit-from-asset", ((LocalAdsService)Ads.Service).Settings.InterstitialAdUnitId);
    }
}
