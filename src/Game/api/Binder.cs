namespace Api;

/// <summary>The API services' locator, filled by <see cref="ApiContext"/> at start-up.</summary>
public static class Binder
{
    public static ApiContext? ApiContext { get; set; }

    public static IEventBus? EventBus { get; set; }

    public static IAPIConnector? ApiConnector { get; set; }
}
