namespace CatRace.Engine;

/// <summary>A packaged text (tables, strings, data).</summary>
public sealed class TextAsset(string name, string text)
{
    public string Name { get; } = name;

    public string Text { get; } = text;

    public override string ToString() => Text;
}
