using System.Text.Json;
using Sandspan.Engine.Storage;
using Sandspan.Engine.Logging;

namespace Sandspan.Services.Ads.Sdk;

/// <summary>
/// A network's consent step: an information update that says whether consent is required here,
/// the consent form when it is, and the player's answer kept in the data folder across runs.
/// Errors come back as messages.
/// </summary>
public sealed class NetworkConsent
{
    private const double UpdateLatency = 0.3;
    private const double FormLoadLatency = 0.2;

    private readonly object _lock = new();
    private readonly SimulatedAdNetwork _network;
    private readonly string _file;
    private bool _required;
    private bool _formShowing;
    private bool? _personalized;

    internal NetworkConsent(SimulatedAdNetwork network, string file)
    {
        _network = network;
        _file = file;
        _personalized = Read();
    }

    /// <summary>Whether the player chose personalised ads in the form; null before any answer.</summary>
    public bool? PersonalizedAds
    {
        get
        {
            lock (_lock)
            {
                return _personalized;
            }
        }
    }

    /// <summary>Ads may be requested: the player answered, now or in an earlier run, or no answer is required.</summary>
    public bool CanRequestAds()
    {
        lock (_lock)
        {
            return _personalized is not null || !_required;
        }
    }

    /// <summary>Asks whether consent is required here; the callback gets null or the error. Players under the age of consent are never asked.</summary>
    public void Update(bool underAgeOfConsent, Action<string?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var settings = _network.Settings;
        _network.Post(_network.Now() + UpdateLatency, () =>
        {
            if (settings.ConsentInfoUpdateFails)
            {
                onComplete("Consent information could not be fetched.");
                return;
            }
            lock (_lock)
            {
                _required = settings.ConsentRequired && !underAgeOfConsent;
            }
            onComplete(null);
        });
    }

    /// <summary>Shows the consent form when an answer is required and missing; the callback runs when it is dismissed, or at once.</summary>
    public void LoadAndShowConsentFormIfRequired(Action<string?> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        var now = _network.Now();
        lock (_lock)
        {
            if (!_required || _personalized is not null)
            {
                _network.Post(now, () => onDismissed(null));
                return;
            }
            if (_formShowing)
            {
                _network.Post(now, () => onDismissed("The consent form is already showing."));
                return;
            }
            _formShowing = true;
        }
        if (_network.Settings.ConsentFormFails)
        {
            _network.Post(now + FormLoadLatency, () =>
            {
                lock (_lock)
                {
                    _formShowing = false;
                }
                onDismissed("The consent form could not be loaded.");
            });
            return;
        }
        var form = new ConsentFormSlot(_network.Name, consent =>
        {
            lock (_lock)
            {
                _personalized = consent;
                _formShowing = false;
            }
            Write(consent);
            _network.Screen.SetConsentForm(null);
            _network.Post(_network.Now(), () => onDismissed(null));
        });
        _network.Post(now + FormLoadLatency, () => _network.Screen.SetConsentForm(form));
    }

    // A stored answer is a few bytes; anything far larger is not one.
    private const long MaxFileBytes = 64 << 10;

    private bool? Read()
    {
        try
        {
            if (!File.Exists(_file))
            {
                return null;
            }
            // Never waits on a FIFO in its place.
            var json = Utf8Text.WithoutByteOrderMark(RegularFile.ReadAllBytes(_file, MaxFileBytes));
            return JsonSerializer.Deserialize<StoredConsent>(json)?.Personalized;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            // A damaged answer is not an answer: the form is asked again.
            _network.Log.Write(LogLevel.Warning, $"{_network.Name}: consent file unreadable, asking again: {e.Message}");
            return null;
        }
    }

    private void Write(bool personalized)
    {
        try
        {
            AtomicFile.WriteAllText(_file, JsonSerializer.Serialize(new StoredConsent(personalized)), createFolder: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _network.Log.Write(LogLevel.Error, $"{_network.Name}: consent could not be stored: {e.Message}");
        }
    }

    private sealed record StoredConsent(bool Personalized);
}
