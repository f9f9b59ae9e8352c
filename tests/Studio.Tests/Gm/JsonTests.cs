/*
 * Sets out what Json.Deserialize returns for good, damaged and very deep text. Objects become
 * dictionaries, arrays become lists, and text that cannot be read gives null instead of an
 * exception. How far that null reaches depends on the damage: a malformed part is null in its own
 * place, while text that ends inside an object or array makes the whole result null.
 */
using Roadblock.Studio.Gm;

namespace Roadblock.Studio.Tests.Gm;

public sealed class JsonTests
{
    /// <summary>
    /// Whole numbers are expected as long, and those with a fraction or exponent as double, even
    /// 2.0. A whole number too large for long reads as 0, not as null or a double.
    /// </summary>
    public static TheoryData<string?, object?> Values => new()
    {
        { null, null },
        { "42", 42L },
        { "-7", -7L },
        { "1.5", 1.5 },
        { "2.0", 2.0 },
        { "1e3", 1000.0 },
        { "99999999999999999999", 0L },
        { "true", true },
        { "false", false },
        { "null", null },
        { "\"a\\\"b\\\\c\\/d\\n\\t\\u00e9\"", "a\"b\\c/d\n\té" },
        { "  \"x\"  ", "x" },
        { "\"unterminated", null },
        { "nonsense", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Reads_scalars_by_the_contract(string? json, object? expected)
    {
        Assert.Equal(expected, Json.Deserialize(json));
    }

    [Fact]
    public void Reads_objects_to_maps_and_arrays_to_lists()
    {
        // The key "dup" appears twice with 1 and then 2; the later value wins and no error is
        // raised.
        var value = Json.Deserialize("{\"a\": [1, 2.5, \"x\", {\"b\": null}], \"c\": {}, \"a2\": true, \"dup\": 1, \"dup\": 2}");

        var map = Assert.IsType<Dictionary<string, object?>>(value);
        var list = Assert.IsType<List<object?>>(map["a"]);
        Assert.Equal(1L, list[0]);
        Assert.Equal(2.5, list[1]);
        Assert.Equal("x", list[2]);
        Assert.Null(Assert.IsType<Dictionary<string, object?>>(list[3])["b"]);
        Assert.Empty(Assert.IsType<Dictionary<string, object?>>(map["c"]));
        Assert.Equal(2L, map["dup"]);
    }

    [Theory]
    [InlineData("{\"a\": 1")]
    [InlineData("{\"a\": [1, 2")]
    [InlineData("[1, {\"b\": \"x")]
    [InlineData("{\"a\"")]
    public void Text_ending_inside_an_object_or_array_reads_as_null(string json)
    {
        Assert.Null(Json.Deserialize(json));
    }

    [Fact]
    public void A_malformed_part_reads_as_null_in_its_place()
    {
        // Six elements go in and six come out. Each of the four damaged ones takes up its slot as
        // null, and reading resumes after the comma that follows it, so the 5 is still found at
        // the end.
        var value = Json.Deserialize("[1, {\"a\" 2}, {3: 4}, [1 2], tru, 5]");

        Assert.Equal(new object?[] { 1L, null, null, null, null, 5L }, Assert.IsType<List<object?>>(value));
    }

    [Fact]
    public void A_malformed_member_value_makes_its_object_null()
    {
        // The missing value spoils the whole inner object, which becomes null and not a map
        // holding a null "a". The outer object goes on and still reads "next".
        var value = Json.Deserialize("{\"ok\": {\"a\": }, \"next\": 1}");

        var map = Assert.IsType<Dictionary<string, object?>>(value);
        Assert.Null(map["ok"]);
        Assert.Equal(1L, map["next"]);
    }

    [Theory]
    [InlineData(100_000)]
    [InlineData(Json.MaxDepth)]
    public void Nesting_beyond_the_limit_reads_as_null_without_exhausting_the_stack(int arrays)
    {
        // The object is level 1, so its arrays may go MaxDepth - 1 levels deep; the next one reads as null.
        var json = "{\"deep\": " + new string('[', arrays) + new string(']', arrays) + ", \"after\": 3}";

        var map = Assert.IsType<Dictionary<string, object?>>(Json.Deserialize(json));

        var value = map["deep"];
        // Starts at 2 because the outer object is level 1. Each pass unwraps one list, MaxDepth -
        // 1 in all, and what is left must be the null that replaced the first level too many.
        for (var level = 2; level <= Json.MaxDepth; level++)
        {
            value = Assert.Single(Assert.IsType<List<object?>>(value));
        }

        Assert.Null(value);
        Assert.Equal(3L, map["after"]);
    }

    [Fact]
    public void Nesting_up_to_the_limit_is_read()
    {
        // With no object around them, exactly MaxDepth arrays fit. The 7 inside is a scalar and
        // does not count as a level.
        var depth = Json.MaxDepth;
        object? value = Json.Deserialize(new string('[', depth) + "7" + new string(']', depth));

        for (var i = 0; i < depth; i++)
        {
            value = Assert.Single(Assert.IsType<List<object?>>(value));
        }

        Assert.Equal(7L, value);
    }

    [Fact]
    public void Deep_nesting_that_never_closes_reads_as_null()
    {
        // A stack overflow would end the whole test process and not just fail this test, so the
        // reader has to stop descending by itself.
        Assert.Null(Json.Deserialize(new string('{', 50_000)));
    }
}
