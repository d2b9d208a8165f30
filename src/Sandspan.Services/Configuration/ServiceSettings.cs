using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Sandspan.Engine.Storage;
using Sandspan.Engine.Core;
using Sandspan.Engine.Logging;

namespace Sandspan.Services.Configuration;

/// <summary>
/// The services' settings, read from "settings.json" in the data folder. A missing file is created
/// with the defaults; keys the file does not name keep their defaults; a damaged file is reported
/// in one log line, left as it is, and the defaults are used.
/// </summary>
public sealed class ServiceSettings
{
    public const string FileName = "settings.json";

    /// <summary>Larger files are not read: settings edited by hand are a few kilobytes.</summary>
    public const int MaxFileBytes = 4 << 20;

    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter() },
    };

    public RemoteConfigSettings RemoteConfig { get; set; } = new();
    public AnalyticsSettings Analytics { get; set; } = new();
    public CrossPromotionSettings CrossPromotion { get; set; } = new();

    /// <summary>The ad simulation's section, kept as written; read it with <see cref="ReadAds{T}"/>.</summary>
    public JsonObject Ads { get; set; } = new();

    /// <summary>False when the file exists but could not be read at all (not when it was merely damaged).</summary>
    [JsonIgnore]
    public bool Readable { get; private set; } = true;

    /// <summary>Why the file was not used, or null when it was read (or created) as it is.</summary>
    [JsonIgnore]
    public string? Problem { get; private set; }

    /// <summary>The file these settings came from.</summary>
    [JsonIgnore]
    public string Path { get; private set; } = string.Empty;

    /// <summary>The settings of the running game, read when first asked for.</summary>
    public static ServiceSettings Current => HostLocal<ServiceSettings>.GetOrAdd(static host => Load(host.DataPath, host.Log));

    /// <summary>The "ads" section as a typed object; keys it does not name keep the type's defaults.</summary>
    public T ReadAds<T>()
        where T : new()
    {
        try
        {
            return Ads.Deserialize<T>(JsonOptions) ?? new T();
        }
        catch (JsonException e)
        {
            Engine.Logging.Log.Current.Write(LogLevel.Error, $"Settings: the \"ads\" section of {Path} is damaged ({e.Message}); using defaults.");
            return new T();
        }
    }

    public static ServiceSettings Load(string dataPath, Log log)
    {
        var path = System.IO.Path.Combine(dataPath, FileName);
        if (FileKinds.Of(path) == FileKind.Missing)
        {
            var defaults = new ServiceSettings { Path = path };
            defaults.TryWriteDefaults(log);
            return defaults;
        }
        string text;
        try
        {
            text = new UTF8Encoding(false).GetString(Utf8Text.WithoutByteOrderMark(RegularFile.ReadAllBytes(path, MaxFileBytes)));
        }
        catch (FileTooLargeException big)
        {
            log.Write(LogLevel.Error, $"Settings: {path} is larger than {MaxFileBytes >> 20} MB ({big.Length} bytes) and is not read; using defaults.");
            return new ServiceSettings { Path = path, Problem = "the file is too large" };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A FIFO or a device in its place is refused unread, never waited on.
            log.Write(LogLevel.Error, $"Settings: cannot read {path} ({e.Message}); using defaults.");
            return new ServiceSettings { Path = path, Readable = false, Problem = e.Message };
        }
        try
        {
            var parsed = JsonSerializer.Deserialize<ServiceSettings>(text, JsonOptions)
                ?? throw new JsonException("the file holds no settings object");
            parsed.RemoteConfig ??= new RemoteConfigSettings();
            parsed.Analytics ??= new AnalyticsSettings();
            parsed.CrossPromotion ??= new CrossPromotionSettings();
            parsed.CrossPromotion.InstalledIds ??= new List<string>();
            parsed.Ads ??= new JsonObject();
            parsed.Path = path;
            parsed.CheckValues(log);
            return parsed;
        }
        catch (JsonException e)
        {
            // The player's file stays untouched so that a typo can be mended by hand.
            log.Write(LogLevel.Error, $"Settings: {path} is damaged ({e.Message}); using defaults.");
            return new ServiceSettings { Path = path, Problem = e.Message };
        }
    }

    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions);

    private void CheckValues(Log log)
    {
        if (string.IsNullOrWhiteSpace(RemoteConfig.Source))
        {
            RemoteConfig.Source = RemoteConfigSettings.BundledSource;
        }
        if (!(RemoteConfig.PollSeconds > 0) || double.IsInfinity(RemoteConfig.PollSeconds))
        {
            log.Write(LogLevel.Warning, $"Settings: remoteConfig.pollSeconds must be more than 0, not {RemoteConfig.PollSeconds}; using 60.");
            RemoteConfig.PollSeconds = 60;
        }
        else if (RemoteConfig.PollSeconds < RemoteConfigSettings.MinPollSeconds)
        {
            // A poll every frame or so would hammer the source.
            log.Write(LogLevel.Warning, $"Settings: remoteConfig.pollSeconds is at least {RemoteConfigSettings.MinPollSeconds}, not {RemoteConfig.PollSeconds}; using {RemoteConfigSettings.MinPollSeconds}.");
            RemoteConfig.PollSeconds = RemoteConfigSettings.MinPollSeconds;
        }
        if (!Enum.IsDefined(Analytics.Environment))
        {
            log.Write(LogLevel.Warning, $"Settings: analytics.environment {(int)Analytics.Environment} is unknown; using Release.");
            Analytics.Environment = AnalyticsSettings.AnalyticsEnvironmentDefault;
        }
        if (string.IsNullOrWhiteSpace(Analytics.CollectorUrl))
        {
            Analytics.CollectorUrl = null;
        }
    }

    private void TryWriteDefaults(Log log)
    {
        try
        {
            AtomicFile.WriteAllText(Path, ToJson() + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(LogLevel.Warning, $"Settings: cannot create {Path} ({e.Message}); using defaults.");
        }
    }
}
