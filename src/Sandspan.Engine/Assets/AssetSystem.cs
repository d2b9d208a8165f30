using System.Text.Json;
using Sandspan.Engine.Core;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Rendering;

namespace Sandspan.Engine.Assets;

/// <summary>
/// Assets by address: an address such as "DevaZare/Level1.asset" names a file under the asset
/// root. A load is answered on the main thread at the start of the next frame, so that every
/// run sees the same frame order.
/// </summary>
public sealed class AssetSystem
{
    private static readonly Dictionary<Type, Func<string, byte[], object>> Loaders = new();
    private readonly GameHost _host;
    private readonly List<Action> _pending = new();

    public static JsonSerializerOptions Json { get; } = new()
    {
        PropertyNameCaseInsensitive = true,
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    static AssetSystem()
    {
        Register<TextAsset>((_, bytes) => new TextAsset(System.Text.Encoding.UTF8.GetString(bytes), bytes));
        Register<byte[]>((_, bytes) => bytes);
        Register<Texture2D>((path, bytes) => Texture2D.FromPng(bytes, Path.GetFileNameWithoutExtension(path)));
    }

    internal AssetSystem(GameHost host, string root)
    {
        _host = host;
        Root = Path.GetFullPath(root);
    }

    public string Root { get; }

    /// <summary>How a file becomes an asset of type T; types without a loader are read as JSON.</summary>
    public static void Register<T>(Func<string, byte[], T> loader)
        where T : class
    {
        lock (Loaders)
        {
            Loaders[typeof(T)] = (p, b) => loader(p, b);
        }
    }

    /// <summary>The file of an address, or null when the address is malformed or leaves the asset folder.</summary>
    public string? PathOf(string address)
    {
        if (string.IsNullOrWhiteSpace(address) || Path.IsPathRooted(address) || address.Contains('\0'))
        {
            return null;
        }
        var full = Path.GetFullPath(Path.Combine(Root, address));
        var rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>Whether an address names an existing asset (the location lookup).</summary>
    public bool Exists(string address) => PathOf(address) is { } p && File.Exists(p);

    public AssetOperation<T> LoadAssetAsync<T>(string address)
        where T : class
    {
        var op = new AssetOperation<T>(address);
        _pending.Add(() =>
        {
            try
            {
                var path = PathOf(address);
                if (path is null || !File.Exists(path))
                {
                    op.Fail($"No asset at address '{address}'.");
                    return;
                }
                op.Succeed(LoadNow<T>(path));
            }
            catch (Exception e) when (e is IOException or JsonException or FormatException or InvalidDataException or InvalidOperationException or NotSupportedException or ArgumentException)
            {
                op.Fail($"Asset '{address}' could not be read: {e.Message}");
            }
        });
        return op;
    }

    /// <summary>Reads an asset at once (start-up data, tools, tests).</summary>
    public T Load<T>(string address)
        where T : class
    {
        var path = PathOf(address) ?? throw new FileNotFoundException($"No asset at address '{address}'.");
        return LoadNow<T>(path);
    }

    private static T LoadNow<T>(string path)
        where T : class
    {
        var bytes = File.ReadAllBytes(path);
        Func<string, byte[], object>? loader;
        lock (Loaders)
        {
            Loaders.TryGetValue(typeof(T), out loader);
        }
        if (loader is not null)
        {
            return (T)loader(path, bytes);
        }
        return JsonSerializer.Deserialize<T>(bytes, Json) ?? throw new InvalidDataException($"{path} holds no {typeof(T).Name}.");
    }

    public void Release(object? asset)
    {
        if (asset is IDisposable d)
        {
            d.Dispose();
        }
    }

    internal void CompletePending()
    {
        if (_pending.Count == 0)
        {
            return;
        }
        var work = _pending.ToArray();
        _pending.Clear();
        foreach (var w in work)
        {
            try
            {
                w();
            }
            catch (Exception e)
            {
                _host.ReportException(null, "asset load", e);
            }
        }
    }

    internal Log Log => _host.Log;
}
