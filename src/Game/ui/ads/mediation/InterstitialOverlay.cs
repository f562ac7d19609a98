using System.Numerics;
using AppPlayerView;
using CatRace.Engine;

namespace ZORV.Advertisement;

/// <summary>
/// A full-screen interstitial: the creative over a dark backdrop that takes every touch, and a light close
/// button standing out on the dark. Esc closes it, and only it: the menu beneath stays.
/// </summary>
internal sealed class InterstitialOverlay
{
    /// <summary>Largest share of the screen's reference width the creative takes.</summary>
    private const float CREATIVE_WIDTH = 640f;

    private readonly GameObject root;
    private readonly Image creativeImage;

    public InterstitialOverlay(Transform parent, HouseCreative creative, Action onClicked, Action onClosed)
    {
        root = AdCanvas.Create("Interstitial " + creative.UnitId, AdCanvas.INTERSTITIAL_ORDER);
        root.Transform.SetParent(parent, false);

        var backdrop = UiKit.Panel(root.Transform, "Backdrop", new Color(0.05f, 0.04f, 0.03f, 0.94f), radius: 0);
        backdrop.RectTransform.Stretch();

        // The picture keeps its shape inside the 750 x 1334 layout, clear of the close button above it.
        float aspect = creative.Height > 0 ? (float)creative.Width / creative.Height : 9f / 16f;
        var size = new Vector2(CREATIVE_WIDTH, CREATIVE_WIDTH / aspect);
        if (size.Y > 1040f)
            size = new Vector2(1040f * aspect, 1040f);
        creativeImage = UiKit.Panel(root.Transform, "Creative", Color.White, radius: 0);
        creativeImage.Sprite = AdCanvas.SpriteOf(creative);
        creativeImage.RectTransform.Place(new Vector2(0.5f, 0.5f), size, new Vector2(0, -50));
        AdCanvas.Dress(creativeImage.Transform, creative, size);
        var link = creativeImage.GameObject.AddComponent<Button>();
        link.PressedScale = 1f;
        link.OnClick.AddListener(() =>
        {
            onClicked();
            if (!string.IsNullOrEmpty(creative.LinkUrl))
                OutsideLink.Open(creative.LinkUrl);
        });

        CloseButton = UiKit.ChunkyButton(root.Transform, "CloseButton", "×", Color.White, UiPalette.PanelEdge);
        CloseButton.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(96, 96), new Vector2(-24, -36));
        if (CloseButton.GetComponentInChildren<Text>() is { } cross)
        {
            cross.Color = UiPalette.Brown;
            cross.OutlineWidth = 0f;
            cross.FontSize = 64;
        }

        CloseButton.OnClick.AddListener(() =>
        {
            EngineObject.Destroy(root);
            onClosed();
        });
        root.AddComponent<EscapeCloses>().Target = CloseButton;
    }

    public Button CloseButton { get; }

    public Image Creative => creativeImage;

    /// <summary>
    /// Esc presses the close button. Late in the frame: the menus, which also close on Esc, look first and
    /// leave it to an interstitial that is still on screen.
    /// </summary>
    private sealed class EscapeCloses : Behaviour
    {
        public Button? Target;

        protected override void LateUpdate()
        {
            if (Input.GetKeyDown(Key.Escape) && Target is { IsInteractableNow: true } close)
                close.OnClick.Invoke();
        }
    }
}
