/*
 * Static shortcuts to the asset system of the host that GameHost.Require returns; loads queue
 * there, and Release disposes the asset if it is disposable.
 */
using Sandspan.Engine.Core;

namespace Sandspan.Engine.Assets;

/// <summary>Asset loading by address for the running host.</summary>
public static class Addressables
{
    public static AssetOperation<T> LoadAssetAsync<T>(string address)
        where T : class => GameHost.Require().Assets.LoadAssetAsync<T>(address);

    public static bool Exists(string address) => GameHost.Require().Assets.Exists(address);

    public static void Release(object? asset) => GameHost.Require().Assets.Release(asset);
}
