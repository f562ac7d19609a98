using System.Numerics;
using AppPlayerView;
using CatRace.Engine;

namespace ZORV.Advertisement;

/// <summary>A full-screen interstitial: the creative over a dark backdrop that takes every touch, and a close button.</summary>
internal sealed class InterstitialOverlay
{
    private readonly GameObject root;
    private readonly Image creativeImage;

    public InterstitialOverlay(Transform parent, HouseCreative creative, Action onClicked, Action onClosed)
    {
        root = AdCanvas.Create("Interstitial " + creative.UnitId, AdCanvas.INTERSTITIAL_ORDER);
        root.Transform.SetParent(parent, false);

        var backdrop = UiKit.Panel(root.Transform, "Backdrop", new Color(0.05f, 0.04f, 0.03f, 0.94f), radius: 0);
        backdrop.RectTransform.Stretch();

        creativeImage = UiKit.Panel(root.Transform, "Creative", Color.White, radius: 0);
        creativeImage.Sprite = AdCanvas.SpriteOf(creative);
        creativeImage.PreserveAspect = true;
        creativeImage.RectTransform.Stretch(24, 24, 24, 150);
        var link = creativeImage.GameObject.AddComponent<Button>();
        link.PressedScale = 1f;
        link.OnClick.AddListener(() =>
        {
            onClicked();
            if (!string.IsNullOrEmpty(creative.LinkUrl))
                Application.OpenURL(creative.LinkUrl);
        });

        CloseButton = UiKit.ChunkyButton(root.Transform, "CloseButton", "×", UiPalette.Dim.WithAlpha(0.9f), Color.Black);
        CloseButton.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(96, 96), new Vector2(-24, -36));
        CloseButton.OnClick.AddListener(() =>
        {
            EngineObject.Destroy(root);
            onClosed();
        });
    }

    public Button CloseButton { get; }

    public Image Creative => creativeImage;
}
