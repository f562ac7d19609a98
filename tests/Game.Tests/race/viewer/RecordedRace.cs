using App;
using GameScene;
using Matching;
using Session;

namespace CatRace.Game.Tests.Race.Viewer;

/// <summary>
/// A race as its client ran it: the roster, the course and every command it applied, recorded from the
/// command manager while the race runs, then offered to the viewer as a source that has everything.
/// </summary>
internal sealed class RecordedRace : IDisposable
{
    private readonly List<CommandData> commands = new();

    public RecordedRace() => CommandManager.OnReceiveCommand += OnCommand;

    public IReadOnlyList<CommandData> Commands => commands;

    public StageData? Stage { get; set; }

    public void Dispose() => CommandManager.OnReceiveCommand -= OnCommand;

    /// <summary>The recorded race, seen by nobody: every runner as the roster had it.</summary>
    public ViewerRace Race(MatchingUserData roster) => new(roster.MatchingId,
        roster.Users.Select(u => new ViewerRunner(u.PlayerNo, u.Nickname, u.IsNpc, u.SpeedType, u.SkinNo)).ToList(),
        Stage ?? throw new InvalidOperationException("No course was recorded."));

    private void OnCommand(string json) => commands.Add(SessionMessageDecoder.DecodeCommand(json));

    /// <summary>A source with the whole race at once; <paramref name="handOut"/> commands per frame.</summary>
    public sealed class Source(ViewerRace race, IReadOnlyList<CommandData> commands, int handOut = int.MaxValue) : IRaceCommandSource
    {
        private int next;

        public ViewerRace? Race => race;

        public string? Failure => null;

        public float Horizon => float.PositiveInfinity;

        public bool IsComplete => next >= commands.Count;

        public bool IsDisposed { get; private set; }

        public void TakeCommands(List<CommandData> into)
        {
            int n = Math.Min(handOut, commands.Count - next);
            for (int i = 0; i < n; i++)
                into.Add(commands[next++]);
        }

        public void Dispose() => IsDisposed = true;
    }
}
