/*
 * Takes the configured squares and rewards once, at construction, and builds an index by stamp id
 * for Find. Squares keeps the configured order for listing. A bad or repeated id makes the
 * constructor throw, so a board that exists has a complete index.
 */
using Microsoft.Extensions.Options;

namespace CatRace.Platform.Api;

/// <summary>The stamp board of the sugoroku page: its squares with their coin spots, and the rewards of results.</summary>
internal sealed class StampBoard
{
    private readonly Dictionary<string, StampSquareOptions> byId;

    public StampBoard(IOptions<ApiOptions> options)
    {
        var board = options.Value.Stamp;
        Squares = board.Squares;
        Rewards = board.Rewards;
        byId = new Dictionary<string, StampSquareOptions>(StringComparer.Ordinal);
        foreach (var square in Squares)
        {
            // TryAdd is false for an id already indexed, so the second of two squares sharing one
            // id stops construction instead of being silently unreachable through Find.
            if (!ApiParameterRules.IsIdentifier(square.StampId, ApiParameterRules.MaxStampIdLength) || !byId.TryAdd(square.StampId, square))
            {
                throw new OptionsValidationException(ApiOptions.SectionName, typeof(ApiOptions),
                    [$"Stamp square ids must be unique identifiers; '{square.StampId}' is not."]);
            }
        }
    }

    public IReadOnlyList<StampSquareOptions> Squares { get; }

    public StampRewardOptions Rewards { get; }

    public StampSquareOptions? Find(string stampId) => byId.GetValueOrDefault(stampId);

    /// <summary>
    /// Only 1 and 2 are told apart; another number, such as 0 or 3, gets the draw reward and is not
    /// refused.
    /// </summary>
    public int RewardFor(int result) => result switch
    {
        1 => Rewards.Win,
        2 => Rewards.Lose,
        _ => Rewards.Draw,
    };
}
