using Sandspan.Engine.Storage;

namespace Sandspan.Services.CrossPromotion;

/// <summary>
/// The device cache of one account: "CrossPromotionData/&lt;account&gt;/" under the data folder,
/// holding CommonLink.save and one PNG per loaded entry.
/// </summary>
public sealed class CrossPromotionCache
{
    public const string FolderName = "CrossPromotionData";
    public const string DataFileName = "CommonLink.save";

    /// <summary>A cached image larger than this is not read (a downloaded one is bounded the same way).</summary>
    public const int MaxImageFileBytes = 16 * 1024 * 1024;

    public CrossPromotionCache(string persistentDataPath, string accountName)
    {
        if (!IsValidAccountName(accountName))
        {
            throw new ArgumentException($"'{accountName}' is not a usable account folder name.", nameof(accountName));
        }
        PersistentDataPath = persistentDataPath;
        AccountName = accountName;
        Folder = persistentDataPath + "/" + FolderName + "/" + accountName;
        DataFilePath = Folder + "/" + DataFileName;
    }

    public string PersistentDataPath { get; }
    public string AccountName { get; }
    public string Folder { get; }
    public string DataFilePath { get; }

    /// <summary>
    /// The account name comes from the settings file and becomes a folder name, so it must stay one
    /// plain name: no separators, no "..", nothing a file system treats specially.
    /// </summary>
    public static bool IsValidAccountName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name.Length <= 64 && name != "." && name != ".."
        && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' or ' ')
        && !name.StartsWith(' ') && !name.EndsWith(' ') && !name.EndsWith('.');

    public string InterstitialImagePath(int index) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}/{2}/Interstitial{3}.png", PersistentDataPath, FolderName, AccountName, index);

    public string BannerImagePath(int index) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}/{2}/Banner{3}.png", PersistentDataPath, FolderName, AccountName, index);

    public byte[] ReadDataFile() => ReadBounded(DataFilePath, NrbfStringRecord.MaxLength);

    public void WriteDataFile(string text) => WriteAtomic(DataFilePath, NrbfStringRecord.Encode(text));

    public byte[] ReadImage(string path) => ReadBounded(path, MaxImageFileBytes);

    public void WriteImage(string path, byte[] png) => WriteAtomic(path, png);

    private static byte[] ReadBounded(string path, int max)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            throw new FileNotFoundException($"Could not find file '{path}'.", path);
        }
        if (info.Length > max)
        {
            throw new InvalidDataException($"'{path}' is too large ({info.Length} bytes).");
        }
        return File.ReadAllBytes(path);
    }

    // Written beside the target and renamed over it, so a crash mid-write never leaves half a file.
    private void WriteAtomic(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Folder);
        AtomicFile.WriteAllBytes(path, bytes);
    }
}
