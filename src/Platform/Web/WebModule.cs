using CatRace.Platform.Api;
using CatRace.Platform.Hosting;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Options;
using Microsoft.Extensions.Primitives;

namespace CatRace.Platform.Web;

/// <summary>
/// The platform's web pages: the web application under "/htdocs/index.html" (routed by its fragment), the
/// documents, the contact form, and the "close.html" / "cancel.html" pages that close the game's web view.
/// </summary>
public sealed class WebModule : IPlatformModule
{
    /// <summary>The folder beside the executable that holds the pages.</summary>
    public const string PagesFolder = "webpages";

    public string Name => "web";

    public bool UsesHttpEndpoint => true;

    public void AddServices(WebApplicationBuilder builder)
    {
        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<ContactDesk>();
    }

    public void Map(WebApplication app)
    {
        var pages = new PhysicalFileProvider(Path.Combine(AppContext.BaseDirectory, PagesFolder));

        // The catalogue names pages without a trailing slash ("/about", "/hc/ja/requests/new"): serve them as they stand.
        app.UseDefaultFiles(new DefaultFilesOptions { FileProvider = pages, RedirectToAppendTrailingSlash = false });
        // The document pages hold only their content; the shared frame is put round them here.
        app.Use(new PageLayout(pages).ServeAsync);
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = pages,
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
            OnPrepareResponse = c => c.Context.Response.Headers.CacheControl = "no-cache",
        });

        app.MapGet("/htdocs/config.json", (IOptions<PlatformOptions> options) => Results.Json(new { gameId = options.Value.GameId }));
        app.MapPost("/hc/ja/requests", async (HttpContext context, ContactDesk desk, CancellationToken cancellationToken) =>
        {
            Dictionary<string, StringValues> form;
            try
            {
                form = await UrlEncodedForm.ReadAsync(context, ContactDesk.MaxFormBytes);
            }
            catch (FormRefusedException e)
            {
                return e.Refusal switch
                {
                    FormRefusal.NotUrlEncoded => Results.Text("Please send the contact form.", statusCode: StatusCodes.Status415UnsupportedMediaType),
                    FormRefusal.TooLarge => Results.Text("The message is too long.", statusCode: StatusCodes.Status413PayloadTooLarge),
                    _ => Results.BadRequest("The form could not be read. Please send it again."),
                };
            }

            string Field(string name) => form.GetValueOrDefault(name).ToString().Trim();
            var (email, subject, userKey, message) = (Field("email"), Field("subject"), Field("user_key"), Field("message"));
            var problem = ContactDesk.Problem(email, subject, userKey, message);
            if (problem is not null)
            {
                return Results.BadRequest(problem);
            }

            if (!desk.TryAdmit(context.Connection.RemoteIpAddress?.ToString() ?? ""))
            {
                return Results.Text("You have sent several messages in a short time. Please try again later.",
                    statusCode: StatusCodes.Status429TooManyRequests);
            }

            await desk.KeepAsync(email, subject, userKey, message, cancellationToken);
            return Results.Redirect("/hc/ja/requests/new?sent=1");
        }).DisableAntiforgery();
    }
}
