/*
 * Takes the OpenAPI document from a running tracker, has Kiota generate a C# client from it, then
 * builds and runs a small console program on that client and checks what it prints. Run starts
 * each outside command and turns a timeout or a non-zero exit into a test failure, so generated
 * code that does not compile fails there. ProjectFile and ProgramText provide the rest of the
 * project. The assertions look for the exact text ProgramText prints, so the two must be changed
 * together.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Roadblock.EndToEnd.WholeSystem;

/// <summary>
/// A client generated from the tracker's API document by a client generator (Kiota, the repository's local tool)
/// compiles, and against a real tracker registers a player through a client form, lists the games and reads a figure
/// with dates; a refusal reaches it as the envelope.
/// </summary>
public sealed partial class GeneratedClientTests
{
    private const int GameId = 41;
    private const string Secret = "generated-client-secret-of-length";

    /// <summary>
    /// ProjectFile looks up each name among the repository's pinned versions, so a package added
    /// here needs an entry in Directory.Packages.props or the lookup throws.
    /// </summary>
    private static readonly string[] Packages =
    [
        "Microsoft.Kiota.Abstractions", "Microsoft.Kiota.Http.HttpClientLibrary", "Microsoft.Kiota.Serialization.Form",
        "Microsoft.Kiota.Serialization.Json", "Microsoft.Kiota.Serialization.Multipart", "Microsoft.Kiota.Serialization.Text",
    ];

    [Fact]
    public async Task A_generated_client_compiles_and_calls_the_games_list_and_a_figure()
    {
        using var folder = new TempFolder("rb-generated-client");
        using var tracker = StandaloneTracker.OnSqlite(folder.Path);
        // The same id and secret are passed to the generated program, which registers its player
        // with them.
        tracker.AddGame(GameId, Secret);
        tracker.Start();
        var project = folder.Sub("client");
        Directory.CreateDirectory(project);
        using (var http = new HttpClient())
        {
            // The document is served by the tracker itself, so it can be fetched only after Start;
            // Kiota then reads it from the saved file.
            await File.WriteAllTextAsync(folder.Sub("openapi.json"), await http.GetStringAsync(new Uri(tracker.Server, "openapi/v1.json")));
        }

        var repository = RepositoryRoot();
        // Both commands run in the repository because dotnet looks for the local tool manifest
        // from the working directory upwards, and the restore must come before the tool can be
        // called.
        Run(repository, "dotnet", "tool", "restore");
        // The class and namespace names are the ones ProgramText uses. The output lies inside the
        // project folder, where the SDK compiles every C# file it finds without being told.
        Run(repository, "dotnet", "kiota", "generate", "--language", "CSharp", "--openapi", folder.Sub("openapi.json"),
            "--output", Path.Combine(project, "Generated"), "--class-name", "TrackerClient", "--namespace-name", "Check.Client",
            "--exclude-backward-compatible", "--clean-output");
        await File.WriteAllTextAsync(Path.Combine(project, "Check.csproj"), ProjectFile(repository));
        await File.WriteAllTextAsync(Path.Combine(project, "Program.cs"), ProgramText);

        // Read once and in UTC, so that the argument and the expected dates below come from the
        // same day.
        var today = DateTime.UtcNow.Date;
        // What follows the bare double dash goes to the program, not to dotnet; the order must
        // match args[0] to args[4] in ProgramText.
        var output = Run(project, "dotnet", "run", "--", tracker.Server.ToString(), tracker.AdminToken,
            GameId.ToString(CultureInfo.InvariantCulture), Secret, today.AddDays(-6).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));

        Assert.Matches(PlayerLine(), output);
        Assert.Contains("games: " + GameId + " with 1 players", output, StringComparison.Ordinal);
        // The end of the range is exclusive. If today is the 10th, the program gets the 4th, adds
        // seven days and asks up to the 11th: seven days, 4th to 10th, with today's new player
        // among them.
        Assert.Contains($"overview: {today.AddDays(-6):yyyy-MM-dd} to {today.AddDays(1):yyyy-MM-dd}, 7 days, 1 new players", output, StringComparison.Ordinal);
        // The program asks for game 1041, which was not added; the refusal must reach it as the
        // typed Envelope exception, with the status and the tracker's own code readable.
        Assert.Contains("refused: 404 code 3", output, StringComparison.Ordinal);
    }

    private static string Run(string directory, string file, params string[] arguments)
    {
        using var process = ChildProcess.StartExecutable(file, arguments, new ChildProcessOptions { WorkingDirectory = directory });
        // The limit holds for each command alone and has to cover package restore and compilation.
        // The exit code is read only once the process has ended.
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(4)), string.Join(' ', arguments) + " did not end:\n" + process.Tail);
        Assert.True(process.ExitCode == 0, string.Join(' ', arguments) + " failed:\n" + process.Tail);
        return process.Output;
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test's output folder to the nearest folder holding Roadblock.slnx. Above
        // the root, Parent is null, which ends the loop and leads to the exception.
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Roadblock.slnx")))
        {
            folder = folder.Parent;
        }

        return folder?.FullName ?? throw new InvalidOperationException("no Roadblock.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>The throwaway project, on the package versions the repository pins.</summary>
    private static string ProjectFile(string repository)
    {
        // Maps package name to version; a package listed twice would make ToDictionary throw.
        var pinned = XDocument.Load(Path.Combine(repository, "Directory.Packages.props")).Descendants("PackageVersion")
            .ToDictionary(p => (string)p.Attribute("Include")!, p => (string)p.Attribute("Version")!);
        var references = string.Join("\n", Packages.Select(p => $"""    <PackageReference Include="{p}" Version="{pinned[p]}" />"""));
        // Central version management is switched off because the references carry their versions
        // themselves, which NuGet refuses when it is on. The inserted reference lines bring their
        // own indentation.
        return $"""
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup>
                <OutputType>Exe</OutputType>
                <TargetFramework>net10.0</TargetFramework>
                <Nullable>enable</Nullable>
                <ImplicitUsings>enable</ImplicitUsings>
                <ManagePackageVersionsCentrally>false</ManagePackageVersionsCentrally>
              </PropertyGroup>
              <ItemGroup>
            {references}
              </ItemGroup>
            </Project>
            """;
    }

    // Arguments: server address, admin token, game id, the game's secret, first day of the range.
    private const string ProgramText = """
        using System.Net.Http.Headers;
        using Check.Client;
        using Check.Client.Api.Initialize;
        using Check.Client.Models;
        using Microsoft.Kiota.Abstractions;
        using Microsoft.Kiota.Abstractions.Authentication;
        using Microsoft.Kiota.Http.HttpClientLibrary;

        var http = new HttpClient();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", args[1]);
        var client = new TrackerClient(new HttpClientRequestAdapter(new AnonymousAuthenticationProvider(), httpClient: http) { BaseUrl = args[0].TrimEnd('/') });
        var gameId = int.Parse(args[2]);

        var started = await client.Api.Initialize.PostAsync(new InitializePostRequestBody
        {
            ClientApiVersion = "1", GameId = gameId, SecretKey = args[3], Platform = 1, Environment = 0,
            DeviceId = Guid.NewGuid().ToString(), UserAge = 0, Lang = "en", DeviceModel = "Generated", DeviceOs = "Linux", ClientVersion = "1.0",
        });
        Console.WriteLine("player: " + started!.PlayerId);

        var games = await client.Admin.Games.GetAsync();
        foreach (var game in games!.Data!)
        {
            Console.WriteLine($"games: {game.GameId} with {game.Players} players");
        }

        var from = DateOnly.Parse(args[4]);
        var overview = await client.Admin.Games[gameId].Overview.GetAsync(r =>
        {
            r.QueryParameters.From = new Date(from.Year, from.Month, from.Day);
            r.QueryParameters.To = new Date(from.AddDays(7).Year, from.AddDays(7).Month, from.AddDays(7).Day);
        });
        Console.WriteLine($"overview: {overview!.From} to {overview.To}, {overview.Data!.Days!.Count} days, {overview.Data.NewPlayers} new players");

        try
        {
            await client.Admin.Games[gameId + 1000].Overview.GetAsync();
        }
        catch (Envelope refused)
        {
            Console.WriteLine($"refused: {refused.ResponseStatusCode} code {refused.ServerReturnCode}");
        }
        """;

    /// <summary>
    /// Asks for a positive id without a leading zero, so a missing or zero player id does not
    /// match.
    /// </summary>
    [GeneratedRegex(@"player: [1-9]\d*")]
    private static partial Regex PlayerLine();
}
