namespace Roadblock.Tracker.Common.OpenApi;

/// <summary>Describes a client route's form beside its mapping.</summary>
internal static class FormBodyExtensions
{
    /// <summary>The route takes the common fields and <paramref name="fields"/> as a URL-encoded form.</summary>
    public static RouteHandlerBuilder AcceptsForm(this RouteHandlerBuilder route, params string[] fields) =>
        route.WithMetadata(new FormBody([.. FormBody.Common, .. fields]));
}
