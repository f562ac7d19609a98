/*
 * Builds the waiting room's widgets under the given HUD and wires them into a RoomWaitingRoom
 * component, which it returns. The component sits on the HUD object while the widgets sit under a
 * separate panel that ends up inactive, so the component stays active and can show the panel
 * later. The code, validity and name texts start empty, and no click handlers are attached here;
 * both are left to users of the component's fields.
 */
using System.Numerics;
using App;
using AppPlayerView;
using CatRace.Engine;
using Matching;
using ZORV.Advertisement;

namespace GameScene.Assets;

/// <summary>
/// The waiting room over the matching scene: the code in the sky above the stage, the four places with start and
/// leave in a card at the foot (above the small banner); the caption moves between them, over the cats.
/// </summary>
public static class RoomWaitingLayout
{
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <param name="caption">The scene's caption first, then what moves with it (its dots).</param>
    public static RoomWaitingRoom Build(GameObject hud, Graphic[] caption, MatchingAnimation stage)
    {
        var room = hud.AddComponent<RoomWaitingRoom>();
        // The array must not be empty, or the index throws. If its first element is not a Text,
        // the cast gives null and the room has no caption to write to.
        room.caption = caption[0] as Text;
        room.captionParts = caption;
        room.stage = stage;

        var panel = UiKit.Node(hud.Transform, "RoomWaiting");
        panel.Stretch();
        room.panel = panel.GameObject;

        var codeCard = UiKit.Panel(panel.Transform, "CodeCard", UiPalette.Cream.WithAlpha(0.96f), UiKit.PANEL_RADIUS, outline: 6f);
        codeCard.RectTransform.Place(Top, new Vector2(690, 262), new Vector2(0, -24));
        var heading = UiKit.Label(codeCard.Transform, "CodeHeading", new Words("Room code", "ルームコード"), 30, UiPalette.BrownSoft, FontStyle.Bold);
        heading.RectTransform.Place(Top, new Vector2(600, 44), new Vector2(0, -16));
        var code = UiKit.Label(codeCard.Transform, "Code", "", 100, UiPalette.OrangeDeep, FontStyle.Bold);
        code.RectTransform.Place(Top, new Vector2(640, 112), new Vector2(0, -58));
        room.codeText = code;
        var valid = UiKit.Label(codeCard.Transform, "Valid", "", 28, UiPalette.BrownSoft, FontStyle.Bold);
        valid.RectTransform.Place(Top, new Vector2(600, 38), new Vector2(0, -170));
        room.validText = valid;
        var hint = UiKit.Label(codeCard.Transform, "Hint", new Words("Friends join with this code in \"Race a friend\".", "友だちは「友だちと対戦」からこのコードで参加"), 26, UiPalette.BrownSoft);
        hint.RectTransform.Place(Top, new Vector2(650, 40), new Vector2(0, -210));
        room.hintText = hint;

        var card = UiKit.Panel(panel.Transform, "PlacesCard", UiPalette.Cream.WithAlpha(0.96f), UiKit.PANEL_RADIUS, outline: 6f);
        // Raised by the small banner's height plus 12, so the card keeps clear of an advertisement
        // at the foot of the screen.
        card.RectTransform.Place(Bottom, new Vector2(690, 340), new Vector2(0, AdvertisementSystem.SmallBannerHeight + 12));
        var names = new Text[4];
        for (int i = 0; i < names.Length; i++)
        {
            float x = i % 2 == 0 ? -162 : 162;
            // Two columns, filled row by row. Integer division gives the row: places 0 and 1 get
            // -28, places 2 and 3 get -28 - 84 = -112. With boxes 72 tall that leaves 12 between
            // the rows.
            float y = -28 - i / 2 * 84;
            var place = UiKit.Panel(card.Transform, "Place" + (i + 1), Color.White, 22f, outline: 4f);
            place.RectTransform.Place(Top, new Vector2(308, 72), new Vector2(x, y));
            var number = UiKit.Label(place.Transform, "No", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 32, UiPalette.Orange, FontStyle.Bold);
            number.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(44, 60), new Vector2(32, 0));
            var name = UiKit.Label(place.Transform, "Name", "", 28, UiPalette.Brown, FontStyle.Bold, TextAnchor.MiddleLeft);
            // Keeps a long player name on one line, as the box has room for just one.
            name.Wrap = false;
            name.RectTransform.Stretch(66, 0, 12, 0);
            names[i] = name;
        }
        // The index in this array is the number shown on the place minus one.
        room.memberTexts = names;

        // Both buttons reuse the width of 308 and the offsets of 162 from the places, so they line
        // up with the two columns above.
        room.startButton = TitleKit.Button(card.Transform, "StartButton", new Words("Start race", "レース開始"), UiPalette.Orange, UiPalette.OrangeDeep, Bottom, new Vector2(308, 100), new Vector2(-162, 28), 40);
        room.leaveButton = TitleKit.Button(card.Transform, "LeaveButton", new Words("Leave", "退出"), UiPalette.Teal, UiPalette.TealDeep, Bottom, new Vector2(308, 100), new Vector2(162, 28), 40);
        // Hides the panel only; the HUD and the matching caption stay visible until the room is
        // shown.
        panel.GameObject.SetActive(false);
        return room;
    }
}
