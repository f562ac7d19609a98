/*
 * Builds the connecting indicator's object tree in code and returns its root. Build puts the
 * system component on the root, hangs a canvas below it, and fills that with a full-size overlay
 * and a centred content node holding the bubble, dots and label. The parts are then linked by
 * fields: the system holds the UI, the UI holds the overlay, content and animator, and the bounce
 * component holds the animator and the dots.
 */
using System.Numerics;
using CatRace.Engine;

namespace AppPlayerView;

/// <summary>
/// The connecting indicator: an overlay above every menu and dialog, and a cream bubble with three bouncing
/// paw-coloured dots and the word "Connecting".
/// </summary>
internal static class ConnectingViewTemplate
{
    /// <summary>Above the modal dialogs: while a request runs nothing may be touched.</summary>
    public const int SORTING_ORDER = 3000;

    public static GameObject Build()
    {
        var root = new GameObject(nameof(ConnectingViewSystem));
        var system = root.AddComponent<ConnectingViewSystem>();

        var view = UiKit.CanvasRoot(nameof(ConnectingUI), SORTING_ORDER);
        view.Transform.SetParent(root.Transform, false);
        view.GetComponent<RectTransform>()!.Stretch();
        var ui = view.AddComponent<ConnectingUI>();

        // Starts fully transparent. Unlike the bubble and dots, its RaycastTarget is left as the
        // panel sets it.
        var overlay = UiKit.Panel(view.Transform, "Overlay", UiPalette.Dim.WithAlpha(0f), radius: 0);
        overlay.RectTransform.Stretch();
        ui._overlay = overlay;

        var content = UiKit.Node(view.Transform, "Content");
        content.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 210));
        ui._content = content.GameObject;

        var bubble = UiKit.Panel(content.Transform, "Bubble", UiPalette.Cream, radius: 48f, outline: 6f);
        bubble.RaycastTarget = false;
        bubble.RectTransform.Stretch();

        var dots = new RectTransform[3];
        // Indexed by dot number in the loop below, so adding a dot needs another colour here.
        var colours = new[] { UiPalette.Orange, UiPalette.Sun, UiPalette.Teal };
        for (int i = 0; i < dots.Length; i++)
        {
            var dot = UiKit.Panel(content.Transform, "Dot" + i, colours[i], radius: 22f);
            dot.RaycastTarget = false;
            // Offsets from the middle dot: i = 0, 1, 2 gives x = -70, 0, 70, which leaves 26 units
            // between dots 44 wide. The corner radius of 22 is half that width, so each panel is a
            // circle.
            dot.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(44, 44), new Vector2((i - 1) * 70, 30));
            dots[i] = dot.RectTransform;
        }

        var label = UiKit.Label(content.Transform, "Label", new App.Words("Connecting", "通信中"), 34, UiPalette.Brown, FontStyle.Bold);
        label.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(360, 60), new Vector2(0, 28));

        var animator = content.GameObject.AddComponent<Animator>();
        // One constant names both the controller's argument and its only state, so the two cannot
        // drift apart; the state loops every CYCLE_SECONDS.
        animator.Controller = new AnimatorController(ConnectingIndicatorAnimation.STATE)
            .AddState(new AnimatorState(ConnectingIndicatorAnimation.STATE, ConnectingIndicatorAnimation.CYCLE_SECONDS, Loop: true));
        ui._animator = animator;
        var bounce = content.GameObject.AddComponent<ConnectingIndicatorAnimation>();
        bounce.Animator = animator;
        bounce.Dots = dots;

        system._connectingUI = ui;
        return root;
    }
}
