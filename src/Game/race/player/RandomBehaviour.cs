using CatRace.Engine;

namespace GameScene;

/// <summary>
/// Picks one of the runner's pose variants each time its animator enters the state machine this is
/// attached to: variants 1 to 4 are rare fidgets, 5 the ordinary pose.
/// </summary>
public sealed class RandomBehaviour : IStateMachineHook
{
    public const string PARAMETER = "random";

    private static readonly int[] Weights = [6, 6, 6, 6, 76];

    private readonly Random random;

    public RandomBehaviour(Random? random = null)
    {
        this.random = random ?? Random.Shared;
    }

    public void OnStateMachineEnter(Animator animator, string stateName) =>
        animator.SetInteger(PARAMETER, ChooseIndex(Weights, random.Next(1, Weights.Sum() + 1)) + 1);

    /// <summary>The index whose weight band holds the draw <paramref name="r"/> (1 to the weights' sum); -1 if none.</summary>
    public static int ChooseIndex(IReadOnlyList<int> weights, int r)
    {
        for (int i = 0; i < weights.Count; i++)
        {
            if (weights[i] >= r)
                return i;
            r -= weights[i];
        }
        return -1;
    }
}
