using DoughDash.Platform.Simulation;

namespace DoughDash.Platform.AdMob;

/// <summary>
/// The desktop consent platform. Updating the consent information answers after a short delay with the file's
/// error or none; a required form is the screen's consent dialog, answered by the player (or the headless policy).
/// Any answer leaves consent obtained and ads requestable, the answer deciding only whether ads are personalised;
/// the file can make ads never requestable and a required form fail to load. Answers are delivered on the main
/// thread through the engine's queue. Consent lives for the run: nothing is stored between runs.
/// </summary>
public sealed class SimulatedConsent : IConsentPlatform
{
    /// <summary>The form error a failing form load answers with.</summary>
    public static readonly FormError FormLoadError = new(2, "Consent form could not be loaded.");

    private readonly AdSimulation _sim;
    private bool _updating;

    internal SimulatedConsent(AdSimulation sim) => _sim = sim;

    public ConsentStatus ConsentStatus { get; private set; } = ConsentStatus.Unknown;

    /// <summary>The player's answer, once given: whether ads may be personalised.</summary>
    public bool? Personalised { get; private set; }

    /// <summary>The parameters of the latest update (the debug settings the adapter sent).</summary>
    public ConsentRequestParameters? LastParameters { get; private set; }

    private ConsentSimSettings Settings => _sim.Settings.Consent;

    public bool CanRequestAds() =>
        !Settings.MayNotRequestAds && ConsentStatus is ConsentStatus.Obtained or ConsentStatus.NotRequired;

    public void Update(ConsentRequestParameters parameters, Action<FormError?> onUpdated)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        ArgumentNullException.ThrowIfNull(onUpdated);
        LastParameters = parameters;
        _updating = true;
        _sim.AtMain(Settings.UpdateDelaySeconds, () =>
        {
            _updating = false;
            FormError? error = null;
            if (Settings.UpdateError is { } e) error = new FormError(e.Code, e.Message);
            else if (ConsentStatus != ConsentStatus.Obtained)
                ConsentStatus = FormRequired(parameters) ? ConsentStatus.Required : ConsentStatus.NotRequired;
            _sim.DeliverOnMain(AdSimulation.ConsentName, error is null ? "infoUpdated" : "infoUpdateFailed", "", () => onUpdated(error));
        });
    }

    public void LoadAndShowConsentFormIfRequired(Action<FormError?> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        if (ConsentStatus != ConsentStatus.Required || _updating)
        {
            _sim.DeliverOnMain(AdSimulation.ConsentName, "formNotRequired", "", () => onDismissed(null));
            return;
        }
        _sim.AtMain(0.2, () =>
        {
            if (Settings.FormLoadFails)
            {
                _sim.DeliverOnMain(AdSimulation.ConsentName, "formLoadFailed", "", () => onDismissed(FormLoadError));
                return;
            }
            _sim.Screen.ShowConsentDialog(new ConsentDialogOnScreen(choice =>
            {
                Personalised = choice == ConsentChoice.Consent;
                ConsentStatus = ConsentStatus.Obtained;
                _sim.DeliverOnMain(AdSimulation.ConsentName, "formDismissed", "", () => onDismissed(null));
            }));
            _sim.Note(AdSimulation.ConsentName, "formShown", "");
        });
    }

    private bool FormRequired(ConsentRequestParameters parameters) => Settings.FormRequired switch
    {
        ConsentFormRequirement.Always => true,
        ConsentFormRequirement.Never => false,
        _ => parameters.ConsentDebugSettings?.DebugGeography == DebugGeography.EEA,
    };
}
