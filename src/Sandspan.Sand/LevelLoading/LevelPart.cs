/*
 * Loads one level image and turns it into the pixels of a world chunk, with the progress kept in
 * three runtime flags. LoadImageIntoChunk starts the asset load, whose callback passes the texture
 * to copyTextureIntoChunk; that checks it and schedules a job, and a second callback reports
 * success once the job is done. Failed checks go through markFailed and onComplete(false). Both
 * callbacks compare the generation captured at the start with the current one, which is how Unload
 * cancels a load in flight.
 */
using System.Text.Json.Serialization;
using Sandspan.Engine.Assets;
using Sandspan.Engine.Jobs;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;
using Sandspan.Sand.Chunks;
using Sandspan.Sand.Support;

namespace Sandspan.Sand.LevelLoading;

/// <summary>One part image of a level; it fills the chunk at <see cref="Coordinates"/>.</summary>
public sealed class LevelPart
{
    /// <summary>Back reference, set whenever the part is looked up.</summary>
    [JsonIgnore]
    public LevelInfo? Level { get; set; }

    [JsonConverter(typeof(Vec2IntJsonConverter))]
    public Vec2Int Coordinates { get; set; }

    public AssetReference? ImageReference { get; set; }

    [JsonIgnore]
    public bool IsLoading { get; private set; }

    [JsonIgnore]
    public bool LoadComplete { get; private set; }

    [JsonIgnore]
    public bool LoadFailed { get; private set; }

    // Bumped by Unload, so that a load that completes after it no longer touches the chunk.
    private int _generation;

    public void LoadImageIntoChunk(JobAwaiter jobAwaiter, PixelWorldChunk chunk, LevelInfo levelInfo, Action<bool> onComplete)
    {
        IsLoading = true;
        LoadComplete = false;
        LoadFailed = false;
        // Captured before the load starts: if this is 0 and Unload then raises the field to 1, the
        // callbacks see 0 != 1 and return without calling onComplete.
        var generation = _generation;
        var key = ImageReference?.Key ?? string.Empty;
        // A missing or invalid reference fails at once, so onComplete can run before this method
        // returns.
        if (ImageReference is null || !ImageReference.RuntimeKeyIsValid())
        {
            failImage(key, onComplete);
            return;
        }
        var op = ImageReference.LoadAssetAsync<Texture2D>();
        op.Completed += o =>
        {
            if (generation != _generation || !chunk.HasPixels)
            {
                // Unloaded meanwhile: the chunk is gone, only the image is to be freed.
                ReleaseLoaded(o.Result);
                return;
            }
            if (o.Status != AsyncOperationStatus.Succeeded || o.Result is null)
            {
                failImage(key, onComplete);
                return;
            }
            copyTextureIntoChunk(o.Result, jobAwaiter, chunk, levelInfo, onComplete, generation);
        };
    }

    /// <summary>Frees the image and returns the part to idle.</summary>
    public void Unload()
    {
        _generation++;
        ImageReference?.ReleaseAsset();
        IsLoading = false;
        LoadComplete = false;
        LoadFailed = false;
    }

    private void failImage(string key, Action<bool> onComplete)
    {
        Engine.Logging.Log.Error($"AssetReference level part image {Coordinates.X}/{Coordinates.Y} {key} failed to load.");
        // The flags change before the callback, so onComplete already sees LoadFailed set.
        markFailed();
        onComplete(false);
        ImageReference?.ReleaseAsset();
    }

    private void copyTextureIntoChunk(Texture2D texture, JobAwaiter jobAwaiter, PixelWorldChunk chunk, LevelInfo levelInfo, Action<bool> onComplete, int generation)
    {
        // The job writes image pixel i to chunk pixel i and only tests the total count. A 64x128
        // image would pass that test for a 128x64 chunk, but its rows would wrap at the wrong
        // width.
        if (texture.width != chunk.Width || texture.height != chunk.Height)
        {
            Engine.Logging.Log.Error(
                $"DevaZare: Stopped loading level part image {chunk.X}/{chunk.Y} ({ImageReference?.Key}) as its resolution {texture.width}x{texture.height} does not match the world chunk size {chunk.Width}x{chunk.Height}.");
            markFailed();
            onComplete(false);
            ImageReference?.ReleaseAsset();
            return;
        }
        // The job reads the native material table, so CreateNativeMaterialsIfNeeded must have run
        // before a part is loaded.
        if (levelInfo.Materials is not { HasNativeMaterials: true } materials)
        {
            markFailed();
            onComplete(false);
            ImageReference?.ReleaseAsset();
            return;
        }
        // Chunk position times chunk size gives the first world pixel: for chunk 2 of width 100,
        // XMinInPixelWorld is 200, and image index 103 gets x 203 in the chunk's second row.
        var job = new LevelPartImageToChunkJob
        {
            RandomSeed = JobUtils.GetRandomSeed(),
            Materials = materials.NativeMaterials,
            TextureWidth = texture.width,
            TexturePixelsColors = texture.GetRawTextureData(),
            XMinInPixelWorld = chunk.X * chunk.Width,
            YMinInPixelWorld = chunk.Y * chunk.Height,
            ChunkPixels = chunk.Pixels,
        };
        var handle = job.Schedule();
        jobAwaiter.AddToLateUpdate(job, handle, _ =>
        {
            // The job read the image until now; it can go.
            ImageReference?.ReleaseAsset();
            // Unload ran while the job was pending; its idle flags must stand, or the part would
            // report a completed load.
            if (generation != _generation)
            {
                return;
            }
            IsLoading = false;
            LoadComplete = true;
            LoadFailed = false;
            onComplete(true);
        });
    }

    private void markFailed()
    {
        IsLoading = false;
        LoadComplete = false;
        LoadFailed = true;
    }

    /// <summary>
    /// Releases through the reference while that is valid, else disposes the texture directly; a
    /// null texture needs neither.
    /// </summary>
    private void ReleaseLoaded(Texture2D? texture)
    {
        if (texture is not null && ImageReference is not null && ImageReference.IsValid())
        {
            ImageReference.ReleaseAsset();
        }
        else
        {
            texture?.Dispose();
        }
    }
}
