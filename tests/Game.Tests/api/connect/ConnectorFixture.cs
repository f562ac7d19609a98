using System.Collections.Concurrent;
using Api;
using App;
using AppPlayerView;
using CatRace.Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using CatRace.Game.Tests.Support;
using CatRace.Game.Tests.Ui;

namespace CatRace.Game.Tests.Api;

/// <summary>One request as the loopback server saw it.</summary>
public sealed record SeenRequest(string Method, string Path, IReadOnlyDictionary<string, string> Query, IReadOnlyDictionary<string, string> Form, string ContentType, string Authorization);

/// <summary>
/// A small Kestrel app on a free loopback port whose answers each test scripts, recording every request.
/// </summary>
public sealed class LoopbackApiServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly CancellationTokenSource stopping = new();

    private LoopbackApiServer(WebApplication app) => this.app = app;

    public ConcurrentQueue<SeenRequest> Requests { get; } = new();

    /// <summary>The answer to a request; the default answers every endpoint with an empty success.</summary>
    public Func<SeenRequest, HttpContext, CancellationToken, Task> Handler { get; set; } = (_, context, _) => Json(context, 200, Ok("{}"));

    public string BaseUrl { get; private set; } = "";

    public static async Task<LoopbackApiServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var server = new LoopbackApiServer(app);
        app.Run(server.HandleAsync);
        await app.StartAsync().WaitAsync(TimeSpan.FromSeconds(20)).ConfigureAwait(false);
        server.BaseUrl = app.Urls.First().TrimEnd('/');
        return server;
    }

    public static string Ok(string payload) => "{\"status\":\"ok\",\"error\":[],\"payload\":" + payload + "}";

    public static string Refusal(string message) => "{\"status\":\"internal_error\",\"error\":[{\"param\":\"\",\"message\":\"" + message + "\"}],\"payload\":null}";

    public static Task Json(HttpContext context, int status, string body)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        return context.Response.WriteAsync(body);
    }

    /// <summary>Never answers until the client gives up or the server stops.</summary>
    public static async Task Hang(HttpContext context, CancellationToken stop)
    {
        using var both = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stop);
        try
        {
            await Task.Delay(Timeout.Infinite, both.Token);
        }
        catch (OperationCanceledException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        stopping.Cancel();
        await app.StopAsync(new CancellationTokenSource(TimeSpan.FromSeconds(5)).Token).ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    private async Task HandleAsync(HttpContext context)
    {
        var form = new Dictionary<string, string>();
        if (context.Request.HasFormContentType)
        {
            foreach (var (key, value) in await context.Request.ReadFormAsync())
                form[key] = value.ToString();
        }

        var seen = new SeenRequest(
            context.Request.Method,
            context.Request.Path.Value ?? "",
            context.Request.Query.ToDictionary(p => p.Key, p => p.Value.ToString()),
            form,
            context.Request.ContentType ?? "",
            context.Request.Headers.Authorization.ToString());
        Requests.Enqueue(seen);
        await Handler(seen, context, stopping.Token);
    }
}

/// <summary>
/// The shell's services and a real request queue on the headless engine, the queue pointed at a loopback
/// server; the error texts are the packaged table.
/// </summary>
public abstract class ConnectorTestBase : ShellTestBase
{
    protected ConnectorTestBase()
    {
        RegisterErrorStrings();
        TitleMenuTemplates.RegisterAll();
        global::App.Binder.DataCollection = new DataCollection();
        SceneManager.Register(ConfigScene.GetName(ConfigScene.Scene.Title), _ => TitleLoads++);
        var host = new GameObject("ApiConnector");
        EngineObject.DontDestroyOnLoad(host);
        Connector = host.AddComponent<APIConnector>();
        global::Api.Binder.ApiConnector = Connector;
        // Started off the engine's thread: its dispatcher would hold the continuations until the next frame.
        Server = Task.Run(LoopbackApiServer.StartAsync).GetAwaiter().GetResult();
        ConfigApi.Configure(new ApiOptions { HostUrl = Server.BaseUrl });
    }

    protected LoopbackApiServer Server { get; }

    /// <summary>How often the title scene was loaded.</summary>
    protected int TitleLoads { get; private set; }

    protected APIConnector Connector { get; }

    public override void Dispose()
    {
        Task.Run(() => Server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        ConfigApi.Configure(new ApiOptions());
        global::Api.Binder.ApiConnector = null;
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    public static void RegisterErrorStrings()
    {
        string file = Path.Combine(GameAssets.Root, ErrorStrings.ResourcePath + ".json");
        Resources.Register(ErrorStrings.ResourcePath, JsonUtils.Deserialize<ErrorStrings>(File.ReadAllText(file))!);
    }

    protected static string Url(string endpoint) => ConfigApi.CreateUrl(endpoint);
}
