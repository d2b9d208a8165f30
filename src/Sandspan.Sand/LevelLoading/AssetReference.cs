using System.Text.Json;
using System.Text.Json.Serialization;
using Sandspan.Engine.Assets;

namespace Sandspan.Sand.LevelLoading;

/// <summary>
/// Refers to an asset by its address; authored as a plain string. Keeps the loaded asset until
/// <see cref="ReleaseAsset"/>.
/// </summary>
[JsonConverter(typeof(AssetReferenceJsonConverter))]
public class AssetReference
{
    private object? _asset;

    public AssetReference(string? key) => Key = key ?? string.Empty;

    /// <summary>The address of the asset.</summary>
    public string Key { get; }

    public virtual bool RuntimeKeyIsValid() => !string.IsNullOrWhiteSpace(Key);

    /// <summary>True while a loaded asset is held.</summary>
    public bool IsValid() => _asset is not null;

    public AssetOperation<T> LoadAssetAsync<T>()
        where T : class
    {
        var op = Addressables.LoadAssetAsync<T>(Key);
        op.Completed += o =>
        {
            if (o.Status == AsyncOperationStatus.Succeeded)
            {
                _asset = o.Result;
            }
        };
        return op;
    }

    /// <summary>Frees the held asset (a texture's native pixels included).</summary>
    public void ReleaseAsset()
    {
        if (_asset is null)
        {
            return;
        }
        var asset = _asset;
        _asset = null;
        Addressables.Release(asset);
    }

    public override string ToString() => Key;

    private sealed class AssetReferenceJsonConverter : JsonConverter<AssetReference>
    {
        public override AssetReference? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType switch
            {
                JsonTokenType.Null => null,
                JsonTokenType.String => new AssetReference(reader.GetString()),
                _ => throw new JsonException("An asset reference is written as its address string."),
            };

        public override void Write(Utf8JsonWriter writer, AssetReference value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value.Key);
    }
}
