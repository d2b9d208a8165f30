using System.Collections.Concurrent;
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

    // Names found holding a FIFO, a device or a folder when read: said then, and left alone after.
    private readonly ConcurrentDictionary<string, bool> _refused = new(StringComparer.Ordinal);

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

    // A FIFO or a device in the cache is refused unread, like a file too large to be ours.
    private byte[] ReadBounded(string path, int max)
    {
        try
        {
            return RegularFile.ReadAllBytes(path, max);
        }
        catch (NotARegularFileException)
        {
            _refused[path] = true;
            throw;
        }
    }

    // Written beside the target and renamed over it, so a crash mid-write never leaves half a file.
    private void WriteAtomic(string path, byte[] bytes)
    {
        if (_refused.ContainsKey(path))
        {
            return;
        }
        Directory.CreateDirectory(Folder);
        AtomicFile.WriteAllBytes(path, bytes);
    }
}
