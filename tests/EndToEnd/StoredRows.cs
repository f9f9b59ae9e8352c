namespace Roadblock.EndToEnd;

/// <summary>A session entry as the tracker stored it.</summary>
public sealed record StoredEntry(string EntryKey, long Duration, string ImpressionData);

/// <summary>A progress row as the tracker stored it.</summary>
public sealed record StoredStep(string StepName, long Status, long StepCount, long StepDuration);
