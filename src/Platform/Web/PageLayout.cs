using System.Text.RegularExpressions;
using Microsoft.Extensions.FileProviders;

namespace CatRace.Platform.Web;

/// <summary>
/// The frame every document page shares: head, masthead and footer. A page file that opens with a layout
/// line (<c>&lt;!--layout title="…" heading="…" sub="…"--&gt;</c>) holds only its own content and is served
/// inside the frame, so a change to the frame is made once; any other file is left to the static files.
/// </summary>
public sealed partial class PageLayout(IFileProvider pages)
{
    private const string Frame = """
        <!doctype html>
        <html lang="en">
        <head>
          <meta charset="utf-8">
          <meta name="viewport" content="width=device-width, initial-scale=1, viewport-fit=cover">
          <title>{title}</title>
          <link rel="icon" href="/assets/cat.svg" type="image/svg+xml">
          <link rel="stylesheet" href="/assets/site.css">
        </head>
        <body>
          <main class="page">
            <header class="masthead">
              <img class="logo" src="/assets/cat.svg" alt="">
              <div>
                <h1 id="title">{heading}</h1>
                <p class="sub">{sub}</p>
              </div>
            </header>
        {content}    <footer class="foot">
              <a href="/terms/">Terms</a> · <a href="/privacy/">Privacy</a> · <a href="/about">Help</a> · <a href="/hc/ja/requests/new">Contact</a>
            </footer>
          </main>
        </body>
        </html>

        """;

    /// <summary>Serves a framed page for a GET or HEAD of an ".html" path (default files already resolved); passes on anything else.</summary>
    public async Task ServeAsync(HttpContext context, RequestDelegate next)
    {
        var request = context.Request;
        var file = pages.GetFileInfo(request.Path.Value ?? "");
        if (!(HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method))
            || !request.Path.Value!.EndsWith(".html", StringComparison.OrdinalIgnoreCase)
            || !file.Exists || file.IsDirectory || file.PhysicalPath is null)
        {
            await next(context);
            return;
        }

        var text = await File.ReadAllTextAsync(file.PhysicalPath, context.RequestAborted);
        if (LayoutLine().Match(text) is not { Success: true } line)
        {
            await next(context);
            return;
        }

        var page = Frame
            .Replace("{title}", line.Groups["title"].Value)
            .Replace("{heading}", line.Groups["heading"].Value)
            .Replace("{sub}", line.Groups["sub"].Value)
            .Replace("{content}", text[line.Length..]);
        context.Response.ContentType = "text/html; charset=utf-8";
        context.Response.Headers.CacheControl = "no-cache";
        if (HttpMethods.IsGet(request.Method))
        {
            await context.Response.WriteAsync(page, context.RequestAborted);
        }
    }

    [GeneratedRegex("""\A<!--layout title="(?<title>[^"]*)" heading="(?<heading>[^"]*)" sub="(?<sub>[^"]*)"-->\r?\n""")]
    private static partial Regex LayoutLine();
}
