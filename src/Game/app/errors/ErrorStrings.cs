namespace App;

/// <summary>The packaged table of dialog titles and messages ("Strings/ErrorStrings").</summary>
public sealed class ErrorStrings
{
    public const string ResourcePath = "Strings/ErrorStrings";

    public List<ErrorTitleEntity> ErrorTitle = new();
    public List<ErrorMessageEntity> ErrorMessage = new();
}
