using System.Text.Json;
using Sandspan.Engine.Logging;

namespace Sandspan.Services.Ads.Sdk.AdNetwork;

/// <summary>
/// The first network's consent SDK: a consent information update, the consent form when it is
/// required, and the player's answer kept in the data folder across runs.
/// </summary>
public sealed class ConsentInformation
{
    private const double UpdateLatency = 0.3;
    private const double FormLoadLatency = 0.2;

    private readonly object _lock = new();
    private readonly AdNetworkSdk _sdk;
    private readonly string _file;
    private ConsentStatus _status = ConsentStatus.Unknown;
    private bool _formShowing;
    private StoredConsent? _stored;

    internal ConsentInformation(AdNetworkSdk sdk, string file)
    {
        _sdk = sdk;
        _file = file;
        _stored = Read();
    }

    public ConsentStatus ConsentStatus
    {
        get
        {
            lock (_lock)
            {
                return _status;
            }
        }
    }

    /// <summary>Whether the player chose personalised ads in the form; null before any answer.</summary>
    public bool? PersonalizedAds
    {
        get
        {
            lock (_lock)
            {
                return _stored?.Personalized;
            }
        }
    }

    /// <summary>Ads may be requested: consent was obtained, now or in an earlier run, or is not required.</summary>
    public bool CanRequestAds()
    {
        lock (_lock)
        {
            return _stored is not null || _status is ConsentStatus.NotRequired or ConsentStatus.Obtained;
        }
    }

    /// <summary>Asks whether consent is required here; the callback gets null or the error.</summary>
    public void Update(ConsentRequestParameters request, Action<ConsentFormError?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onComplete);
        var settings = _sdk.Settings;
        _sdk.Deliver(_sdk.Now() + UpdateLatency, () =>
        {
            if (settings.ConsentInfoUpdateFails)
            {
                onComplete(new ConsentFormError(1, "Consent information could not be fetched."));
                return;
            }
            lock (_lock)
            {
                _status = _stored is not null ? ConsentStatus.Obtained
                    : settings.ConsentRequired && !request.TagForUnderAgeOfConsent ? ConsentStatus.Required
                    : ConsentStatus.NotRequired;
            }
            onComplete(null);
        });
    }

    /// <summary>Shows the consent form when it is required; the callback runs when it is dismissed, or at once.</summary>
    public void LoadAndShowConsentFormIfRequired(Action<ConsentFormError?> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        var now = _sdk.Now();
        lock (_lock)
        {
            if (_status != ConsentStatus.Required)
            {
                _sdk.Deliver(now, () => onDismissed(null));
                return;
            }
            if (_formShowing)
            {
                _sdk.Deliver(now, () => onDismissed(new ConsentFormError(3, "The consent form is already showing.")));
                return;
            }
            _formShowing = true;
        }
        if (_sdk.Settings.ConsentFormFails)
        {
            _sdk.Deliver(now + FormLoadLatency, () =>
            {
                lock (_lock)
                {
                    _formShowing = false;
                }
                onDismissed(new ConsentFormError(2, "The consent form could not be loaded."));
            });
            return;
        }

        var form = new ConsentFormSlot(AdNetworkSdk.NetworkName, consent =>
        {
            lock (_lock)
            {
                _stored = new StoredConsent(consent);
                _status = ConsentStatus.Obtained;
                _formShowing = false;
            }
            Write(new StoredConsent(consent));
            _sdk.Screen.SetConsentForm(null);
            _sdk.Deliver(_sdk.Now(), () => onDismissed(null));
        });
        _sdk.Post(now + FormLoadLatency, () => _sdk.Screen.SetConsentForm(form));
    }

    /// <summary>Forgets the stored answer, so the form is shown again where it is required.</summary>
    public void Reset()
    {
        lock (_lock)
        {
            _stored = null;
            _status = ConsentStatus.Unknown;
        }
        try
        {
            File.Delete(_file);
        }
        catch (IOException e)
        {
            _sdk.Log.Write(LogLevel.Warning, $"AdNetworkSdk: consent file could not be removed: {e.Message}");
        }
    }

    private StoredConsent? Read()
    {
        try
        {
            if (!File.Exists(_file))
            {
                return null;
            }
            return JsonSerializer.Deserialize<StoredConsent>(File.ReadAllText(_file));
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            // A damaged answer is not an answer: the form is asked again.
            _sdk.Log.Write(LogLevel.Warning, $"AdNetworkSdk: consent file unreadable, asking again: {e.Message}");
            return null;
        }
    }

    private void Write(StoredConsent consent)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_file)!);
            var temp = _file + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(consent));
            File.Move(temp, _file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _sdk.Log.Write(LogLevel.Error, $"AdNetworkSdk: consent could not be stored: {e.Message}");
        }
    }

    private sealed record StoredConsent(bool Personalized);
}
