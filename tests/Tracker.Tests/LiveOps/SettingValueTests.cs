/*
 * Checks the conversion between the text of a settings form and typed JSON values, without a
 * server. Parse takes a type and a text and gives a value or an error, TypeOf tells a value's
 * type, and Text gives the text that Parse turns back into the same value.
 */
using System.Text.Json.Nodes;
using Roadblock.Tracker.Features.Dashboard.LiveOps;

namespace Roadblock.Tracker.Tests.LiveOps;

/// <summary>Typed setting values: what each type takes, what it refuses, and that a value reads back as its own type.</summary>
public sealed class SettingValueTests
{
    /// <summary>
    /// The rows mark the edges. 9007199254740993 is 2^53 + 1, which a double cannot hold, so whole
    /// numbers must stay exact. Decimal "2" becomes 2.0, or it would read back as a whole number.
    /// Spaces are dropped around a Bool but kept in a Text.
    /// </summary>
    [Theory]
    [InlineData(SettingType.Bool, "true", "true")]
    [InlineData(SettingType.Bool, " false ", "false")]
    [InlineData(SettingType.WholeNumber, "-12", "-12")]
    [InlineData(SettingType.WholeNumber, "9007199254740993", "9007199254740993")]
    [InlineData(SettingType.Decimal, "0.25", "0.25")]
    [InlineData(SettingType.Decimal, "2", "2.0")]
    [InlineData(SettingType.Decimal, "-1.50", "-1.50")]
    [InlineData(SettingType.Text, " two words ", "\" two words \"")]
    [InlineData(SettingType.Text, "", "\"\"")]
    [InlineData(SettingType.Json, "{\"a\":[1,2]}", "{\"a\":[1,2]}")]
    [InlineData(SettingType.Json, "", "null")]
    public void A_good_value_is_taken_and_shown_again_as_its_type(SettingType type, string text, string json)
    {
        var value = SettingValue.Parse(type, text, out var error);

        Assert.Null(error);
        // A JSON null is a null reference in JsonNode, so the value may be null on success; the
        // null error above is what marks the text as accepted.
        Assert.Equal(json, value?.ToJsonString() ?? "null");
        Assert.Equal(type, SettingValue.TypeOf(value));
    }

    /// <summary>
    /// The twenty nines exceed the range of a 64-bit integer, whose largest value is about 9.2 *
    /// 10^18.
    /// </summary>
    [Theory]
    [InlineData(SettingType.Bool, "True")]
    [InlineData(SettingType.Bool, "1")]
    [InlineData(SettingType.WholeNumber, "1.0")]
    [InlineData(SettingType.WholeNumber, "1e3")]
    [InlineData(SettingType.WholeNumber, "99999999999999999999")]
    [InlineData(SettingType.Decimal, "1,5")]
    [InlineData(SettingType.Decimal, "NaN")]
    [InlineData(SettingType.Decimal, "")]
    [InlineData(SettingType.Json, "{\"a\":")]
    [InlineData(SettingType.Json, "undefined")]
    public void A_bad_value_is_refused_with_a_reason(SettingType type, string text)
    {
        var value = SettingValue.Parse(type, text, out var error);

        Assert.Null(value);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void A_value_longer_than_the_limit_is_refused_whatever_its_type()
    {
        // One character over the limit. The letters would also be a bad Bool or number, so the "At
        // most" message shows that the length is what gets reported.
        var text = new string('a', SettingValue.MaxTextLength + 1);

        Assert.All(Enum.GetValues<SettingType>(), type =>
        {
            SettingValue.Parse(type, text, out var error);
            Assert.StartsWith("At most", error);
        });
    }

    [Theory]
    [InlineData("\"text\"", "text")]
    [InlineData("1.5", "1.5")]
    [InlineData("[1,2]", "[1,2]")]
    [InlineData("null", "null")]
    public void A_stored_value_is_shown_as_the_text_that_reads_it_back(string json, string shown)
    {
        var node = JsonNode.Parse(json);

        Assert.Equal(shown, SettingValue.Text(node));
        // The type is taken from the stored value itself, so the shown text must parse under that
        // type to an equal value.
        Assert.True(JsonNode.DeepEquals(node, SettingValue.Parse(SettingValue.TypeOf(node), shown, out _)));
    }
}
