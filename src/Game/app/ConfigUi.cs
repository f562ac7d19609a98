using System.Numerics;
using CatRace.Engine;

namespace App;

/// <summary>Constants of the user interface.</summary>
public static class ConfigUi
{
    /// <summary>Reference resolution of every menu canvas and of web-view fitting.</summary>
    public static readonly Vector2 DefaultResolution = new(750f, 1334f);

    /// <summary>Tint of a greyed-out button and of its label.</summary>
    public static readonly Color DisableButtonColor = new(120f / 255f, 120f / 255f, 120f / 255f, 1f);

    /// <summary>Click sound of a "positive" button: none unless a caller passes one.</summary>
    public const AppPlayerView.SoundResource.SE POSITIVE_SE = AppPlayerView.SoundResource.SE.NONE;

    /// <summary>Click sound of a "negative" button: none unless a caller passes one.</summary>
    public const AppPlayerView.SoundResource.SE NEGATIVE_SE = AppPlayerView.SoundResource.SE.NONE;
}
