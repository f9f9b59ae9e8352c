using Roadblock.Tracker.Cli;

return await CommandLineUsage.InvokeAsync(TrackerCommandLine.Create(), args, TrackerCommandLine.ProgramName);
