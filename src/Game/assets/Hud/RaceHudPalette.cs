/*
 * Holds the colours shared by the race HUD, replay bar and matching layouts; Ink and Gold equal
 * HudSprites' Outline and Gold.
 */
using CatRace.Engine;

namespace GameScene.Assets;

internal static class RaceHudPalette
{
    public static readonly Color Sky = Color.FromHex("#8FD8FF");
    public static readonly Color Ink = Color.FromHex("#2D2A3A");
    public static readonly Color Cream = Color.FromHex("#FFF5E1");
    public static readonly Color Gold = Color.FromHex("#FFD23F");
    public static readonly Color Flash = Color.FromHex("#FFFBE0");
}
