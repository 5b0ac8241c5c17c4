/*
 * Reads the same JSON through CatalogueJson.parse and through a reflection-based serializer, then
 * compares the outcomes. Valid catalogue text is compared by writing both object graphs back out
 * with the same options, so a difference in reading shows up as a difference in text. Invalid text
 * is compared by the type and message of the exception each reader throws.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Kapso;

namespace Kapso.Game.Tests.content;

/// <summary>
/// The catalogue is read through compile-time metadata; these check it reads exactly what the
/// reflection reader it replaced read, record for record, and fails bad records the same way.
/// </summary>
public class CatalogueReaderTests
{
    /// <summary>The reader the game used before: reflection over the same options.</summary>
    static readonly JsonSerializerOptions reflection = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
        WriteIndented = true,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
    };

    static string byReflection<T>(string json) => JsonSerializer.Serialize(JsonSerializer.Deserialize<T>(json, reflection), reflection);
    /// <summary>
    /// Writing with the reflection options here too leaves the reader as the only thing that can
    /// differ between the two strings.
    /// </summary>
    static string byCatalogueReader<T>(string json) where T : class => JsonSerializer.Serialize(CatalogueJson.parse<T>(json), reflection);

    [Fact]
    public void theShippedCatalogueReadsTheSameAsByReflection()
    {
        void same<T>(string asset) where T : class
        {
            var text = ContentFiles.catalogueText(asset);
            Assert.Equal(byReflection<T>(text), byCatalogueReader<T>(text));
        }
        same<MachineList>("machine");
        same<ToyList>("toy");
        same<AlbaList>("alba");
        same<BmList>("bm");
        same<AttendanceList>("attendance");
    }

    /// <summary>
    /// Both readers must refuse each case: values the member's type cannot take, a trailing comma
    /// and a comment that the options disallow, an object or text where a list belongs, an array at
    /// the root, and no text at all.
    /// </summary>
    [Theory]
    [InlineData("{\"machine_list\":[{\"key\":\"k\",\"level\":\"two\"}]}")]
    [InlineData("{\"machine_list\":[{\"key\":\"k\",\"price\":1.5}]}")]
    [InlineData("{\"machine_list\":[{\"key\":\"k\",\"boss\":1}]}")]
    [InlineData("{\"machine_list\":[{\"key\":\"k\"},]}")]
    [InlineData("{\"machine_list\":[{\"key\":\"k\"} /* a note */]}")]
    [InlineData("{\"machine_list\":{\"key\":\"k\"}}")]
    [InlineData("{\"machine_list\":[{\"key\":\"k\",\"diorama_bg_key_list\":\"bg1\"}]}")]
    [InlineData("[]")]
    [InlineData("")]
    public void aBadRecordFailsWithTheSameMessage(string json)
    {
        var old = Assert.ThrowsAny<Exception>(() => JsonSerializer.Deserialize<MachineList>(json, reflection));
        var now = Assert.ThrowsAny<Exception>(() => CatalogueJson.parse<MachineList>(json));
        Assert.Equal(old.GetType(), now.GetType());
        // A JsonException's message carries the JSON path and position, so this also pins where
        // reading stopped.
        Assert.Equal(old.Message, now.Message);
    }
}
