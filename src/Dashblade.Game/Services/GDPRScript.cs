using Dashblade.Engine;
using Dashblade.Platform;

namespace Dashblade.Services;

/// <summary>
/// The consent flow, started on its first frame: brings the consent information up to date,
/// loads the form and shows it while consent is required. It runs once per process (a scene
/// that holds it again does nothing), and a form dismissed without consent is not shown again
/// before the next start.
/// </summary>
public class GDPRScript : Component
{
    public IConsentForm? _consentForm;

    IConsentService consent = null!;
    bool shownOnce;

    protected override void Start()
    {
        var hub = PlatformHub.Get();
        if (hub.consentFlowRan) return;
        hub.consentFlowRan = true;
        consent = hub.consent;
        consent.RequestConsentInfoUpdate(false, error =>
        {
            if (error != null)
            {
                Log.Error(error);
                return;
            }
            if (consent.isConsentFormAvailable) LoadForm();
        });
    }

    void LoadForm()
    {
        consent.LoadConsentForm((form, error) =>
        {
            if (error != null)
            {
                Log.Error(error);
                return;
            }
            _consentForm = form;
            if (consent.status != ConsentStatus.Required || form is null) return;
            if (shownOnce)
            {
                Log.Info("Consent is still required after the form closed; it is asked again at the next start");
                return;
            }
            shownOnce = true;
            form.Show(OnDismissed);
        });
    }

    void OnDismissed(string? error)
    {
        if (error != null)
        {
            Log.Error(error);
            return;
        }
        LoadForm();
    }
}
