using System.Collections.Concurrent;
using Api;
using App;
using AppPlayerView;
using CatRace.Engine;
using SignIn;
using CatRace.Game.Tests.Api;
using CatRace.Game.Tests.Support;
using CatRace.Game.Tests.Ui;

namespace CatRace.Game.Tests.SignIn;

/// <summary>Counts and names the requests a sign-in client sends.</summary>
public sealed class RecordingHandler(ConcurrentQueue<string> log) : DelegatingHandler(new SocketsHttpHandler())
{
    public int TokenRequests => log.Count(e => e == "securetoken");

    /// <summary>When set, every request waits this long first (so a short client time-out cancels it).</summary>
    public TimeSpan Delay { get; set; }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        string path = request.RequestUri!.AbsolutePath;
        log.Enqueue(path.Contains("securetoken", StringComparison.Ordinal) ? "securetoken" : path[(path.LastIndexOf(':') + 1)..]);
        if (Delay > TimeSpan.Zero)
            await Task.Delay(Delay, cancellationToken);
        return await base.SendAsync(request, cancellationToken);
    }
}

/// <summary>
/// The shell, the request queue and the sign-in component on the headless engine, against the platform's
/// API and sign-in service on loopback. Every request (API and sign-in) is named in <see cref="Requests"/> in order.
/// </summary>
public abstract class SignInTestBase : ShellTestBase
{
    protected SignInTestBase(PlatformFixture platform)
    {
        Platform = platform;
        ConnectorTestBase.RegisterErrorStrings();
        TitleMenuTemplates.RegisterAll();
        ConfigApi.Configure(new ApiOptions { HostUrl = platform.Http });
        WebUrl.Configure(new WebOptions { DocumentsHost = platform.Http, SupportHost = platform.Http, MainSiteHost = platform.Http, WebApplicationHost = platform.Http, ApiHost = platform.Http });
        global::App.Binder.DataCollection = new DataCollection();
        ApiBus.SubscribeConnectReserve(url => Requests.Enqueue(url[(url.LastIndexOf('/') + 1)..]));

        var host = new GameObject("ApiConnector");
        EngineObject.DontDestroyOnLoad(host);
        Connector = host.AddComponent<APIConnector>();
        global::Api.Binder.ApiConnector = Connector;
        Auth = StartSignIn();
    }

    protected PlatformFixture Platform { get; }

    protected ConcurrentQueue<string> Requests { get; } = new();

    protected RecordingHandler Handler { get; private set; } = null!;

    protected APIConnector Connector { get; }

    protected FirebaseAuth Auth { get; private set; }

    protected AuthData AuthData => global::App.Binder.DataCollection!.authData;

    /// <summary>A new client and sign-in component, as a new run of the application makes them.</summary>
    protected FirebaseAuth StartSignIn(string? apiKey = null, TimeSpan? timeout = null)
    {
        Handler = new RecordingHandler(Requests);
        FirebaseAuthClient.SetDefaultInstance(new FirebaseAuthClient(
            new SignInOptions { BaseAddress = Platform.Http, ApiKey = apiKey ?? PlatformFixture.API_KEY, RequestTimeout = timeout ?? TimeSpan.FromSeconds(20) },
            Handler));
        if (global::App.Binder.FirebaseAuth is { } old)
            EngineObject.Destroy(old.GameObject);
        var go = new GameObject("FirebaseAuth");
        EngineObject.DontDestroyOnLoad(go);
        Auth = go.AddComponent<FirebaseAuth>();
        global::App.Binder.FirebaseAuth = Auth;
        return Auth;
    }

    /// <summary>Creates an account through the queue ("me.payoutId") and returns its custom token.</summary>
    protected string CreateAccount(string nickname = "Tester")
    {
        string? token = null;
        new NewUserApi(nickname).SetSucceededAction(r => token = ((UserApiResponse)r!).payload.token).Request();
        Pump(() => token is not null, "the new account");
        return token!;
    }

    protected CommonMessageMenu? ShownDialog() =>
        Modals.GetModalMenu<CommonMessageMenu>() is { } dialog && dialog.IsActive() && !dialog.InTransition ? dialog : null;

    public override void Dispose()
    {
        FirebaseAuthClient.SetDefaultInstance(null);
        ConfigApi.Configure(new ApiOptions());
        WebUrl.Configure(new WebOptions());
        global::Api.Binder.ApiConnector = null;
        base.Dispose();
        GC.SuppressFinalize(this);
    }
}
