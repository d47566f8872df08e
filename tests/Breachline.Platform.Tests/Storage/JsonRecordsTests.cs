/*
 * Checks that JsonRecords writes plain field-based records in a stable form and refuses text that
 * does not fit them. Progress and Slot are the sample records, Written is the exact text of a
 * default Progress, and Generated is the type info built from the source-generated context. Tests
 * write and read through Generated, and one also writes without type info to show that both routes
 * agree. Changing a field, its default or its position means changing Written as well.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Breachline.Platform.Storage;

namespace Breachline.Platform.Tests.Storage;

public class JsonRecordsTests
{
    /// <summary>
    /// Declares y before x so that sorted output would differ from declaration order inside nested
    /// records too.
    /// </summary>
    public sealed class Slot
    {
        public int y;
        public int x;
    }

    public enum Mode { Easy, Hard }

    // Deliberately not in alphabetical order: the written order must follow the declaration.
    public sealed class Progress
    {
        public int zeta = 3;
        public List<Slot> slots = new() { new Slot { y = 1, x = 2 } };
        public Slot best = new();
        public bool alpha = true;
        public Mode mode = Mode.Hard;
        public float ratio = 0.1f;
    }

    /// <summary>
    /// Shows the expected form: no spaces, enums by name, and the float as 0.1 without extra
    /// digits.
    /// </summary>
    private const string Written = "{\"zeta\":3,\"slots\":[{\"y\":1,\"x\":2}],\"best\":{\"y\":0,\"x\":0},\"alpha\":true,\"mode\":\"Hard\",\"ratio\":0.1}";

    private static readonly System.Text.Json.Serialization.Metadata.JsonTypeInfo<Progress> Generated =
        JsonRecords.TypeInfo<Progress>(RecordsTestContext.Default);

    [Fact]
    public void Writes_declaration_order_compactly_with_both_metadata_sources()
    {
        Assert.Equal(Written, JsonRecords.Write(new Progress(), Generated));
        Assert.Equal(Written, JsonRecords.Write(new Progress()));
    }

    [Theory]
    [InlineData(Written)]
    // Foreign spelling: spacing, key order, a number written "1.50", an unknown key.
    [InlineData("{ \"ratio\": 1.50, \"mode\": \"Easy\", \"zeta\": -7, \"extra\": 1, \"slots\": [], \"best\": {\"x\": 4, \"y\": 5}, \"alpha\": false }")]
    public void Second_write_is_byte_identical_to_the_first(string text)
    {
        // The first write normalises foreign text: 1.50 loses its trailing zero, keys take
        // declaration order, and the unknown key has no field to survive in. Reading that result
        // and writing it again must then change nothing.
        var first = JsonRecords.Write(JsonRecords.Read(text, Generated), Generated);
        var second = JsonRecords.Write(JsonRecords.Read(first, Generated), Generated);
        Assert.Equal(first, second);
        if (text == Written) Assert.Equal(Written, first);
    }

    /// <summary>
    /// The second value is the JSON path expected in the error. For the truncated text it is empty,
    /// which any error message contains, so that row just checks the refusal. A literal null counts
    /// as a failure, not as a null record.
    /// </summary>
    [Theory]
    [InlineData("{\"zeta\":\"three\"}", "$.zeta")]
    [InlineData("{\"slots\":{}}", "$.slots")]
    [InlineData("{\"mode\":\"Impossible\"}", "$.mode")]
    [InlineData("{\"zeta\":3", "")]
    [InlineData("null", "null")]
    public void Text_that_does_not_fit_is_refused_with_its_place(string text, string where)
    {
        Assert.False(JsonRecords.TryRead(text, Generated, out var value, out var error));
        Assert.Null(value);
        Assert.Contains(where, error);
        // Read must refuse the same text by throwing; ThrowsAny also accepts types derived from
        // JsonException.
        Assert.ThrowsAny<JsonException>(() => JsonRecords.Read(text, Generated));
    }

    [Fact]
    public void Not_a_number_round_trips_instead_of_failing_the_write()
    {
        var text = JsonRecords.Write(new Progress { ratio = float.NaN }, Generated);
        // NaN does not equal itself, so the result is tested with IsNaN and not by comparison.
        Assert.True(float.IsNaN(JsonRecords.Read(text, Generated).ratio));
    }
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(JsonRecordsTests.Progress))]
internal sealed partial class RecordsTestContext : JsonSerializerContext;
