/*
 * Takes a request from endpoint lookup to written response. HandleAsync finds the endpoint by its
 * route name, while code with an endpoint of its own, such as AnalyticsEndpoints, calls RunAsync
 * directly. Refusals are thrown as exceptions inside RunAsync and turned into error envelopes by
 * its catch blocks, so handlers need not write responses themselves. The order of the checks
 * counts: method, sign-in, parameters, then the handler.
 */
using Microsoft.Extensions.Options;

namespace CatRace.Platform.Api;

/// <summary>
/// Serves "/api/{name}": finds the endpoint, checks the method, the bearer token and the body, runs the
/// handler and writes the envelope, also for every refusal.
/// </summary>
internal sealed class ApiDispatcher
{
    /// <summary>
    /// Filled at construction and only read afterwards, so requests can share it.
    /// </summary>
    private readonly Dictionary<string, ApiEndpoint> endpoints;
    private readonly BearerAuthenticator authenticator;
    private readonly ILogger<ApiDispatcher> log;
    private readonly int maxRequestBytes;

    public ApiDispatcher(ApiCatalog catalog, BearerAuthenticator authenticator, IOptions<ApiOptions> options, ILogger<ApiDispatcher> log)
    {
        // Throws if two endpoints have the same name, so a clash shows when the dispatcher is
        // created and not on a request.
        endpoints = catalog.Endpoints.ToDictionary(e => e.Name, StringComparer.Ordinal);
        this.authenticator = authenticator;
        this.log = log;
        maxRequestBytes = options.Value.MaxRequestBytes;
    }

    /// <summary>Serves "/api/{name}" from the catalogue.</summary>
    public Task HandleAsync(HttpContext context)
    {
        // A missing route value becomes an empty name, which is looked up like the others; a name
        // that is not found gives null, and RunAsync answers it as unknown.
        var name = context.Request.RouteValues["name"] as string ?? "";
        return RunAsync(context, endpoints.GetValueOrDefault(name));
    }

    /// <summary>Runs one endpoint (null: unknown) through the checks and writes its envelope.</summary>
    public async Task RunAsync(HttpContext context, ApiEndpoint? endpoint)
    {
        // Set before the checks, so error envelopes carry it as well as results.
        context.Response.Headers.CacheControl = "no-store";
        try
        {
            if (endpoint is null)
            {
                throw ApiException.UnknownEndpoint();
            }

            if (!string.Equals(context.Request.Method, endpoint.Method, StringComparison.OrdinalIgnoreCase))
            {
                // Names the accepted method in the response, as HTTP asks for with status 405.
                context.Response.Headers.Allow = endpoint.Method;
                throw ApiException.WrongMethod(endpoint.Method);
            }

            // With optional sign-in a request without credentials runs with a null user, but
            // credentials that are present go through the same authentication as required ones.
            // Endpoints without sign-in do not look at them.
            var user = endpoint.SignIn switch
            {
                ApiSignIn.Required => await authenticator.AuthenticateAsync(context.Request),
                ApiSignIn.Optional when authenticator.HasCredentials(context.Request) => await authenticator.AuthenticateAsync(context.Request),
                _ => null,
            };
            // Comes after authentication, so a request refused there does not have its form read.
            var parameters = await ReadParametersAsync(context, endpoint.Method);
            var result = await endpoint.Handle(new ApiCall(parameters, user));
            await ApiResponseWriter.WriteAsync(context.Response, result);
        }
        catch (ApiException e)
        {
            await ApiResponseWriter.WriteErrorAsync(context.Response, e);
        }
        catch (FormRefusedException e)
        {
            // Translates the form reader's refusals into API errors; those not listed count as a
            // bad request.
            var error = e.Refusal switch
            {
                FormRefusal.NotUrlEncoded => ApiException.UnsupportedBody(),
                FormRefusal.TooLarge => ApiException.BodyTooLarge(),
                _ => ApiException.BadRequest(),
            };
            await ApiResponseWriter.WriteErrorAsync(context.Response, error);
        }
        catch (BadHttpRequestException e)
        {
            // The server itself can refuse a body while it is being read; its 413 is kept apart so
            // that the client gets the same error as for the form reader's size limit.
            var error = e.StatusCode == StatusCodes.Status413PayloadTooLarge ? ApiException.BodyTooLarge() : ApiException.BadRequest();
            await ApiResponseWriter.WriteErrorAsync(context.Response, error);
        }
        catch (Exception e) when (!context.RequestAborted.IsCancellationRequested && !context.Response.HasStarted)
        {
            // Reached only while the client is still connected and nothing has been sent.
            // Otherwise the filter lets the exception pass on, since no envelope could be
            // delivered. The client gets a general error, and the details go to the log.
            log.LogError(e, "API endpoint {Endpoint} failed", endpoint?.Name);
            await ApiResponseWriter.WriteErrorAsync(context.Response, ApiException.Internal());
        }
    }

    /// <summary>
    /// GET endpoints take their parameters from the query only, and others from a URL-encoded body
    /// only.
    /// </summary>
    private async Task<ApiParameters> ReadParametersAsync(HttpContext context, string method)
    {
        var request = context.Request;
        if (HttpMethods.IsGet(method))
        {
            var query = request.Query;
            return new ApiParameters(name => query[name]);
        }

        // Tested before the content type, so an explicitly empty body is accepted whatever type it
        // declares.
        if (request.ContentLength == 0)
        {
            return ApiParameters.None;
        }

        if (request.HasFormContentType)
        {
            // A multipart form is refused by the reader, unread.
            var form = await UrlEncodedForm.ReadAsync(context, maxRequestBytes);
            return new ApiParameters(name => form.GetValueOrDefault(name));
        }

        // A POST without parameters may come with no body at all.
        var hasBody = request.ContentLength > 0 || (request.ContentLength is null && request.Headers.TransferEncoding.Count > 0);
        // Without a length, a Transfer-Encoding header is the sign that a body follows. A body
        // that is not a form is refused, because ignoring it would hide lost parameters.
        return hasBody ? throw ApiException.UnsupportedBody() : ApiParameters.None;
    }
}
