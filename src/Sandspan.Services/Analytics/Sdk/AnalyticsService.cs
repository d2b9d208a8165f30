using System.Globalization;
using System.Text;
using System.Text.Json;
using Sandspan.Engine.Core;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Storage;
using Sandspan.Services.Configuration;

namespace Sandspan.Services.Analytics.Sdk;

/// <summary>
/// Our analytics service. Every event is appended as one JSON line (time, name, parameters) to
/// "analytics.jsonl" in the data folder; with a collector address set it is also queued on disk
/// and sent in batches (see the collector part of this type).
/// </summary>
public sealed partial class AnalyticsService : IDisposable
{
    public const string EventLogin = "login";
    public const string EventLogFileName = "analytics.jsonl";

    private readonly object _logGate = new();
    private readonly string _dataPath;
    private readonly string _eventLogPath;
    private readonly ServiceSettings _settings;
    private readonly Log _log;
    private readonly TimeProvider _wallClock;
    private volatile bool _collectionEnabled = true;
    private volatile bool _disposed;

    // Events not recorded since the last one that was (a full disk): said once per outage, not per event.
    private int _unrecorded;

    public AnalyticsService(string dataPath, ServiceSettings settings, Log log, TimeProvider? wallClock = null)
    {
        _dataPath = dataPath;
        _eventLogPath = Path.Combine(dataPath, EventLogFileName);
        _settings = settings;
        _log = log;
        _wallClock = wallClock ?? TimeProvider.System;
        _collector = CreateCollector(settings.Analytics.CollectorUrl);
    }

    /// <summary>The service of the running game, made from its settings when first asked for.</summary>
    public static AnalyticsService DefaultInstance => HostLocal<AnalyticsService>.GetOrAdd(static host =>
    {
        var service = new AnalyticsService(host.DataPath, ServiceSettings.Current, host.Log);
        service.AttachTo(host);
        return service;
    });

    public bool CollectionEnabled => _collectionEnabled;

    /// <summary>Checks on a worker thread that the data folder can be written and the settings read.</summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() =>
    {
        if (_disposed)
        {
            return DependencyStatus.UnavailableDisabled;
        }
        if (!_settings.Readable)
        {
            return DependencyStatus.UnavailableInvalid;
        }
        var probe = Path.Combine(_dataPath, ".analytics-probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(_dataPath);
            File.WriteAllText(probe, string.Empty);
            return DependencyStatus.Available;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write(LogLevel.Warning, $"Analytics service: the data folder {_dataPath} cannot be written: {e.Message}");
            return DependencyStatus.UnavailablePermission;
        }
        finally
        {
            try
            {
                File.Delete(probe);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    });

    public void SetAnalyticsCollectionEnabled(bool enabled) => _collectionEnabled = enabled;

    public void LogEvent(string name) => LogEvent(name, Array.Empty<Parameter>());

    /// <summary>Records the event at once, so that it survives a crash right after.</summary>
    public void LogEvent(string name, params Parameter[] parameters)
    {
        if (!_collectionEnabled || _disposed)
        {
            return;
        }
        var line = EventLine(name, parameters);
        lock (_logGate)
        {
            try
            {
                RegularFile.AppendWhole(_eventLogPath, Encoding.UTF8.GetBytes(line + "\n"));
                _collector?.Append(line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (_unrecorded++ == 0)
                {
                    _log.Write(LogLevel.Error, $"Analytics service: cannot record events ({e.Message}); they are lost until it can again.");
                }
                return;
            }
            if (_unrecorded > 0)
            {
                _log.Write(LogLevel.Warning, $"Analytics service: events are recorded again; {_unrecorded} could not be recorded meanwhile.");
                _unrecorded = 0;
            }
        }
    }

    private string EventLine(string name, Parameter[] parameters)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("id", Guid.NewGuid().ToString("N"));
            json.WriteString("time", _wallClock.GetUtcNow().UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
            json.WriteString("name", name);
            json.WriteStartObject("parameters");
            foreach (var p in parameters)
            {
                if (p.StringValue is not null)
                {
                    json.WriteString(p.Name, p.StringValue);
                }
                else if (double.IsFinite(p.DoubleValue))
                {
                    json.WriteNumber(p.Name, p.DoubleValue);
                }
                else
                {
                    // JSON has no infinities; keep the value readable rather than drop the event.
                    json.WriteString(p.Name, p.DoubleValue.ToString(CultureInfo.InvariantCulture));
                }
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _collector?.Dispose();
    }
}
