/*
 * Registers the OpenAPI document and shapes it with two transformers, which run when the document
 * is generated, not when the service is added. The first puts the bearer scheme among the
 * components. The second takes one operation at a time: it marks admin paths as needing that
 * scheme, narrows the parameter schemas and writes a form body where the route's metadata holds a
 * FormBody, which AcceptsForm puts there. All of this only describes the routes; no request is
 * checked here.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.OpenApi;
using Microsoft.OpenApi;

namespace Roadblock.Tracker.Common.OpenApi;

/// <summary>
/// The API document at /openapi/v1.json, complete enough for a client generator: the bearer scheme of the read API,
/// dates typed as dates, the client routes' forms, and the refusal envelope of every error answer.
/// </summary>
internal static class ApiDocument
{
    /// <summary>The security scheme's name in the document.</summary>
    public const string BearerScheme = "Bearer";

    /// <summary>
    /// The same media type that RequestGate demands at the start of a request's Content-Type.
    /// </summary>
    private const string FormType = "application/x-www-form-urlencoded";

    /// <summary>Registers the document and its transformers.</summary>
    public static IServiceCollection AddApiDocument(this IServiceCollection services) =>
        services.AddOpenApi(options =>
        {
            options.AddDocumentTransformer((document, _, _) =>
            {
                // Components and its scheme dictionary can both be null at this point; schemes
                // already present under other names are kept.
                document.Components ??= new OpenApiComponents();
                document.Components.SecuritySchemes ??= new Dictionary<string, IOpenApiSecurityScheme>();
                document.Components.SecuritySchemes[BearerScheme] = new OpenApiSecurityScheme
                {
                    Type = SecuritySchemeType.Http,
                    Scheme = "bearer",
                    Description = "The tracker's admin token (Tracker:AdminToken).",
                };
                return Task.CompletedTask;
            });
            options.AddOperationTransformer((operation, context, _) =>
            {
                var path = context.Description.RelativePath ?? "";
                // The relative path has no leading slash, so "admin/games" matches and
                // "administer" does not. A null path becomes "" and gets no security entry.
                if (path.StartsWith("admin/", StringComparison.Ordinal) || path == "admin")
                {
                    // The reference finds the scheme by name, so it must use the key the document
                    // transformer registers. The empty list is the scopes, which a plain bearer
                    // scheme does not have.
                    operation.Security =
                    [
                        new OpenApiSecurityRequirement { [new OpenApiSecuritySchemeReference(BearerScheme, context.Document)] = [] },
                    ];
                }

                TypeParameters(operation);
                var metadata = context.Description.ActionDescriptor.EndpointMetadata;
                // Only the first FormBody counts, so a second AcceptsForm on the same route would
                // not show in the document.
                if (metadata.OfType<FormBody>().FirstOrDefault() is { } form)
                {
                    operation.RequestBody = FormRequestBody(form);
                }

                return Task.CompletedTask;
            });
        });

    // Dates are dates, the CSV switch is a choice of two, and whole numbers are whole numbers (not "number or text").
    private static void TypeParameters(OpenApiOperation operation)
    {
        foreach (var parameter in (operation.Parameters ?? []).OfType<OpenApiParameter>())
        {
            // Parameters are matched by name alone, case-sensitively, on each operation: a new
            // route's "from", "to" or "format" gets these schemas too.
            switch (parameter.Name)
            {
                case "from":
                    parameter.Schema = new OpenApiSchema { Type = JsonSchemaType.String, Format = "date" };
                    parameter.Description = "First day (UTC) of the range, yyyy-MM-dd; default 30 days before to.";
                    break;
                case "to":
                    parameter.Schema = new OpenApiSchema { Type = JsonSchemaType.String, Format = "date" };
                    parameter.Description = "The day after the range's last (UTC), yyyy-MM-dd; default tomorrow.";
                    break;
                case "format":
                    parameter.Schema = new OpenApiSchema { Type = JsonSchemaType.String, Enum = [JsonValue.Create("json"), JsonValue.Create("csv")] };
                    parameter.Description = "json (default) or csv.";
                    break;
                default:
                    // The type is a set of flags: Integer | String becomes Integer alone, which
                    // drops a Null flag as well. The pattern goes with it, since it constrains
                    // only text.
                    if (parameter.Schema is OpenApiSchema { Type: { } type } schema && type.HasFlag(JsonSchemaType.Integer))
                    {
                        schema.Type = JsonSchemaType.Integer;
                        schema.Pattern = null;
                    }

                    break;
            }
        }
    }

    /// <summary>
    /// Turns "score?:integer" into an optional int64 property "score". A badly written field throws
    /// while the document is being generated, not when the route is mapped.
    /// </summary>
    private static OpenApiRequestBody FormRequestBody(FormBody form)
    {
        var properties = new Dictionary<string, IOpenApiSchema>();
        var required = new HashSet<string>();
        foreach (var field in form.Fields)
        {
            var (name, type) = field.Split(':') is [var n, var t] ? (n, t) : throw new InvalidOperationException("A form field is written name:type, not " + field);
            // The mark must be read before the next line trims it off the name.
            var optional = name.EndsWith('?');
            name = name.TrimEnd('?');
            // A repeated name replaces the earlier schema but stays required if it was:
            // "gameId?:integer" after the common "gameId:integer" is still required.
            properties[name] = type switch
            {
                "integer" => new OpenApiSchema { Type = JsonSchemaType.Integer, Format = "int64" },
                "number" => new OpenApiSchema { Type = JsonSchemaType.String, Pattern = @"^-?\d+(\.\d+)?$", Description = "A decimal number, invariant culture." },
                "flag" => new OpenApiSchema { Type = JsonSchemaType.String, Enum = [JsonValue.Create("1"), JsonValue.Create("0")] },
                "json" => new OpenApiSchema { Type = JsonSchemaType.String, Description = "JSON text." },
                "uuid" => new OpenApiSchema { Type = JsonSchemaType.String, Format = "uuid" },
                "string" => new OpenApiSchema { Type = JsonSchemaType.String },
                _ => throw new InvalidOperationException("Unknown form field type " + type),
            };
            if (!optional)
            {
                required.Add(name);
            }
        }

        return new OpenApiRequestBody
        {
            Required = true,
            Content = new Dictionary<string, OpenApiMediaType>
            {
                [FormType] = new() { Schema = new OpenApiSchema { Type = JsonSchemaType.Object, Properties = properties, Required = required } },
            },
        };
    }
}
