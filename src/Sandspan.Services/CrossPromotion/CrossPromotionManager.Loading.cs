using Sandspan.Engine.Storage;
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Timing;

namespace Sandspan.Services.CrossPromotion;

// The data file: from the device cache, else from the server with a bounded number of tries. It is
// read, decoded, parsed and cached on a worker: a file of megabytes costs no frame.
public sealed partial class CrossPromotionManager
{
    public const int MaxDataFileTries = 10;
    public const float DataFileRetryDelaySeconds = 2f;
    public const string LocalOpenErrorLine = LogPrefix + "Error while opening CommonLink.plist file locally!";
    public const string NoCachedDataLine = LogPrefix + "No data file is cached yet; it is loaded from the server.";

    private bool _dataFileRequestRunning;

    /// <summary>Raised on the main thread as each request for the data file leaves for the server.</summary>
    public event Action? DataFileRequested;
    private bool _localLoadRunning;

    /// <summary>Starts loading: the cached data file and images, falling back to the server.</summary>
    public void LoadDataFileFromLocal()
    {
        if (!TryGetCache(out var cache) || _localLoadRunning)
        {
            return;
        }
        _crossPromotionCommonLinkPath = cache.DataFilePath;
        _localLoadRunning = true;
        StartCoroutine(LoadLocal(cache));
    }

    private IEnumerator LoadLocal(CrossPromotionCache cache)
    {
        try
        {
            var job = Web.Run(() => CrossPromotionData.Parse(NrbfStringRecord.Decode(cache.ReadDataFile())));
            yield return new WaitUntil(() => job.IsCompleted);
            if (!job.IsCompletedSuccessfully)
            {
                var failure = job.Exception?.GetBaseException();
                if (failure is FileNotFoundException or DirectoryNotFoundException)
                {
                    // The first start: nothing is wrong.
                    Log.Info(NoCachedDataLine);
                }
                else
                {
                    if (failure is JsonException)
                    {
                        LogException(failure);
                    }
                    Log.Warning(LocalOpenErrorLine + (failure is null ? string.Empty : " (" + LogText.ClipRuns(failure.Message) + ")"));
                }
                StartCoroutine(LoadDataFileFromServer());
                yield break;
            }
            Take(job.Result);
            LoadingCrossPromotionInterstitialADImageFromLocal();
            LoadingCrossPromotionBannerADImageFromLocal();
        }
        finally
        {
            _localLoadRunning = false;
        }
    }

    /// <summary>Fetches, parses and caches the data file, then starts the interstitial images.</summary>
    public IEnumerator LoadDataFileFromServer()
    {
        if (string.IsNullOrWhiteSpace(_plistLink))
        {
            Log.Info(LogPrefix + "No data file URL is set; house ads stay off.");
            yield break;
        }
        if (_dataFileRequestRunning)
        {
            yield break;
        }
        _dataFileRequestRunning = true;
        Log.Info(LogPrefix + "Loading Data from server...");
        DataFileRequested?.Invoke();
        var request = Web.Get(_plistLink);
        yield return request;
        if (!request.Succeeded)
        {
            _dataFileRequestRunning = false;
            Log.Warning(LogPrefix + "Unable to Load Cross promotion! Check your URL!");
            _loadingTries++;
            if (_loadingTries < MaxDataFileTries)
            {
                StartCoroutine(TryLoadDataFromServer());
            }
            yield break;
        }
        var body = request.Bytes;
        TryGetCache(out var cache);
        var job = Web.Run(() => ParseAndCache(body, cache));
        yield return new WaitUntil(() => job.IsCompleted);
        _dataFileRequestRunning = false;
        if (!job.IsCompletedSuccessfully)
        {
            // An unparsable file is neither cached nor reported as loaded.
            LogException(job.Exception?.GetBaseException() ?? new OperationCanceledException());
            yield break;
        }
        var (data, cacheProblem) = job.Result;
        // Its size and entries, not the body: a server's text does not belong in the player's log in full.
        Log.Info(LogPrefix + string.Create(CultureInfo.InvariantCulture,
            $"Data file of {body.Length} bytes received: {data.InterstitialsListed} interstitial and {data.BannersListed} banner entries."));
        Take(data);
        Log.Info(LogPrefix + "Data loaded in object....");
        if (cacheProblem is not null)
        {
            Log.Error(LogPrefix + "Exception : " + LogText.ClipRuns(cacheProblem));
            yield break;
        }
        Log.Info("Cross promotion data loaded from server successfully...");
        if (data.interstitialGamesList.interstitialDataList.Count > 0)
        {
            Log.Info(LogPrefix + "Interstitial Data found! Loading started..");
            LoadCrossPromotionInterstitialADFromServer();
        }
    }

    /// <summary>Waits 2 seconds of game time, then requests the data file again.</summary>
    public IEnumerator TryLoadDataFromServer()
    {
        yield return new WaitForSeconds(DataFileRetryDelaySeconds);
        yield return LoadDataFileFromServer();
    }

    /// <summary>Parses the data file's text; null (with a log line) when it is not one.</summary>
    public CrossPromotionData? JsonConverter(string jsonString)
    {
        try
        {
            return CrossPromotionData.Parse(jsonString);
        }
        catch (Exception e)
        {
            LogException(e);
            return null;
        }
    }

    /// <summary>True while a data file is still on its way (read from the cache, requested or waiting to be retried).</summary>
    private bool IsDataFilePending =>
        crossPromotionData is null && (_localLoadRunning
            || (!string.IsNullOrWhiteSpace(_plistLink) && _loadingTries < MaxDataFileTries && (_dataFileRequestRunning || _loadingTries > 0)));

    private void Take(CrossPromotionData data)
    {
        crossPromotionData = data;
        foreach (var (kind, listed) in new[] { (_interstitial.Kind, data.InterstitialsListed), (_banner.Kind, data.BannersListed) })
        {
            if (listed > CrossPromotionData.MaxEntriesRead)
            {
                Log.Info(LogPrefix + string.Create(CultureInfo.InvariantCulture,
                    $"The data file lists {listed} {kind} entries; only the first {CrossPromotionData.MaxEntriesRead} are read."));
            }
        }
    }

    // On a worker. The cache is written only once the text is known to be a data file.
    private static (CrossPromotionData Data, string? CacheProblem) ParseAndCache(byte[] body, CrossPromotionCache? cache)
    {
        var text = DecodeText(body);
        var data = CrossPromotionData.Parse(text);
        string? problem = null;
        try
        {
            cache?.WriteDataFile(text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        return (data, problem);
    }

    private static string DecodeText(byte[] body) =>
        new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true).GetString(Utf8Text.WithoutByteOrderMark(body));
}
