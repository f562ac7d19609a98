/*
 * Checks how error titles and messages are looked up by type and language, first against small
 * tables built here and then against the shipped one. The lookup keeps the table after its first
 * load, so a test must register its table before it asks for any text. A missing row is not an
 * exception: it gives an empty text and an error line in the log.
 */
using App;
using CatRace.Engine;
using Microsoft.Extensions.Logging;
using static App.ErrorMessage;
using CatRace.Game.Tests.Support;

namespace CatRace.Game.Tests.App;

public class ErrorMessageTests : GameTestBase
{
    /// <summary>
    /// The title part is fixed to a single Error row, so any other title type counts as missing.
    /// Messages are whatever the caller passes, possibly none.
    /// </summary>
    private static void RegisterTable(params ErrorMessageEntity[] messages) =>
        Resources.Register(ErrorStrings.ResourcePath, new ErrorStrings
        {
            ErrorTitle = [new ErrorTitleEntity { type = ErrorTitleType.Error, en = "Oops", ja = "エラー" }],
            ErrorMessage = messages.ToList(),
        });

    [Fact]
    public void The_later_of_two_rows_wins()
    {
        // The two LoginFailed rows are separated by another type, so the result cannot depend on
        // duplicates being adjacent.
        RegisterTable(
            new ErrorMessageEntity { type = ErrorMessageType.LoginFailed, en = "first" },
            new ErrorMessageEntity { type = ErrorMessageType.NetworkError, en = "other" },
            new ErrorMessageEntity { type = ErrorMessageType.LoginFailed, en = "second" });

        Assert.Equal("second", GetMessage(ErrorMessageType.LoginFailed));
    }

    /// <summary>
    /// The value 7 is not a defined language and must yield an empty text instead of an exception
    /// or a fallback to English.
    /// </summary>
    [Theory]
    [InlineData(Language.LanguageType.EN, "Oops")]
    [InlineData(Language.LanguageType.JA, "エラー")]
    [InlineData((Language.LanguageType)7, "")]
    public void Texts_follow_the_current_language(Language.LanguageType language, string expected)
    {
        RegisterTable();
        Language.CurrentLanguage = language;

        Assert.Equal(expected, GetTitle(ErrorTitleType.Error));
    }

    [Fact]
    public void A_missing_row_gives_an_empty_text_and_an_error_line()
    {
        RegisterTable();

        Assert.Equal("", GetTitle(ErrorTitleType.InvalidData));
        Assert.Equal("", GetMessage(ErrorMessageType.MatchingFailed));
        Assert.True(Logged(LogLevel.Error, "Title登録されてない : InvalidData"));
        Assert.True(Logged(LogLevel.Error, "Message登録されてない : MatchingFailed"));
    }

    [Fact]
    public void Without_the_table_every_type_is_unregistered()
    {
        // Nothing has been registered, so the table itself is null. Lookups must cope with that
        // and report it just like a missing row.
        Assert.Null(GetErrorStrings());
        Assert.Equal("", GetTitle(ErrorTitleType.Confirm));
        Assert.True(Logged(LogLevel.Error, "Title登録されてない : Confirm"));
    }

    [Fact]
    public void The_table_is_loaded_once_and_kept()
    {
        RegisterTable(new ErrorMessageEntity { type = ErrorMessageType.WaiteTime, en = "kept" });
        var first = GetErrorStrings();
        // An empty table now sits under the same path. If a lookup loaded it again, the "kept" row
        // would be gone.
        Resources.Register(ErrorStrings.ResourcePath, new ErrorStrings());

        Assert.Same(first, GetErrorStrings());
        Assert.Equal("kept", GetMessage(ErrorMessageType.WaiteTime));
    }

    /// <summary>
    /// These lists are written by hand and not taken from the enum: InvalidData, for instance, is
    /// left out. A type that comes into use has to be added here to be covered.
    /// </summary>
    public static TheoryData<ErrorTitleType> UsedTitles => [ErrorTitleType.Error, ErrorTitleType.Confirm, ErrorTitleType.ConnectionFailed];

    public static TheoryData<ErrorMessageType> UsedMessages =>
    [
        ErrorMessageType.UserCreateFailed, ErrorMessageType.LoginFailed, ErrorMessageType.EnterNickname,
        ErrorMessageType.MatchingFailed, ErrorMessageType.WaiteTime, ErrorMessageType.ReceiveFailed,
        ErrorMessageType.NetworkError, ErrorMessageType.SessionDisconnect, ErrorMessageType.GameStartFailed,
    ];

    [Theory]
    [MemberData(nameof(UsedTitles))]
    public void The_shipped_table_has_every_title_in_both_languages(ErrorTitleType type)
    {
        GameAssets.RegisterAll();

        // The languages do come from the enum, so a new language is checked without changing this
        // test.
        Assert.All(Enum.GetValues<Language.LanguageType>(), language =>
        {
            Language.CurrentLanguage = language;
            Assert.False(string.IsNullOrWhiteSpace(GetTitle(type)));
        });
    }

    [Theory]
    [MemberData(nameof(UsedMessages))]
    public void The_shipped_table_has_every_message_in_both_languages(ErrorMessageType type)
    {
        GameAssets.RegisterAll();

        Assert.All(Enum.GetValues<Language.LanguageType>(), language =>
        {
            Language.CurrentLanguage = language;
            Assert.False(string.IsNullOrWhiteSpace(GetMessage(type)));
        });
        // The lookup logs an error for a missing row, so a clean log confirms that the row was
        // found in both passes.
        Assert.DoesNotContain(LogLines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_shipped_table_has_no_duplicate_rows()
    {
        GameAssets.RegisterAll();
        var table = GetErrorStrings()!;

        // Since the later of two rows wins, a duplicate would silently hide the earlier text.
        // Comparing the row count with the count of distinct types exposes it.
        Assert.Equal(table.ErrorTitle.Count, table.ErrorTitle.DistinctBy(t => t.type).Count());
        Assert.Equal(table.ErrorMessage.Count, table.ErrorMessage.DistinctBy(m => m.type).Count());
        // Titles and messages share one range of ids: 3 titles and 9 messages, say, would need 12
        // different ids.
        Assert.Equal(table.ErrorTitle.Count + table.ErrorMessage.Count,
            table.ErrorTitle.Select(t => t.id).Concat(table.ErrorMessage.Select(m => m.id)).Distinct().Count());
    }
}
