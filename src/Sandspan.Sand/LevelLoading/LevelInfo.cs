using System.Text.Json.Serialization;
using Sandspan.Engine.Assets;
using Sandspan.Engine.Logging;
using Sandspan.Sand.Chunks;
using Sandspan.Sand.Support;

namespace Sandspan.Sand.LevelLoading;

/// <summary>
/// A level description: its number, its material table, an optional scene loaded with it and
/// the part images that fill its chunks. Found by address "DevaZare/Level{n}.asset".
/// </summary>
public sealed class LevelInfo
{
    public int Level { get; set; } = 1;

    public SceneAssetReference? Scene { get; set; }

    public PixelMaterials? Materials { get; set; }

    [JsonInclude]
    [JsonPropertyName("Parts")]
    private List<LevelPart> _parts = new();

    [JsonIgnore]
    public IReadOnlyList<LevelPart> Parts => _parts;

    /// <summary>Every description loaded so far; never emptied.</summary>
    public static IReadOnlyList<LevelInfo> LoadedLevelInfos => LevelInfoRegistry.Current.LevelInfos;

    /// <summary>Polls the image conversion jobs; the pixel world's frame step drives it.</summary>
    public static JobAwaiter JobAwaiter => LevelInfoRegistry.Current.JobAwaiter;

    public static string GetAddressablePath(int level) => $"DevaZare/Level{level}.asset";

