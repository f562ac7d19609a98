/*
 * Turns the command line into a running game and an exit code. Settings are merged and checked
 * first, so bad ones return 2 before the platform starts. The platform task then runs beside the
 * game, which gets it unfinished; both share the stop token. Once the game returns, the platform
 * is awaited and disposed.
 */
using CatRace.Engine;
using CatRace.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

NativeHeap.ShareArenas();
var (commandLine, error) = CommandLine.Parse(args);
if (error is not null)
{
    // An empty error prints only the usage and returns 0; any other text returns 2.
    if (error.Length > 0)
    {
        Console.Error.WriteLine(error);
    }

    Console.Error.WriteLine(CommandLine.Usage);
    return error.Length > 0 ? 2 : 0;
}

// Later sources win: the command line overrides CATRACE_Game__Frames=5, which overrides
// Game:Frames in the JSON.
var configuration = new ConfigurationBuilder()
    .SetBasePath(AppContext.BaseDirectory)
    .AddJsonFile("appsettings.json", optional: true)
    .AddEnvironmentVariables("CATRACE_")
    .AddInMemoryCollection(commandLine)
    .Build();

var options = configuration.GetSection(GameOptions.SectionName).Get<GameOptions>() ?? new GameOptions();
if (options.Validate() is { } invalid)
{
    Console.Error.WriteLine(invalid);
    return 2;
}

using var loggerFactory = new DeferredLoggerFactory(() => LoggerFactory.Create(builder => builder
    .AddConfiguration(configuration.GetSection("Logging"))
    .AddSimpleConsole(o => o.SingleLine = true)
    .SetMinimumLevel(options.Verbose ? LogLevel.Debug : LogLevel.Information)));
Log.UseLoggerFactory(loggerFactory);
var log = loggerFactory.CreateLogger("CatRace");

App.PlatformAddresses? remote;
try
{
    remote = PlatformConnection.Remote(configuration);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

using var stopSignals = new StopSignals();
// The window opens at once; the embedded platform (with its keys, on a first run) starts beside it and is
// normally up before the start-up's own wait ends.
var platform = Task.Run(() => PlatformConnection.ConnectAsync(remote, options.ProfileFolder(), log, stopSignals.Token));
var code = new GameHost(options, log).Run(() => GameRegistration.Register(configuration, platform), stopSignals.Token);
try
{
    // Leaving this block disposes the connection, stopping an embedded platform. A start failure
    // is rethrown here and replaces the game's code with 1.
    await using var connection = await platform;
}
catch (OperationCanceledException)
{
    // Stopped while the platform was still starting.
}
catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
{
    log.LogError(e, "The platform could not be started.");
    return 1;
}

return code;
