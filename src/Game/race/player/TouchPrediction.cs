namespace GameScene;

/// <summary>
/// A copy's guesses at what its owner touches on the course. The course is the same on every client, so a
/// copy that runs into a speed-up panel or an obstacle takes the effect at once instead of a round trip
/// later, when the owner's own command arrives. That command stays the authority: it confirms the guess,
/// and a later command of the owner without it shows the guess wrong.
/// </summary>
public sealed class TouchPrediction
{
    /// <summary>How much later than the copy its owner may touch the same object: a copy in step is a fraction of this apart.</summary>
    public const float CONFIRM_WINDOW = 0.2f;

    private float? panelAt;
    private float? crashAt;

    /// <summary>The copy touched a panel (<see cref="CommandType.SpeedUpPanel"/>) or an obstacle (<see cref="CommandType.Crash"/>) at race time <paramref name="time"/>.</summary>
    public void Guess(CommandType type, float time)
    {
        if (type == CommandType.SpeedUpPanel)
            panelAt = time;
        else if (type == CommandType.Crash)
            crashAt = time;
    }

    /// <summary>The owner's command of that touch arrived: true when it was guessed, which is then settled.</summary>
    public bool Confirm(CommandType type)
    {
        switch (type)
        {
            case CommandType.SpeedUpPanel when panelAt is not null:
                panelAt = null;
                return true;
            case CommandType.Crash when crashAt is not null:
                crashAt = null;
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// The guesses a command of the owner stamped at <paramref name="time"/> shows wrong: made well before it
    /// and still unconfirmed, or, for a lane change, made after it (the copy touched the object in a lane
    /// its owner was already leaving). They are settled as wrong.
    /// </summary>
    public (bool Panel, bool Crash) Refute(CommandType type, float time)
    {
        bool panel = panelAt is { } p && Shows(type, time, p);
        bool crash = crashAt is { } c && Shows(type, time, c);
        if (panel)
            panelAt = null;
        if (crash)
            crashAt = null;
        return (panel, crash);
    }

    private static bool Shows(CommandType type, float time, float guessedAt) =>
        time > guessedAt + CONFIRM_WINDOW || (type == CommandType.ChangeLane && time <= guessedAt);

    public void Clear() => (panelAt, crashAt) = (null, null);
}
