namespace Roadblock.Engine.Platform;

/// <summary>
/// A simulated iOS tracking prompt: the operating system's status, whether its prompt is showing, and the user's
/// answer, which the caller gives (a test, or a tool acting as the user). Like the real system, a request made once
/// the user has answered shows nothing and answers at once with the stored answer, and the advertising id is the
/// all-zero one until tracking is authorized.
/// </summary>
public sealed class SimulatedIos : ITrackingAuthorization
{
    private Action<TrackingAuthorizationStatus>? _pending;

    /// <summary>The advertising id this simulated device answers once tracking is authorized.</summary>
    public const string AuthorizedAdvertisingId = "5e1a7ed0-0000-4000-8000-0000000000a1";

    /// <summary>Starts with the given operating-system status.</summary>
    public SimulatedIos(TrackingAuthorizationStatus status = TrackingAuthorizationStatus.NotDetermined)
    {
        Status = status;
    }

    /// <inheritdoc />
    public TrackingAuthorizationStatus Status { get; set; }

    /// <summary>True while the system prompt waits for the user.</summary>
    public bool IsPromptShowing => _pending is not null;

    /// <summary>How many times the system prompt was shown.</summary>
    public int PromptsShown { get; private set; }

    /// <summary>Makes <paramref name="device"/> an iPhone whose tracking prompt is this one.</summary>
    public SimulatedIos Install(DeviceInfo device)
    {
        device.Platform = RuntimePlatform.IPhonePlayer;
        device.TrackingAuthorization = this;
        device.AdvertisingIdentifierProvider = AnswerAdvertisingIdentifier;
        return this;
    }

    /// <summary>Answers the advertising-identifier request as the device would with the current status.</summary>
    public bool AnswerAdvertisingIdentifier(AdvertisingIdentifierCallback callback)
    {
        var authorized = Status == TrackingAuthorizationStatus.Authorized;
        callback(authorized ? AuthorizedAdvertisingId : DeviceInfo.ZeroAdvertisingId, authorized, string.Empty);
        return true;
    }

    /// <inheritdoc />
    public void RequestAuthorization(Action<TrackingAuthorizationStatus> answered)
    {
        if (Status != TrackingAuthorizationStatus.NotDetermined)
        {
            answered(Status);
            return;
        }

        // A second request while the prompt shows waits for the same answer.
        if (_pending is null)
        {
            PromptsShown++;
        }

        _pending += answered;
    }

    /// <summary>The user answers the showing prompt; the answer becomes the system's status.</summary>
    public void Answer(TrackingAuthorizationStatus status)
    {
        var pending = _pending ?? throw new InvalidOperationException("No tracking prompt is showing.");
        _pending = null;
        Status = status;
        pending(status);
    }
}
