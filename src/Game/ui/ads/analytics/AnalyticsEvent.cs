namespace ZORV.Advertisement;

/// <summary>An analytics event, named by its token.</summary>
public sealed class AnalyticsEvent(string eventToken)
{
    public string EventToken { get; } = eventToken;
}
