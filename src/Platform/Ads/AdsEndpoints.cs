/*
 * Exposes two GET routes over the house ad catalogue: one describes a creative, the other serves
 * its picture. The description carries the image path that HouseAdCatalog.ImagePath builds, and
 * that path leads back to the second route. Descriptions are not to be stored by clients, while
 * pictures may be cached for the configured time.
 */
using CatRace.Platform.Api;
using Microsoft.Extensions.Options;

namespace CatRace.Platform.Ads;

/// <summary>
/// The house ad endpoints: a creative per unit and format as an API envelope, and its PNG image.
/// </summary>
internal static class AdsEndpoints
{
    public static void Map(WebApplication app)
    {
        var options = app.Services.GetRequiredService<IOptions<AdsOptions>>().Value;
        var catalog = app.Services.GetRequiredService<HouseAdCatalog>();
        // Computed once when the routes are mapped. The cast drops fractions of a second; the
        // default of one hour gives max-age=3600.
        var maxAge = $"public, max-age={(long)options.ImageMaxAge.TotalSeconds}";

        app.MapGet(options.PathPrefix + "/units/{unitId}/{format}", async (HttpContext context, string unitId, string format) =>
        {
            context.Response.Headers.CacheControl = "no-store";
            var request = context.Request;
            // The base address comes from the current request, so a link configured as a path
            // leads to the host the client actually reached.
            var creative = catalog.Find(unitId, format, new Uri($"{request.Scheme}://{request.Host}{request.PathBase}/"));
            if (creative is null)
            {
                await ApiResponseWriter.WriteErrorAsync(context.Response, ApiException.NotFound("unit_id", "There is no such ad unit or format."));
                return;
            }

            await ApiResponseWriter.WriteAsync(context.Response, ApiResult.Of(creative, ApiJsonContext.Default.CreativePayload));
        });

        // Routing prefers this pattern to the plain {format} one, as its literal ".png" makes it
        // more specific; format arrives here without the extension.
        app.MapGet(options.PathPrefix + "/units/{unitId}/{format}.png", (HttpContext context, string unitId, string format) =>
        {
            var image = catalog.Image(unitId, format);
            if (image is null)
            {
                return Results.NotFound();
            }

            // Set only once an image is found, so that a 404 does not carry the long cache time.
            context.Response.Headers.CacheControl = maxAge;
            return Results.Bytes(image, "image/png");
        });
    }
}
