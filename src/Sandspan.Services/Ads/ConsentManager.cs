using System.Globalization;
using Sandspan.Engine.Core;
using Sandspan.Engine.Platform;
using Sandspan.Engine.UI;

namespace Sandspan.Services.Ads;

/// <summary>The game's own consent dialog: the player enters an age and accepts; ads start then.</summary>
public sealed class ConsentManager : Behaviour
{
    private int _userAge;
    public Text? ageCounter;
    public Button? continueButton;
    public GameObject? consentDialogue;

    /// <summary>The age chosen on the slider.</summary>
    public int UserAge => _userAge;

    protected override void Awake()
    {
        // Nothing is accepted before an age above 0 was chosen.
        if (continueButton is not null)
        {
            continueButton.interactable = false;
        }
    }

    public void OnSliderValueChange(float value)
    {
        if (ageCounter is not null)
        {
            ageCounter.text = string.Format(CultureInfo.InvariantCulture, "{0} Year(s) old", value);
        }
        _userAge = (int)value;
        if (continueButton is not null)
        {
            continueButton.interactable = value > 0;
        }
    }

    public void OnConsentButtonPressed()
    {
        AdsManager.Instance?.OnConsentUser(true, _userAge);
        (consentDialogue ?? gameObject).SetActive(false);
    }

    public void OnPrivacyPolicyButtonClicked() => Application.OpenURL(AdsManager.Instance?.privacyPolicyLink ?? string.Empty);

    public void OnTermsOfUserButtonClicked() => Application.OpenURL(AdsManager.Instance?.termOfUseLink ?? string.Empty);
}
