using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using App;
using AppPlayerView;
using CatRace.Engine;
using CatRace.PlatformTestSupport;
using GameScene;
using Grpc.Core;
using Grpc.Net.Client;
using Matching;
using Microsoft.Extensions.Configuration;
using Session;
using GS = GameSession;

using Binder = GameScene.Binder;

namespace CatRace.Game.Tests.Session;

/// <summary>The real race session relay, alone in a platform host on a free loopback port.</summary>
internal sealed class Relay : IDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    private readonly InProcessPlatform platform;

    private Relay(InProcessPlatform platform) => this.platform = platform;

    public Uri Address => platform.Session;

    /// <summary>These games are not signed in: the relay takes them without an ID token.</summary>
    public static Dictionary<string, string?> UnauthenticatedMembers => new() { ["Platform:Session:AllowUnauthenticatedMembers"] = "true" };

    public static Relay Start() => new(Task.Run(() => InProcessPlatform.StartAsync("session", UnauthenticatedMembers)).GetAwaiter().GetResult());

    /// <summary>An http address on loopback where nothing listens.</summary>
    public static Uri UnusedAddress()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return new Uri($"http://127.0.0.1:{port}/");
    }

    public void Stop() => Task.Run(platform.StopAsync).GetAwaiter().GetResult();

    public void Dispose() => Task.Run(() => platform.DisposeAsync().AsTask()).GetAwaiter().GetResult();
}

/// <summary>
/// The game, headless, pointed at a session server. Frames run on the test thread, which is the
/// engine's main thread; network work happens meanwhile on worker threads.
/// </summary>
internal sealed class HeadlessGame : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    /// <param name="sessionAddress">The relay.</param>
    /// <param name="dataPath">The profile's data folder; none keeps everything in memory.</param>
    public HeadlessGame(Uri sessionAddress, string? dataPath = null)
    {
        Configure(sessionAddress.ToString());
        Backend = HeadlessBackend.FixedStep(FrameSeconds, startUtc: new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Utc));
        Engine = GameEngine.Create(Backend, new EngineOptions { DataPath = dataPath ?? "" });
        GameAssets.RegisterAll();
    }

    public HeadlessBackend Backend { get; }

    /// <summary>The game's settings with this session address.</summary>
    public static void Configure(string sessionSetting)
    {
        GameConfiguration.Initialize(new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Game:Preferences:Key"] = "K3yForTest5Only0K3yForTest5Only0",
            ["Game:Preferences:Iv"] = "IvForTests0nly12IvForTests0nly12",
            [ConfigGrpc.SettingName] = sessionSetting,
        }).Build());
        ConfigGrpc.Configure(sessionSetting);
    }

    public GameEngine Engine { get; }

    /// <summary>The error dialogs opened so far, by their message.</summary>
    public List<string> Dialogs { get; } = new();

    /// <summary>A roster of <paramref name="humans"/> players numbered as every client numbers them, seen from player <paramref name="own"/>.</summary>
    public static MatchingUserData Roster(string sessionId, int humans, int own)
    {
        var users = new MatchingUserData { MatchingId = sessionId };
        for (int i = 1; i <= humans; i++)
            users.AddNewUser("key" + i.ToString(CultureInfo.InvariantCulture));
        users.SetOwn("key" + own.ToString(CultureInfo.InvariantCulture));
        users.NumberingUser();
        users.JudgeSinglePlay();
        Binder.MatchingUserData = users;
        return users;
    }

    /// <summary>
    /// Puts the shell's modal dialog system in place, as start-up does, and records the message of every
    /// message dialog once it is shown. The title scene is an empty stand-in.
    /// </summary>
    public void CaptureDialogs()
    {
        MenuTemplates.RegisterAll();
        var bus = new AppPlayerView.EventBus();
        AppPlayerView.Binder.EventBus = bus;
        var modals = new GameObject(nameof(ModalMenuSystem));
        EngineObject.DontDestroyOnLoad(modals);
        AppPlayerView.Binder.ModalMenuSystem = modals.AddComponent<ModalMenuSystem>();
        bus.SubscribeMenuShowCompleted(menu =>
        {
            if (menu is CommonMessageMenu dialog)
            {
                Assert.Equal("", dialog.m_titleText!.Content);
                Dialogs.Add(dialog.m_msgText!.Content);
            }
        });
        SceneManager.Register(ConfigScene.GetName(ConfigScene.Scene.Title), _ => { });
    }

    /// <summary>Closes the message dialog shown now.</summary>
    public void CloseDialog() => ((CommonMessageMenu)AppPlayerView.Binder.ModalMenuSystem!.CurrentModalMenu!).Close();

    /// <summary>Runs frames until the condition holds; fails after <paramref name="timeout"/> of real time.</summary>
    public void RunUntil(Func<bool> condition, TimeSpan? timeout = null, string? what = null)
    {
        var limit = timeout ?? Relay.Timeout;
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > limit)
                throw new TimeoutException($"Not reached within {limit.TotalSeconds} s: {what ?? "condition"}.");
            Engine.Step();
            // Give the network a moment per frame, so the fast game clock does not outrun it.
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames for a span of game time.</summary>
    public void RunFor(float gameSeconds)
    {
        float end = Time.TotalTime + gameSeconds;
        RunUntil(() => Time.TotalTime >= end, TimeSpan.FromSeconds(30 + gameSeconds), $"{gameSeconds} s of game time");
    }

    public void Dispose()
    {
        Engine.Dispose();
        SynchronizationContext.SetSynchronizationContext(null);
    }
}

