namespace GameScene;

/// <summary>The section kinds of one landscape (asset data).</summary>
public sealed class GroundSetting
{
    public List<GroundData> groundDatas = new();

    /// <summary>
    /// Draws a section by rate; the last section of a course is the first kind allowed last. The first
    /// kind is the fallback when none is allowed last or the rates add up to less than the draw.
    /// </summary>
    public string SelectGround(bool isLast)
    {
        int r = Random.Shared.Next(1, 101);
        string fallback = groundDatas[0].templatePath;

        if (isLast)
            return groundDatas.Find(g => g.possibleLast)?.templatePath ?? fallback;

        int sum = 0;
        foreach (var ground in groundDatas)
        {
            sum += ground.rate;
            if (sum >= r)
                return ground.templatePath;
        }
        return fallback;
    }

    /// <summary>The last kind with that template path, or null.</summary>
    public GroundData? GetGroundData(string templatePath) => groundDatas.FindLast(g => g.templatePath == templatePath);
}
