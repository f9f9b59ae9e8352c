using Roadblock.Engine.Web;

namespace Roadblock.Studio.Gm.Utils;

/// <summary>Lets asynchronous code await a form post.</summary>
public static class ExtensionMethods
{
    /// <summary>
    /// The awaiter of a sent post: the awaiting code resumes on the main thread once the post has finished (with an
    /// answer, an error or a time-out), or at once when it had finished already. The caller reads the result from the post.
    /// </summary>
    public static FormPostAwaiter GetAwaiter(this FormPost operation) => new(operation);
}
