using Dashblade.Engine;

namespace Dashblade.Platform;

public enum ConsentStatus { Unknown, NotRequired, Required, Obtained }

/// <summary>A consent service as the consent flow uses it. Callbacks arrive on the main thread.</summary>
public interface IConsentService
{
    ConsentStatus status { get; }
    bool isConsentFormAvailable { get; }
    /// <summary>The player's answer: true for personalised ads and analytics, false for neither, null before the answer.</summary>
    bool? personalised { get; }
    /// <summary>Raised with the answer whenever the player gives or changes it.</summary>
    event Action<bool>? answered;

    /// <summary>Brings the consent information up to date; the callback gets an error text or null.</summary>
    void RequestConsentInfoUpdate(bool tagForUnderAgeOfConsent, Action<string?> onDone);
    /// <summary>Loads a consent form; the callback gets the form, or null and an error text.</summary>
    void LoadConsentForm(Action<IConsentForm?, string?> onLoaded);
    /// <summary>Stores a new answer (the settings' switch).</summary>
    void SetAnswer(bool personalised);
}

public interface IConsentForm
{
    /// <summary>Shows the form; the callback gets an error text or null when the form is dismissed.</summary>
    void Show(Action<string?> onDismissed);
}

/// <summary>
/// The desktop's consent: the answer is stored under "adConsent" (1 yes, 2 no; absent: not
/// asked yet), and the form is a dialog drawn by the game. At most one dialog is on screen: a
/// second show while it is up waits for the same dialog instead of opening another.
/// </summary>
public sealed class LocalConsent : IConsentService
{
    public const string Key = "adConsent";
    const int Yes = 1, No = 2;

    ConsentDialog? dialog;
    readonly List<Action<string?>> waiting = new();

    public ConsentStatus status => personalised is null ? ConsentStatus.Required : ConsentStatus.Obtained;
    public bool isConsentFormAvailable => true;
    public bool? personalised => Prefs.GetInt(Key) switch { Yes => true, No => false, _ => null };
    public bool isDialogOpen => dialog.IsAlive();
    public event Action<bool>? answered;

    public void RequestConsentInfoUpdate(bool tagForUnderAgeOfConsent, Action<string?> onDone) => onDone(null);

    public void LoadConsentForm(Action<IConsentForm?, string?> onLoaded) => onLoaded(new Form(this), null);

    public void SetAnswer(bool personalised)
    {
        Prefs.SetInt(Key, personalised ? Yes : No);
        Log.Info($"Consent answered: personalised ads and analytics {(personalised ? "yes" : "no")}");
        answered?.Invoke(personalised);
    }

    void ShowDialog(Action<string?> onDismissed)
    {
        waiting.Add(onDismissed);
        if (dialog.IsAlive()) return;
        dialog = ConsentDialog.Open(answer =>
        {
            dialog = null;
            SetAnswer(answer);
            var callbacks = waiting.ToArray();
            waiting.Clear();
            foreach (var c in callbacks) c(null);
        });
    }

    sealed class Form(LocalConsent owner) : IConsentForm
    {
        public void Show(Action<string?> onDismissed) => owner.ShowDialog(onDismissed);
    }
}
