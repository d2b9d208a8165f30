using System.Text.Json;
using System.Text.Json.Serialization;
using Sandspan.Engine.Core;

namespace Sandspan.Sand.LevelLoading;

/// <summary>An asset reference that names a scene of the build; its key is the scene's name.</summary>
[JsonConverter(typeof(SceneAssetReferenceJsonConverter))]
public sealed class SceneAssetReference : AssetReference
{
    public SceneAssetReference(string? key)
        : base(key)
    {
    }

    /// <summary>Valid only when the build has a scene of that name.</summary>
    public override bool RuntimeKeyIsValid() =>
        base.RuntimeKeyIsValid() && GameHost.Current is { } host && host.Scenes.HasScene(Key);

    private sealed class SceneAssetReferenceJsonConverter : JsonConverter<SceneAssetReference>
    {
        public override SceneAssetReference? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType switch
            {
                JsonTokenType.Null => null,
                JsonTokenType.String => new SceneAssetReference(reader.GetString()),
                _ => throw new JsonException("A scene reference is written as the scene's name."),
            };

        public override void Write(Utf8JsonWriter writer, SceneAssetReference value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value.Key);
    }
}