    public static string GetLevelInfoAddress(int level, int chunkX, int chunkY) => $"DevaZare/Level{level}_{chunkX}_{chunkY}.asset";

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060", Justification = "The part's file name carries no level (each level's parts have a folder of their own); the level is taken like the other address helpers'.")]
    public static string GetLevelPartImageFilename(int level, int chunkX, int chunkY) => $"{chunkX}_{chunkY}.png";

    public void AddPart(LevelPart part) => _parts.Add(part);

    /// <summary>Loads part (x, y) of level <paramref name="levelNr"/> into the chunk and reports success.</summary>
    public static void LoadImageIntoChunk(int levelNr, int x, int y, PixelWorldChunk pixelChunk, Action<bool> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var registry = LevelInfoRegistry.Current;
        var loaded = findLoaded(registry, levelNr);
        if (loaded is not null)
        {
            // A description kept from an earlier load of the level lost its native table at the
            // unload; without it every part of the new load would fail.
            loaded.CreateNativeMaterialsIfNeeded();
            loaded.loadLevelChunk(x, y, pixelChunk, onComplete);
            return;
        }
        if (registry.IsLoadingLevelInfosFor >= 0)
        {
            registry.QueuedLevelPartLoadOperations.Add(new QueuedLevelPartLoadOperation(levelNr, x, y, pixelChunk, onComplete));
            return;
        }
        registry.IsLoadingLevelInfosFor = levelNr;
        var address = GetAddressablePath(levelNr);
        registry.LookUpLater(() => onLocationLookedUp(registry, address, x, y, pixelChunk, onComplete));
    }

    /// <summary>The first loaded description of the level, with its native material table made sure of.</summary>
    public static LevelInfo? GetLoadedLevelInfo(int levelNr)
    {
        var info = findLoaded(LevelInfoRegistry.Current, levelNr);
        info?.CreateNativeMaterialsIfNeeded();
        return info;
    }

    /// <summary>Unloads the level's description and forgets any lookup in flight with its queue.</summary>
    public static void Unload(int levelNr)
    {
        var registry = LevelInfoRegistry.Current;
        // A description loaded twice (a request that arrived while the first load was still
        // running) shadows the second one; its native table is freed here too.
        foreach (var info in registry.LevelInfos)
        {
            if (info.Level == levelNr)
            {
                info.Unload();
            }
        }
        registry.IsLoadingLevelInfosFor = -1;
        registry.QueuedLevelPartLoadOperations.Clear();
    }

    public LevelPart? GetPart(int x, int y)
    {
        foreach (var part in _parts)
        {
            if (part.Coordinates.X == x && part.Coordinates.Y == y)
            {
                part.Level = this;
                return part;
            }
        }
        return null;
    }

    public bool IsPartLoaded(int x, int y) => GetPart(x, y) is { LoadComplete: true };

    public bool HasScene() => Scene is not null && Scene.RuntimeKeyIsValid();

    public bool HasValidMaterials() => Materials is { HasNativeMaterials: true };

    public void CreateNativeMaterialsIfNeeded() => Materials?.CreateNativeMaterialsIfNeeded();

    /// <summary>Unloads every part, then frees the native material table.</summary>
    public void Unload()
    {
        foreach (var part in _parts)
        {
            part.Unload();
        }
        Materials?.Unload();
    }

    private static LevelInfo? findLoaded(LevelInfoRegistry registry, int levelNr)
    {
        foreach (var info in registry.LevelInfos)
        {
            if (info.Level == levelNr)
            {
                return info;
            }
        }
        return null;
    }

    private static void onLocationLookedUp(LevelInfoRegistry registry, string address, int x, int y, PixelWorldChunk chunk, Action<bool> onComplete)
    {
        if (!Addressables.Exists(address))
        {
            onComplete(false);
            Log.Error($"LevelInfo {address} not found in Addressable System!");
            registry.IsLoadingLevelInfosFor = -1;
            // Requests queued behind a lookup that found nothing would otherwise wait forever
            // and the world would never finish loading.
            failQueued(registry);
            return;
        }
        var op = Addressables.LoadAssetAsync<LevelInfo>(address);
        // The mark covers the lookup only.
        registry.IsLoadingLevelInfosFor = -1;
        op.Completed += o => onDescriptionLoaded(registry, o, x, y, chunk, onComplete);
    }

    private static void onDescriptionLoaded(LevelInfoRegistry registry, AssetOperation<LevelInfo> op, int x, int y, PixelWorldChunk chunk, Action<bool> onComplete)
    {
        if (op.Status != AsyncOperationStatus.Succeeded || op.Result is not { } info)
        {
            onComplete(false);
            // Queued requests are answered too, so that the world still finishes loading.
            failQueued(registry);
            return;
        }
        var queued = registry.QueuedLevelPartLoadOperations.ToArray();
        registry.QueuedLevelPartLoadOperations.Clear();
        // After an unload nobody waits any more; the native table is then made on the next
        // lookup instead of being left allocated with no owner to free it.
        if (isStillWaiting(chunk) || Array.Exists(queued, q => isStillWaiting(q.pixelChunk)))
        {
            info.CreateNativeMaterialsIfNeeded();
        }
        registry.LevelInfos.Add(info);
        if (isStillWaiting(chunk))
        {
            info.loadLevelChunk(x, y, chunk, onComplete);
        }
        foreach (var q in queued)
        {
            if (isStillWaiting(q.pixelChunk))
            {
                info.loadLevelChunk(q.x, q.y, q.pixelChunk, q.onComplete);
            }
        }
    }

    private static void failQueued(LevelInfoRegistry registry)
    {
        var queued = registry.QueuedLevelPartLoadOperations.ToArray();
        registry.QueuedLevelPartLoadOperations.Clear();
        foreach (var q in queued)
        {
            q.onComplete(false);
        }
    }

    // A chunk freed by an unload while its description was loading takes no pixels any more.
    private static bool isStillWaiting(PixelWorldChunk chunk) => chunk.HasPixels;

    private void loadLevelChunk(int x, int y, PixelWorldChunk chunk, Action<bool> onComplete)
    {
        var part = GetPart(x, y);
        if (part is null || part.LoadFailed)
        {
            onComplete(false);
            return;
        }
        if (part.LoadComplete || part.IsLoading)
        {
            return;
        }
        part.LoadImageIntoChunk(JobAwaiter, chunk, this, onComplete);
    }
}