/// <summary>
/// Another client of the race, scripted by the test: its own channel (so its own connection), its own
/// joined stream, and a reaction to every action it receives, run on its reading thread.
/// </summary>
internal sealed class ScriptedPeer : IDisposable
{
    private readonly GrpcChannel channel;
    private readonly GS.GameSession.GameSessionClient client;
    private readonly AsyncServerStreamingCall<GS.SessionRealTimeInfo> stream;
    private readonly ConcurrentQueue<ActionData> received = new();
    private readonly ConcurrentQueue<string> sends = new();
    private readonly Task reading;
    private Task sending = Task.CompletedTask;
    private readonly object sendGate = new();

    private ScriptedPeer(Uri address, string sessionId, int playerNo, Func<ActionData, IEnumerable<ActionData>>? react)
    {
        SessionId = sessionId;
        PlayerNo = playerNo;
        channel = GrpcChannel.ForAddress(address, new GrpcChannelOptions
        {
            HttpHandler = new SocketsHttpHandler { EnableMultipleHttp2Connections = false },
        });
        client = new GS.GameSession.GameSessionClient(channel);
        stream = client.JoinSession(new GS.SessionRequest
        {
            SessionID = sessionId,
            UserID = playerNo.ToString(CultureInfo.InvariantCulture),
            Mode = 1,
        });
        stream.ResponseHeadersAsync.WaitAsync(Relay.Timeout).GetAwaiter().GetResult();
        reading = Task.Run(() => ReadAsync(react));
    }

    public string SessionId { get; }

    public int PlayerNo { get; }

    /// <summary>Every action received, the peer's own echoes included, in stream order.</summary>
    public IReadOnlyList<ActionData> Received => received.ToArray();

    /// <summary>Every <c>UserAction.action</c> text received, one entry per send of any client.</summary>
    public IReadOnlyList<string> Messages => sends.ToArray();

    public static ScriptedPeer Join(Uri address, string sessionId, int playerNo, Func<ActionData, IEnumerable<ActionData>>? react = null) =>
        new(address, sessionId, playerNo, react);

    public static ActionData Action(SyncProgress progress, ActionDataType type, int playNo, string data = "") =>
        new() { SyncProgress = progress, DataType = type, PlayNo = playNo, Data = data };

    /// <summary>Sends one action list (in order with the peer's other sends) as the given player.</summary>
    public void Send(params ActionData[] actions) => SendText(JsonUtils.Serialize(new ActionList { actionList = actions.ToList() }));

    public void SendText(string action, int? userId = null)
    {
        var message = new GS.UserAction
        {
            SessionID = SessionId,
            UserID = (userId ?? PlayerNo).ToString(CultureInfo.InvariantCulture),
            Action = action,
        };
        lock (sendGate)
            sending = sending.ContinueWith(async _ => await client.ActionAsync(message).ResponseAsync.WaitAsync(Relay.Timeout),
                TaskScheduler.Default).Unwrap();
    }

    /// <summary>Waits until every send so far has been taken by the relay.</summary>
    public void Flush()
    {
        Task last;
        lock (sendGate)
            last = sending;
        last.WaitAsync(Relay.Timeout).GetAwaiter().GetResult();
    }

    public int Count(Func<ActionData, bool> match) => Received.Count(match);

    public void Dispose()
    {
        stream.Dispose();
        try
        {
            reading.Wait(Relay.Timeout);
        }
        catch (AggregateException)
        {
            // The stream ends cancelled.
        }
        channel.Dispose();
    }

    private async Task ReadAsync(Func<ActionData, IEnumerable<ActionData>>? react)
    {
        try
        {
            while (await stream.ResponseStream.MoveNext(CancellationToken.None))
            {
                foreach (var list in SplitBatch(stream.ResponseStream.Current.InfomationString))
                {
                    sends.Enqueue(list);
                    List<ActionData> actions;
                    try
                    {
                        actions = SessionMessageDecoder.Decode(list);
                    }
                    catch (FormatException)
                    {
                        continue;
                    }
                    foreach (var action in actions)
                    {
                        received.Enqueue(action);
                        if (react is not null)
                            foreach (var answer in react(action))
                                Send(answer);
                    }
                }
            }
        }
        catch (RpcException e) when (e.StatusCode == StatusCode.Cancelled)
        {
        }
    }

    /// <summary>The action lists of a stream message: one object, or the elements of an array of them.</summary>
    private static List<string> SplitBatch(string message)
    {
        using var document = System.Text.Json.JsonDocument.Parse(message);
        var root = document.RootElement;
        return root.ValueKind == System.Text.Json.JsonValueKind.Array
            ? root.EnumerateArray().Select(e => e.GetRawText()).ToList()
            : [root.GetRawText()];
    }
}

/// <summary>The data of every action the connectors deliver while it lives (probes left out unless asked for).</summary>
internal sealed class ReceivedActions : IDisposable
{
    private readonly ReceiveActionEvent collect;

    public ReceivedActions(bool withProbes = false)
    {
        collect = a =>
        {
            if (withProbes || a.Data != "probe")
                Data.Add(a.Data);
        };
        GrpcConnector.OnReceiveAction += collect;
    }

    public List<string> Data { get; } = new();

    public void Dispose() => GrpcConnector.OnReceiveAction -= collect;
}
