/*
 * Builds the object tree of the room menu and hands its controls to the RoomMenu component.
 * TitleKit.CardMenu makes the canvas, card and closing buttons; the code here adds the two halves
 * of the content and fills the menu's button and input references. It attaches no click handlers
 * itself.
 */
using System.Numerics;
using CatRace.Engine;

namespace AppPlayerView;

/// <summary>The "Race a friend" card: make a room, or type a friend's code and join.</summary>
internal static class RoomMenuTemplate
{
    /// <summary>
    /// Anchor at the middle of the card's top edge, so the y offsets below are negative and grow
    /// downwards, from -160 to -630. Moving one row means checking its neighbours.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);

    public static GameObject Build()
    {
        var menu = TitleKit.CardMenu<RoomMenu>(TitleKit.L("Race a friend", "友だちと対戦"), 48, 260, 300, out var root, out var content);

        var make = UiKit.Label(content.Transform, "CreateHint", TitleKit.L(
            "Make a room and share its code with your friends.",
            "ルームを作って、コードを友だちに伝えよう。"), 30, UiPalette.BrownSoft);
        make.RectTransform.Place(Top, new Vector2(580, 80), new Vector2(0, -160));
        menu._createButton = TitleKit.Button(content.Transform, "CreateButton", TitleKit.L("Make a room", "ルームを作る"), UiPalette.Orange, UiPalette.OrangeDeep, Top, new Vector2(480, 108), new Vector2(0, -270), 42);

        var join = UiKit.Label(content.Transform, "JoinHint", TitleKit.L(
            "Got a code from a friend? Type it here.",
            "友だちのコードを持っているなら、ここに入力。"), 30, UiPalette.BrownSoft);
        join.RectTransform.Place(Top, new Vector2(580, 80), new Vector2(0, -400));

        var field = UiKit.Panel(content.Transform, "CodeField", Color.White, 24f, outline: 5f, outlineColor: UiPalette.Teal);
        field.RectTransform.Place(Top, new Vector2(420, 104), new Vector2(0, -500));
        var input = field.GameObject.AddComponent<InputField>();
        var value = UiKit.Label(field.Transform, "Text", "", 48, UiPalette.Brown, FontStyle.Bold);
        // Neither text takes pointer hits, so a tap on them reaches the panel, which carries the
        // InputField.
        value.RaycastTarget = false;
        value.Wrap = false;
        value.RectTransform.Stretch(20, 0, 20, 0);
        var placeholder = UiKit.Label(field.Transform, "Placeholder", TitleKit.L("ABC 234", "ABC 234"), 44, UiPalette.PanelEdge);
        placeholder.RaycastTarget = false;
        placeholder.RectTransform.Stretch(20, 0, 20, 0);
        // The field needs both labels: one for the typed code, the other for the sample.
        input.TextComponent = value;
        input.Placeholder = placeholder;
        menu._codeInput = input;

        menu._joinButton = TitleKit.Button(content.Transform, "JoinButton", TitleKit.L("Join", "参加する"), UiPalette.Teal, UiPalette.TealDeep, Top, new Vector2(480, 108), new Vector2(0, -630), 42);
        return root;
    }
}
