/*
 * Switches the current culture and UI culture to a named one until disposal, restoring the pair
 * that the field initialisers captured before the constructor body changed anything, so scopes
 * disposed in reverse order nest.
 */
using System.Globalization;

namespace CatRace.Game.Tests.Support;

/// <summary>Runs a block under another culture and restores the previous one.</summary>
public sealed class CultureScope : IDisposable
{
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;
    private readonly CultureInfo uiCulture = CultureInfo.CurrentUICulture;

    public CultureScope(string name)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(name);
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = uiCulture;
    }
}
