using Sandspan.Engine.Core;
using Sandspan.Engine.UI;

namespace Sandspan.Services.Ads.Views;

/// <summary>
/// Wires the consent dialog's controls to its <see cref="ConsentManager"/> when the dialog is
/// created, so that each copy of the template talks to its own manager.
/// </summary>
public sealed class ConsentDialogBindings : Behaviour
{
    public ConsentManager? consentManager;
    public Slider? ageSlider;
    public Button? privacyButton;
    public Button? termsButton;

    /// <summary>The sentence on why the age is asked, which opens the privacy policy.</summary>
    public Button? ageReasonButton;

    protected override void Awake()
    {
        var manager = consentManager;
        if (manager is null)
        {
            return;
        }
        ageSlider?.onValueChanged.RemoveAllListeners();
        ageSlider?.onValueChanged.AddListener(manager.OnSliderValueChange);
        manager.continueButton?.onClick.RemoveAllListeners();
        manager.continueButton?.onClick.AddListener(manager.OnConsentButtonPressed);
        privacyButton?.onClick.RemoveAllListeners();
        privacyButton?.onClick.AddListener(manager.OnPrivacyPolicyButtonClicked);
        ageReasonButton?.onClick.RemoveAllListeners();
        ageReasonButton?.onClick.AddListener(manager.OnPrivacyPolicyButtonClicked);
        termsButton?.onClick.RemoveAllListeners();
        termsButton?.onClick.AddListener(manager.OnTermsOfUserButtonClicked);
    }
}
