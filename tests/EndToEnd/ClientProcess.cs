namespace Roadblock.EndToEnd;

/// <summary>The GM client in a child process: started with a mode, its journal on standard output.</summary>
internal static class ClientProcess
{
    /// <summary>Starts the client host with the secret in its environment.</summary>
    public static ChildProcess Start(string secret, params string[] arguments) =>
        ChildProcess.Start("Roadblock.EndToEnd.ClientHost.dll", arguments,
            new ChildProcessOptions { Environment = new Dictionary<string, string> { ["ROADBLOCK_E2E_SECRET"] = secret } });
}
