namespace CatRace.Platform.Storage;

/// <summary>
/// One SQL text with its parameter names. Each pooled connection prepares a statement once and reuses
/// the prepared command; values are always bound, never spliced into the text.
/// </summary>
internal sealed class SqlStatement(string sql, params string[] parameterNames)
{
    public string Sql { get; } = sql;

    public IReadOnlyList<string> ParameterNames { get; } = parameterNames;
}
