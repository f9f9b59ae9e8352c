using System.Runtime.CompilerServices;
using Roadblock.Engine.Web;

namespace Roadblock.Studio.Gm.Utils;

/// <summary>
/// Awaits a form post. The continuation is called from the post's completion event, which the engine raises on the
/// main thread; no synchronization context or thread pool is involved, so the code after the wait always runs there.
/// </summary>
public readonly struct FormPostAwaiter : INotifyCompletion
{
    private readonly FormPost _operation;

    internal FormPostAwaiter(FormPost operation)
    {
        _operation = operation;
    }

    /// <summary>True once the post has finished.</summary>
    public bool IsCompleted => _operation.IsDone;

    /// <summary>Registers the code to run when the post finishes; runs it at once if it already has.</summary>
    public void OnCompleted(Action continuation)
    {
        var operation = _operation;
        if (operation.IsDone)
        {
            continuation();
            return;
        }

        void Once(FormPost finished)
        {
            finished.Completed -= Once;
            continuation();
        }

        operation.Completed += Once;
    }

    /// <summary>The wait yields no value; read the response from the post.</summary>
    public void GetResult()
    {
    }
}
