using Roadblock.Studio.Gm.Models;

namespace Roadblock.Studio.Gm;

/// <summary>The iOS tracking-authorization prompt and status, as the iOS flow of <see cref="KorGmIDFAController"/> uses them.</summary>
public interface ITrackingAuthorizationPrompt
{
    /// <summary>The current answer of the operating system.</summary>
    IDFAAuthorizationStatus Status { get; }

    /// <summary>Shows the system prompt; <paramref name="answered"/> gets the user's answer on the main thread.</summary>
    void Request(Action<IDFAAuthorizationStatus> answered);
}
