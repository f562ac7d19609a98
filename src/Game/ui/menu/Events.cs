/*
 * Fixes the signatures that subscribers must match and the bus invokes.
 */
namespace AppPlayerView;

/// <summary>The callbacks of the UI event bus.</summary>
public static class Events
{
    public delegate void OnMenuChangeStarted(Menu? source, Menu target);

    /// <summary>
    /// Either side can be null, standing for an empty stack.
    /// </summary>
    public delegate void OnMenuChanged(Menu? source, Menu? target);

    public delegate void OnMenuHideCompleted(Menu menu);

    public delegate void OnMenuShowStarted(Menu menu);

    public delegate void OnMenuShowCompleted(Menu menu);
}
