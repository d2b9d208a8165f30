/*
 * Pins the text form of a saved board by way of SaveDataJson.Write and Read. Empty text, null or
 * an object without a list reads as no pixels, while cut-off JSON or a value of the wrong kind is
 * an error.
 */
using System.Text.Json;
using Sandspan.Game.Board;

namespace Sandspan.Game.Tests.Board;

public class SaveDataJsonTests
{
    [Fact]
    public void Written_form_holds_only_the_snapshot_keys_and_reads_back()
    {
        var pixels = new List<PixelHashDataMaterial> { new(1, 2, 13), new(1, 3, 15), new(40, 0, 11) };
        var text = SaveDataJson.Write(pixels);
        using (var doc = JsonDocument.Parse(text))
        {
            var root = doc.RootElement;
            // Compares the complete list of names, so an additional key fails the test as well as
            // a missing one.
            Assert.Equal(["DataMaterials"], root.EnumerateObject().Select(p => p.Name));
            var first = root.GetProperty("DataMaterials")[0];
            Assert.Equal(["X", "Y", "materialIndex"], first.EnumerateObject().Select(p => p.Name));
        }
        Assert.Equal(pixels, SaveDataJson.Read(text));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{}")]
    [InlineData("null")]
    [InlineData("{\"DataMaterials\":null}")]
    [InlineData("{\"Other\":[1,2]}")]
    public void Empty_or_listless_text_reads_as_no_pixels(string text) => Assert.Empty(SaveDataJson.Read(text));

    [Fact]
    public void Coordinates_read_with_or_without_a_fraction()
    {
        var read = SaveDataJson.Read("{\"DataMaterials\":[{\"X\":12.0,\"Y\":3,\"materialIndex\":14}]}");
        Assert.Equal([new PixelHashDataMaterial(12, 3, 14)], read);
    }

    /// <summary>
    /// ThrowsAny also accepts types derived from JsonException, which the JSON reader throws for
    /// malformed text; a plain Throws would reject them.
    /// </summary>
    [Theory]
    [InlineData("{\"DataMaterials\":[{\"X\":1")]
    [InlineData("[1,2,3]")]
    [InlineData("\"SavedPositionData\"")]
    [InlineData("{\"DataMaterials\":{\"X\":1}}")]
    [InlineData("{\"DataMaterials\":[{\"X\":\"one\",\"Y\":0,\"materialIndex\":11}]}")]
    public void Damaged_or_foreign_text_is_an_error(string text) =>
        Assert.ThrowsAny<JsonException>(() => SaveDataJson.Read(text));
}
