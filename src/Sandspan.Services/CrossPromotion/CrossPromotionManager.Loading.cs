using System.Collections;
using System.Globalization;
using System.Text;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Timing;

namespace Sandspan.Services.CrossPromotion;

// The data file: from the device cache, else from the server with a bounded number of tries.
public sealed partial class CrossPromotionManager
{
    public const int MaxDataFileTries = 10;
    public const float DataFileRetryDelaySeconds = 2f;
    public const string LocalOpenErrorLine = LogPrefix + "<color=Red>Error while opening CommonLink.plist file locally!</color>";

    private bool _dataFileRequestRunning;

    /// <summary>Starts loading: the cached data file and images, falling back to the server.</summary>
    public void LoadDataFileFromLocal()
    {
        if (!TryGetCache(out var cache))
        {
            return;
        }
        _crossPromotionCommonLinkPath = cache.DataFilePath;
        try
        {
            CrossPromotionData? data;
            try
            {
                var text = NrbfStringRecord.Decode(cache.ReadDataFile());
                data = JsonConverter(text);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                data = null;
            }
            if (data is null)
            {
                Log.Warning(LocalOpenErrorLine);
                StartCoroutine(LoadDataFileFromServer());
                return;
            }
            crossPromotionData = data;
            LoadingCrossPromotionInterstitialADImageFromLocal();
            LoadingCrossPromotionBannerADImageFromLocal();
        }
        catch (Exception e)
        {
            LogException(e);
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
        var request = Web.Get(_plistLink);
        yield return request;
        _dataFileRequestRunning = false;
        if (!request.Succeeded)
        {
            Log.Warning(LogPrefix + "Unable to Load Cross promotion! Check your URL!");
            _loadingTries++;
            if (_loadingTries < MaxDataFileTries)
            {
                StartCoroutine(TryLoadDataFromServer());
            }
            yield break;
        }
        try
        {
            var text = DecodeText(request.Bytes);
            // An unparsable file is neither cached nor reported as loaded.
            var data = JsonConverter(text);
            if (data is null)
            {
                yield break;
            }
            // Its size and entries, not the body: a server's text does not belong in the player's log in full.
            Log.Info(LogPrefix + string.Create(CultureInfo.InvariantCulture,
                $"Data file of {request.Bytes.Length} bytes received: {data.interstitialGamesList.interstitialDataList.Count} interstitial and {data.bannerGamesList.bannerDataList.Count} banner entries."));
            crossPromotionData = data;
            Log.Info(LogPrefix + "Data loaded in object....");
            if (TryGetCache(out var cache))
            {
                cache.WriteDataFile(text);
            }
            Log.Info("Cross promotion data loaded from server successfully...");
            if (data.interstitialGamesList.interstitialDataList.Count > 0)
            {
                Log.Info(LogPrefix + "Interstitial Data found! Loading started..");
                LoadCrossPromotionInterstitialADFromServer();
            }
        }
        catch (Exception e)
        {
            LogException(e);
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

    /// <summary>True while a data file is still on its way (requested or waiting to be retried).</summary>
    private bool IsDataFilePending =>
        crossPromotionData is null && !string.IsNullOrWhiteSpace(_plistLink) && _loadingTries < MaxDataFileTries
        && (_dataFileRequestRunning || _loadingTries > 0);

    private static string DecodeText(byte[] body)
    {
        var text = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true).GetString(body);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }
}
