/*
 * Entries of the ErrorStrings table: a shared base holds the texts and picks one by
 * Language.CurrentLanguage, and each subclass adds the enum key that ErrorMessage searches by.
 */
using System.Text.Json.Serialization;

namespace App;

/// <summary>One localised text of the error table.</summary>
public abstract class ErrorStringBase
{
    public int id;
    public string ja = "";
    public string en = "";

    public string GetLocalizedWords() => Language.CurrentLanguage switch
    {
        Language.LanguageType.JA => ja,
        Language.LanguageType.EN => en,
        _ => "",
    };
}

public sealed class ErrorTitleEntity : ErrorStringBase
{
    /// <summary>
    /// Lets the JSON give the type by name, such as "ConnectionFailed" for 3.
    /// </summary>
    [JsonConverter(typeof(JsonStringEnumConverter<ErrorMessage.ErrorTitleType>))]
    public ErrorMessage.ErrorTitleType type;
}

public sealed class ErrorMessageEntity : ErrorStringBase
{
    [JsonConverter(typeof(JsonStringEnumConverter<ErrorMessage.ErrorMessageType>))]
    public ErrorMessage.ErrorMessageType type;
}
