/*
 * Checks which language the game starts in and how labels react when it changes. Language.Restore
 * reads the stored choice through the encrypted preferences, so the constructor configures a key
 * and IV before any test runs.
 */
using System.Globalization;
using App;
using AppPlayerView;
using CatRace.Engine;
using CatRace.Game.Tests.Support;

namespace CatRace.Game.Tests.App;

public class LanguageTests : GameTestBase
{
    public LanguageTests() =>
        EncryptedPlayerPrefs.Configure(new PreferencesOptions { Key = "K3yForTest5Only0K3yForTest5Only0", Iv = "IvForTests0nly12IvForTests0nly12" });

    [Theory]
    [InlineData("ja-JP", Language.LanguageType.JA)]
    [InlineData("ja", Language.LanguageType.JA)]
    [InlineData("en-US", Language.LanguageType.EN)]
    [InlineData("fr-FR", Language.LanguageType.EN)]
    [InlineData("", Language.LanguageType.EN)]
    public void The_system_language_suggests_Japanese_only_for_a_Japanese_culture(string culture, Language.LanguageType expected) =>
        Assert.Equal(expected, Language.FromCulture(CultureInfo.GetCultureInfo(culture)));

    /// <summary>
    /// A null leaves the preference unwritten, so the culture decides. A stored language beats the
    /// culture, as with JA under en-GB, but 7 is no defined language and falls back to ja-JP.
    /// </summary>
    [Theory]
    [InlineData(null, "ja-JP", Language.LanguageType.JA)]
    [InlineData(null, "de-DE", Language.LanguageType.EN)]
    [InlineData((int)Language.LanguageType.EN, "ja-JP", Language.LanguageType.EN)]
    [InlineData((int)Language.LanguageType.JA, "en-GB", Language.LanguageType.JA)]
    [InlineData(7, "ja-JP", Language.LanguageType.JA)]
    public void A_start_takes_the_stored_choice_else_the_system_language(int? stored, string culture, Language.LanguageType expected)
    {
        if (stored is { } value)
            EncryptedPlayerPrefs.SetInt(PreferenceKeys.Language, value);
        // Restore has to run inside the scope, because it consults the culture that the scope puts
        // in place.
        using (new CultureScope(culture))
            Language.Restore();

        Assert.Equal(expected, Language.CurrentLanguage);
    }

    [Fact]
    public void A_text_in_two_languages_follows_a_change_at_once_even_while_hidden()
    {
        var canvas = UiKit.CanvasRoot("Canvas", 0);
        var shown = UiKit.Label(canvas.Transform, "Shown", new Words("Start", "スタート"), 30, Color.White);
        var hidden = UiKit.Label(canvas.Transform, "Hidden", new Words("Back", "もどる"), 30, Color.White);
        var name = UiKit.Label(canvas.Transform, "Name", "CatRace", 30, Color.White);
        hidden.GameObject.SetActive(false);
        Engine.Step();

        Language.CurrentLanguage = Language.LanguageType.JA;
        Assert.Equal("スタート", shown.Content);
        // This label was given a plain string without a translation, so the change must leave it
        // alone.
        Assert.Equal("CatRace", name.Content);
        // No frame runs between activation and check, so the label must already have the new text
        // when it becomes visible.
        hidden.GameObject.SetActive(true);
        Assert.Equal("もどる", hidden.Content);

        Language.CurrentLanguage = Language.LanguageType.EN;
        Assert.Equal(["Start", "Back"], new[] { shown.Content, hidden.Content });
    }
}
