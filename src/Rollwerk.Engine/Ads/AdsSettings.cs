namespace Rollwerk.Engine;

/// <summary>One house advert: a full-screen card promoting something of the game itself.</summary>
[Serializable]
public sealed class HouseCard
{
    public string Title = "";
    public string Body = "";
    public Color Background = new(0.12f, 0.3f, 0.55f, 1f);
    /// <summary>An http(s) address opened when the card is tapped; empty for none.</summary>
    public string Url = "";
}

/// <summary>
/// The settings of the advertising service: the application and interstitial ad unit
/// identifiers, whether consent is asked, the consent form's wording and the house cards.
/// <see cref="Load"/> takes the asset registered as resource "AdsSettings"; without one, the
/// identifiers come from the settings-store strings "AdsAppId" and "AdsInterstitialUnitId".
/// </summary>
public sealed class AdsSettings : Asset
{
    /// <summary>Resource path of the settings asset.</summary>
    public const string ResourcePath = "AdsSettings";

    public string AppId = "";
    public string InterstitialAdUnitId = "";
    /// <summary>Whether the user is asked for consent before adverts (false: consent not required).</summary>
    public bool ConsentRequired = true;
    /// <summary>Settings-store key (int) of the user's answer: 1 allowed, 0 declined personalised adverts.</summary>
    public string ConsentStoreKey = "AdsConsentChoice";

    public string ConsentTitle = "Tu privacidad";
    public string ConsentBody = "Rollwerk muestra anuncios propios a pantalla completa entre partidas.\nNo se envía ningún dato fuera de este equipo.\n¿Permites que los anuncios usen tus preferencias del juego?";
    public string ConsentAllowLabel = "Permitir";
    public string ConsentDeclineLabel = "No, gracias";
    public string UnderAgeNote = "Los anuncios nunca se personalizan.";
    public string CloseLabel = "X";

    public List<HouseCard> HouseCards = new();

    /// <summary>The registered settings, or settings built from the settings store.</summary>
    public static AdsSettings Load()
    {
        var s = Resources.Exists(ResourcePath) ? Resources.Load<AdsSettings>(ResourcePath) : null;
        if (s is not null) return s;
        s = new AdsSettings
        {
            Name = ResourcePath,
            AppId = SettingsStore.GetString("AdsAppId", ""),
            InterstitialAdUnitId = SettingsStore.GetString("AdsInterstitialUnitId", ""),
        };
        s.AddDefaultCards();
        return s;
    }

    /// <summary>Adds the game's standard house cards.</summary>
    public void AddDefaultCards()
    {
        HouseCards.Add(new HouseCard { Title = "¡Prueba otro mapa!", Body = "Hay mapas con rampas, ventiladores y helicópteros.\nElige uno al azar en el menú.", Background = new Color(0.1f, 0.32f, 0.6f, 1f) });
        HouseCards.Add(new HouseCard { Title = "Pinta tu coche", Body = "En el garaje puedes cambiar el color de cada coche.", Background = new Color(0.55f, 0.16f, 0.12f, 1f) });
        HouseCards.Add(new HouseCard { Title = "Engancha un remolque", Body = "Los camiones pueden llevar remolques: acércate y pulsa T.", Background = new Color(0.16f, 0.42f, 0.2f, 1f) });
    }
}
