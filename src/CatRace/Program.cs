using CatRace.Engine;
using CatRace.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

var (commandLine, error) = CommandLine.Parse(args);
if (error is not null)
{
    if (error.Length > 0)
    {
        Console.Error.WriteLine(error);
    }

    Console.Error.WriteLine(CommandLine.Usage);
    return error.Length > 0 ? 2 : 0;
}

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

using var loggerFactory = LoggerFactory.Create(builder => builder
    .AddConfiguration(configuration.GetSection("Logging"))
    .AddSimpleConsole(o => o.SingleLine = true)
    .SetMinimumLevel(options.Verbose ? LogLevel.Debug : LogLevel.Information));
Log.UseLoggerFactory(loggerFactory);
var log = loggerFactory.CreateLogger("CatRace");

using var stopSignals = new StopSignals();
await using var platform = await PlatformConnection.ConnectAsync(configuration, options.ProfileFolder(), log, CancellationToken.None);
var gameConfiguration = new ConfigurationBuilder()
    .AddConfiguration(configuration)
    .AddInMemoryCollection(platform.Settings)
    .Build();

return new GameHost(options, log).Run(() => GameRegistration.Register(gameConfiguration), stopSignals.Token);
