using System.Numerics;
using CatRace.Engine;
using ZORV.Advertisement;

namespace AppPlayerView;

/// <summary>A short notice at the bottom of the screen, above the small banner, that goes away by itself.</summary>
public sealed class BrowserToast : Behaviour
{
    /// <summary>Over the menus and the web view, under the modal dialogs.</summary>
    public const int SORTING_ORDER = 1900;

    public const float SHOWN_SECONDS = 2.5f;

    private static BrowserToast? s_instance;

    private Text label = null!;
    private GameObject card = null!;
    private float hideAt;

    /// <summary>The toast's card, for tools and tests that look at the screen.</summary>
    public GameObject Card => card;

    /// <summary>The text shown now, or null while nothing is shown.</summary>
    public static string? Showing => s_instance is { } toast && toast.card.ActiveSelf ? toast.label.Content : null;

    /// <summary>Shows <paramref name="text"/> for a few seconds, replacing any notice on screen.</summary>
    public static BrowserToast Show(string text)
    {
        if (s_instance is null || s_instance.IsDestroyed)
        {
            var root = UiKit.CanvasRoot(nameof(BrowserToast), SORTING_ORDER);
            root.GetComponent<RectTransform>()!.Stretch();
            EngineObject.DontDestroyOnLoad(root);
            s_instance = root.AddComponent<BrowserToast>();
        }

        s_instance.label.Content = text;
        s_instance.card.SetActive(true);
        s_instance.hideAt = Time.RealtimeSinceStartup + SHOWN_SECONDS;
        return s_instance;
    }

    protected override void Awake()
    {
        var panel = UiKit.Panel(Transform, "Card", UiPalette.Dim.WithAlpha(0.92f), 36f);
        panel.RaycastTarget = false;
        panel.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(560, 84), new Vector2(0, AdvertisementSystem.SmallBannerHeight + 40));
        label = UiKit.Label(panel.Transform, "Text", "", 32, Color.White, FontStyle.Bold);
        label.RaycastTarget = false;
        label.RectTransform.Stretch(20, 0, 20, 0);
        card = panel.GameObject;
        card.SetActive(false);
    }

    protected override void Update()
    {
        if (card.ActiveSelf && Time.RealtimeSinceStartup >= hideAt)
            card.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this))
            s_instance = null;
    }
}
