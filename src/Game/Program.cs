using Roadblock.App;

return await GameCommand.RunAsync(args);
