using System.Numerics;

namespace GameScene;

/// <summary>
/// Hands out the 21 lane offsets (lane x = -1, 0, 1; z = -3 … 3 within a section) without repeats, so
/// objects of one kind never share an offset anywhere on the course.
/// </summary>
public sealed class LaneObjectPositionGenerator
{
    public const int PositionCount = 21;

    public readonly List<Vector3> laneObjectCanPutPositions = new(PositionCount);

    public LaneObjectPositionGenerator()
    {
        for (int x = -1; x <= 1; x++)
            for (int z = -3; z <= 3; z++)
                laneObjectCanPutPositions.Add(new Vector3(x, 0, z));
    }

    /// <summary>Draws one free offset and removes it.</summary>
    /// <exception cref="InvalidOperationException">All 21 offsets are taken.</exception>
    public Vector3 GetPositionOnLaneObject()
    {
        if (laneObjectCanPutPositions.Count == 0)
            throw new InvalidOperationException($"A course holds at most {PositionCount} objects of one kind.");
        int i = Random.Shared.Next(laneObjectCanPutPositions.Count);
        var position = laneObjectCanPutPositions[i];
        laneObjectCanPutPositions.RemoveAt(i);
        return position;
    }
}
