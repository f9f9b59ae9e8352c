using Roadblock.Tracker.Cli;

// A stopping server drains (DrainSeconds) and then finishes what is in flight, so it gets more than the default two
// seconds after SIGTERM.
return await CommandLineUsage.InvokeAsync(TrackerCommandLine.Create(), args, TrackerCommandLine.ProgramName,
    TimeSpan.FromMinutes(2));
