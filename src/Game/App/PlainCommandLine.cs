using System.Globalization;
using System.Numerics;
using Roadblock.Engine.Logging;

namespace Roadblock.Game.App;

/// <summary>
/// The launch options of a command line made only of the game's own options, each once, written out with plain
/// values: read without building the full parser, whose start costs the window its first frame's time. Anything
/// else (help, the dashboard command, a value to refuse, another spelling) is left to the full parser, which reads
/// the same command line to the same options.
/// </summary>
internal static class PlainCommandLine
{
    private static readonly string[] LogLevels = ["debug", "info", "warning", "error"];

    /// <summary>The options, or null when the command line is not plain.</summary>
    public static LaunchOptions? TryParse(IReadOnlyList<string> args)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var options = new LaunchOptions();
        var level = "info";
        for (var at = 0; at < args.Count; at++)
        {
            var name = args[at];
            if (!seen.Add(name))
            {
                return null;
            }

            if (name is "--headless" or "--fast")
            {
                // A flag may take true or false after it; that spelling is the full parser's.
                if (at + 1 < args.Count && bool.TryParse(args[at + 1], out _))
                {
                    return null;
                }

                options = name == "--headless" ? options with { Headless = true } : options with { Fast = true, Headless = true };
                continue;
            }

            if (at + 1 >= args.Count || !IsPlainValue(args[at + 1]))
            {
                return null;
            }

            var value = args[++at];
            switch (name)
            {
                case "--data-dir":
                    options = options with { DataDirectory = value };
                    break;
                case "--tracker-url":
                    options = options with { TrackerUrl = value };
                    break;
                case "--secret-key-file":
                    options = options with { SecretKeyFile = value };
                    break;
                case "--screenshot":
                    options = options with { Screenshot = value };
                    break;
                case "--game-id" when WholeNumber<int>(value, 1) is { } gameId:
                    options = options with { GameId = gameId };
                    break;
                case "--autoplay" when WholeNumber<int>(value, 0) is { } levels:
                    options = options with { Autoplay = levels };
                    break;
                case "--seed" when WholeNumber<int>(value, null) is { } seed:
                    options = options with { Seed = seed };
                    break;
                case "--frames" when WholeNumber<long>(value, 1) is { } frames:
                    options = options with { Frames = frames };
                    break;
                case "--log-level" when LogLevels.Contains(value, StringComparer.Ordinal):
                    level = value;
                    break;
                default:
                    return null;
            }
        }

        return options with { LogLevel = GameCommand.LogLevelOf(level), Verbose = level == "debug" };
    }

    // Values the full parser could read otherwise: empty, option-like (a negative number is not), a response file, a directive.
    private static bool IsPlainValue(string value) =>
        value.Length > 0 && (value[0] is not ('-' or '@' or '[') || (value.Length > 1 && value[0] == '-' && char.IsAsciiDigit(value[1])));

    private static T? WholeNumber<T>(string text, T? minimum)
        where T : struct, IBinaryInteger<T> =>
        T.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && (minimum is null || value >= minimum)
            ? value
            : null;
}
