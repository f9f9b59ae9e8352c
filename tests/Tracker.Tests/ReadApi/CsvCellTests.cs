/*
 * Pins the exact text CsvTable writes for risky cells, first for single cells through Neutralise,
 * then for a whole table through Write.
 */
using Roadblock.Tracker.Features.ReadApi;

namespace Roadblock.Tracker.Tests.ReadApi;

/// <summary>The one guard every CSV text cell passes: nothing a spreadsheet would run as a formula leaves it as such.</summary>
public sealed class CsvCellTests
{
    /// <summary>
    /// A leading apostrophe is the guard. A tab or carriage return at the start earns it even
    /// before plain text, a line feed only when a formula sign follows, and a no-break space is not
    /// skipped as a blank.
    /// </summary>
    [Theory]
    [InlineData("=1+1", "'=1+1")]
    [InlineData("+1", "'+1")]
    [InlineData("-1", "'-1")]
    [InlineData("@SUM(A1)", "'@SUM(A1)")]
    [InlineData(" =1+1", "' =1+1")]
    [InlineData("  \n=cmd", "'  \n=cmd")]
    [InlineData("\r\n@x", "'\r\n@x")]
    [InlineData("\t=x", "'\t=x")]
    [InlineData("\tplain", "'\tplain")]
    [InlineData("\rplain", "'\rplain")]
    [InlineData("\nplain", "\nplain")]
    [InlineData("   ", "   ")]
    [InlineData("", "")]
    [InlineData("Pixel 8", "Pixel 8")]
    [InlineData("a=b", "a=b")]
    [InlineData("'=already", "'=already")]
    [InlineData("\u00a0=x", "\u00a0=x")]
    public void A_text_whose_first_non_blank_character_starts_a_formula_is_kept_as_text(string cell, string written) =>
        Assert.Equal(written, CsvTable.Neutralise(cell));

    [Fact]
    public void Every_text_cell_of_a_table_is_guarded_and_quoted_where_it_must_be()
    {
        var csv = CsvTable.Write([new { Name = " =HYPERLINK(\"x\")", Count = -3L }]);

        // The number -3 stays bare, since only text is guarded; the name is quoted because it
        // holds quotes, which are doubled.
        Assert.Equal("name,count\r\n\"' =HYPERLINK(\"\"x\"\")\",-3\r\n", csv);
    }
}
