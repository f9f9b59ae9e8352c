using Roadblock.Tracker.Cli;

return await TrackerCommandLine.Create().Parse(args).InvokeAsync();
