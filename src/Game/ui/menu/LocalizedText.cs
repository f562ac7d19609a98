using App;
using CatRace.Engine;

namespace AppPlayerView;

/// <summary>Keeps a text in the player's language: it changes the moment the language does, on screen or not.</summary>
public sealed class LocalizedText : Behaviour
{
    private Text? text;
    private Words words;
    private Func<Words, string>? format;

    public Words Words => words;

    /// <summary>Shows <paramref name="shown"/> on the object's text from now on, through <paramref name="formatter"/> when given.</summary>
    public static LocalizedText Bind(Text target, Words shown, Func<Words, string>? formatter = null)
    {
        var localized = target.GetComponent<LocalizedText>() ?? target.GameObject.AddComponent<LocalizedText>();
        localized.text = target;
        localized.words = shown;
        localized.format = formatter;
        localized.Apply();
        return localized;
    }

    protected override void OnEnable()
    {
        Language.Changed += Apply;
        Apply();
    }

    protected override void OnDisable() => Language.Changed -= Apply;

    protected override void OnDestroy() => Language.Changed -= Apply;

    private void Apply()
    {
        if (text is not null)
            text.Content = format?.Invoke(words) ?? words.Current;
    }
}
