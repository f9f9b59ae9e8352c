using System.CommandLine;
using System.Globalization;
using System.Numerics;

namespace Roadblock.Tracker.Cli;

/// <summary>What the game's and the tracker's command lines share: whole-number options and one line per usage error.</summary>
public static class CommandLineUsage
{
    /// <summary>Exit code of a command line that was refused.</summary>
    public const int UsageExitCode = 2;

    /// <summary>An option taking a whole number of at least <paramref name="minimum"/> (any when null), refused with a line that says so.</summary>
    public static Option<T?> WholeNumber<T>(string name, T? minimum, string description)
        where T : struct, IBinaryInteger<T>
    {
        return new Option<T?>(name)
        {
            Description = description,
            CustomParser = result =>
            {
                var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : string.Empty;
                if (T.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && (minimum is null || value >= minimum))
                {
                    return value;
                }

                result.AddError(WholeNumberError(name, minimum, text));
                return null;
            },
        };
    }

    /// <summary>The refusal of a value that is not a whole number of at least <paramref name="minimum"/>.</summary>
    public static string WholeNumberError<T>(string name, T? minimum, string text)
        where T : struct, IBinaryInteger<T> =>
        minimum is { } least
            ? $"{name} expects a whole number of at least {least.ToString(null, CultureInfo.InvariantCulture)}, not '{text}'."
            : $"{name} expects a whole number, not '{text}'.";

    /// <summary>Refuses a value that is not one or more http(s) addresses with a host and a port, separated by ';'.</summary>
    public static void RequireListenAddresses(Option<string?> option)
    {
        option.Validators.Add(result =>
        {
            var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : string.Empty;
            if (text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) is not { Length: > 0 } addresses
                || !addresses.All(IsListenAddress))
            {
                result.AddError(option.Name + " expects http:// or https:// addresses with a host and a port, such as http://127.0.0.1:5080, not '" + text + "'.");
            }
        });
    }

    /// <summary>
    /// Parses and runs the command line. Parse errors are written one a line to standard error, prefixed with the
    /// program's name, without the help text, and answered with <see cref="UsageExitCode"/>.
    /// </summary>
    public static async Task<int> InvokeAsync(RootCommand root, string[] args, string program,
        TimeSpan? terminationTimeout = null)
    {
        var parse = root.Parse(args);
        if (parse.Errors.Count == 0)
        {
            // After a termination signal the action gets this long to finish before the process is ended.
            return await parse.InvokeAsync(terminationTimeout is { } timeout
                ? new InvocationConfiguration { ProcessTerminationTimeout = timeout }
                : null);
        }

        foreach (var error in parse.Errors)
        {
            await Console.Error.WriteLineAsync(program + ": " + OneLine(error.Message));
        }

        await Console.Error.WriteLineAsync(program + ": --help lists the options.");
        return UsageExitCode;
    }

    private static bool IsListenAddress(string address) =>
        Uri.TryCreate(address.Replace("://*", "://0.0.0.0", StringComparison.Ordinal).Replace("://+", "://0.0.0.0", StringComparison.Ordinal), UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;

    private static string OneLine(string message) =>
        string.Join(' ', message.Split(['\r', '\n', '\t'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
}
