using System.Numerics;

namespace Rollwerk.Engine;

/// <summary>
/// The consent and privacy-options form of the local advertising service: a full-screen panel with
/// the wording of <see cref="AdsSettings"/> and two buttons. It survives scene loads until answered
/// and works while the game is paused (the interface runs on real time).
/// </summary>
public sealed class LocalConsentForm : Behaviour
{
    [NotCopied] public Button? AllowButton;
    [NotCopied] public Button? DeclineButton;
    [NotCopied] public Text? BodyText;
    [NotCopied] private Action<bool>? _onAnswer;
    [NotCopied] private bool _answered;

    /// <summary>Whether this is the privacy-options form (reopened from the game) rather than the first ask.</summary>
    [NotCopied] public bool IsPrivacyOptions;

    internal static LocalConsentForm Build(AdsSettings s, bool underAge, bool privacyOptions, bool? currentChoice, Action<bool> onAnswer)
    {
        var canvas = Ui.CreateCanvas(privacyOptions ? "Privacy Options Form" : "Consent Form", new Vector2(1280, 720), 31000);
        EngineObject.DontDestroyOnLoad(canvas.SceneObject);
        var form = canvas.SceneObject.AddComponent<LocalConsentForm>();
        form._onAnswer = onAnswer;
        form.IsPrivacyOptions = privacyOptions;

        var dim = Ui.CreateImage(canvas.Transform, "Backdrop", Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.75f));
        dim.UiRectangle.Stretch();
        var panel = Ui.CreateImage(canvas.Transform, "Panel", Vector2.Zero, new Vector2(820, 460), new Color(0.97f, 0.97f, 0.95f, 1f));
        var dark = new Color(0.12f, 0.12f, 0.14f, 1f);
        Ui.CreateText(panel.Transform, "Title", s.ConsentTitle, new Vector2(0, 180), new Vector2(760, 60), 40f, dark);
        string body = s.ConsentBody;
        if (underAge && !string.IsNullOrEmpty(s.UnderAgeNote)) body += "\n" + s.UnderAgeNote;
        if (privacyOptions && currentChoice.HasValue) body += currentChoice.Value ? "\n(Ahora: permitido)" : "\n(Ahora: rechazado)";
        form.BodyText = Ui.CreateText(panel.Transform, "Body", body, new Vector2(0, 30), new Vector2(760, 220), 24f, dark);
        form.BodyText.Wrap = true;
        form.AllowButton = Ui.CreateButton(panel.Transform, s.ConsentAllowLabel, new Vector2(170, -160), new Vector2(300, 70), Color.White, new Color(0.13f, 0.45f, 0.8f, 1f), 28f);
        form.AllowButton.SceneObject.Name = "Allow";
        form.DeclineButton = Ui.CreateButton(panel.Transform, s.ConsentDeclineLabel, new Vector2(-170, -160), new Vector2(300, 70), dark, new Color(0.85f, 0.85f, 0.85f, 1f), 28f);
        form.DeclineButton.SceneObject.Name = "Decline";
        form.AllowButton.OnClick.AddListener(() => form.Answer(true));
        form.DeclineButton.OnClick.AddListener(() => form.Answer(false));
        form.AllowButton.Select();
        return form;
    }

    /// <summary>Answers the form as the buttons do.</summary>
    public void Answer(bool allowed)
    {
        if (_answered) return;
        _answered = true;
        _onAnswer?.Invoke(allowed);
    }
}
