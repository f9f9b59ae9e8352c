/*
 * Compares PlainCommandLine.TryParse with the full command-line parser. For PlainLines both must
 * give equal LaunchOptions; for OtherLines TryParse must return null, which hands the line over
 * rather than refusing it. A new row belongs in the first list only if both readers agree on its
 * values.
 */
using Roadblock.Game.App;

namespace Roadblock.Game.Tests.App;

/// <summary>A plain command line is read without the full parser, to the very options the full parser reads from it.</summary>
public sealed class PlainCommandLineTests
{
    /// <summary>
    /// Includes the edges the quick reader has to take: a frame count beyond 32 bits, the smallest
    /// 32-bit seed, a leading plus or space in a number, and a directory value that starts with a
    /// dash (-5).
    /// </summary>
    public static TheoryData<string[]> PlainLines => new()
    {
        Array.Empty<string>(),
        new[] { "--data-dir", "/tmp/rb data", "--frames", "2" },
        new[] { "--headless", "--autoplay", "0", "--seed", "-3" },
        new[] { "--fast", "--seed", "7", "--autoplay", "40", "--log-level", "debug" },
        new[] { "--tracker-url", "http://127.0.0.1:5080/api", "--game-id", "12", "--secret-key-file", "key.txt" },
        new[] { "--screenshot", "shot.png", "--frames", "9000000000", "--log-level", "warning" },
        new[] { "--log-level", "error", "--headless", "--fast" },
        new[] { "--seed", "+5", "--game-id", " 3" },
        new[] { "--data-dir", "-5", "--seed", "-2147483648" },
    };

    /// <summary>
    /// Two kinds of line end in null: those the full parser accepts with its own reading, such as
    /// --headless true, and those it answers itself, such as help or an error.
    /// </summary>
    public static TheoryData<string[]> OtherLines => new()
    {
        // Spellings the full parser reads its own way.
        new[] { "--headless", "true" },
        new[] { "--fast", "False", "--seed", "1" },
        new[] { "--data-dir=/tmp/x" },
        new[] { "--data-dir", "@args.rsp" },
        new[] { "[diagram]", "--headless" },
        new[] { "--data-dir", "--headless" },
        new[] { "--data-dir", "" },
        // Help, the other command, and what it refuses with its own message.
        new[] { "--help" },
        new[] { "dashboard", "--data-dir", "d" },
        new[] { "--frames", "0" },
        new[] { "--autoplay", "-1" },
        new[] { "--frames", "-2" },
        new[] { "--game-id", "twelve" },
        new[] { "--seed", "99999999999" },
        new[] { "--log-level", "loud" },
        new[] { "--log-level", "INFO" },
        new[] { "--seed", "1", "--seed", "2" },
        new[] { "--frames" },
        new[] { "--bogus" },
        new[] { "--headless", "extra" },
    };

    [Theory]
    [MemberData(nameof(PlainLines))]
    public async Task A_plain_line_gives_what_the_full_parser_gives(string[] args)
    {
        var plain = PlainCommandLine.TryParse(args);

        Assert.NotNull(plain);
        // Two separate instances are compared, so this relies on LaunchOptions having value
        // equality.
        Assert.Equal(await FullParse(args), plain);
    }

    [Theory]
    [MemberData(nameof(OtherLines))]
    public void Any_other_line_is_left_to_the_full_parser(string[] args)
    {
        Assert.Null(PlainCommandLine.TryParse(args));
    }

    /// <summary>
    /// Runs the real command with a handler that stores the options and starts no game. Parse
    /// errors are checked first, so a bad row fails there instead of returning null.
    /// </summary>
    private static async Task<LaunchOptions> FullParse(string[] args)
    {
        LaunchOptions? read = null;
        var root = GameCommand.Create((options, _) =>
        {
            read = options;
            return Task.FromResult(0);
        });

        var parse = root.Parse(args);
        Assert.Empty(parse.Errors);
        Assert.Equal(0, await parse.InvokeAsync());
        return read!;
    }
}
