/*
 * Builds the result screens' objects in code and registers their builders under the paths by which
 * Resources finds them. Each menu builder creates a canvas, lays UiKit widgets on it and stores
 * the references in fields of the menu component, which is how the menu reaches its buttons and
 * images. BuildResultMenu loads the medal sprites back through Resources, so the medals must be
 * registered before it runs. AddGoalButton stands apart from the templates: it adds a component
 * and a button to an existing race view.
 */
using System.Numerics;
using CatRace.Engine;
using GameScene;
using GameScene.Assets;

namespace AppPlayerView;

/// <summary>
/// The result screens' templates: the goal screen's button, the result menu with its four rank medals,
/// and the review prompt; all in the shell's cream-and-orange look on the 750 x 1334 reference.
/// </summary>
public static class ResultAssets
{
    /// <summary>
    /// A prefix, not a whole path: the rank is appended, giving "Images/Result/Rank1" to
    /// "Images/Result/Rank4". RegisterAll and BuildResultMenu must form the path in the same way.
    /// </summary>
    public const string RANK_IMAGE_PATH = "Images/Result/Rank";
    /// <summary>
    /// Sets the number of medals registered and loaded and of standings rows built. MedalColours
    /// needs an entry for each rank, and the panel height in StandingsPanel counts four rows by
    /// itself, so the three change together.
    /// </summary>
    public const int RANK_COUNT = 4;
    /// <summary>
    /// Used both as the medal picture's side in pixels and as the side of its rectangle in the
    /// result menu, so the picture fills its place without stretching.
    /// </summary>
    private const int MedalSize = 180;

    /// <summary>
    /// Ordered by rank, with rank 1 at index 0. Face fills the disc; Edge colours the rim and the
    /// inner ring.
    /// </summary>
    private static readonly (Color Face, Color Edge)[] MedalColours =
    [
        (Color.FromHex("#FFD23F"), Color.FromHex("#C9941A")),
        (Color.FromHex("#D9DEE6"), Color.FromHex("#8E97A6")),
        (Color.FromHex("#E59A5C"), Color.FromHex("#A8602E")),
        (Color.FromHex("#8FC7F2"), Color.FromHex("#4C86B8")),
    ];

    public static void RegisterAll()
    {
        for (int rank = 1; rank <= RANK_COUNT; rank++)
        {
            // A for loop has one variable shared by its closures. Without this copy, a builder run
            // after the loop would see rank as 5 and index past the end of MedalColours.
            int r = rank;
            Resources.Register(RANK_IMAGE_PATH + r, () => RankMedal(r));
        }
        // The name after the template root is the menu class's own name, so renaming a class also
        // changes the path its template is found under.
        Resources.RegisterPrefab(MenuSystem.MENU_TEMPLATE_ROOT + nameof(ResultMenu), BuildResultMenu);
        Resources.RegisterPrefab(MenuSystem.MENU_TEMPLATE_ROOT + nameof(ReviewRecomendMenu), BuildReviewMenu);
    }

    /// <summary>The goal screen's "NEXT" button and the hand-off it starts, on the race view's object.</summary>
    public static ResultHandOff AddGoalButton(GameView view)
    {
        // The hand-off is added and returned even when the view has no goal UI; only the button is
        // left out then, so the caller gets a non-null component either way.
        var handOff = view.GameObject.AddComponent<ResultHandOff>();
        handOff.gameView = view;
        if (view.goalUI is { } goal)
        {
            var button = UiKit.ChunkyButton(goal.Transform, "GoalUIButton", "NEXT", UiPalette.Orange, UiPalette.OrangeDeep);
            ((RectTransform)button.GetComponent<RectTransform>()!).Place(new Vector2(0.5f, 0f), new Vector2(320, 110), new Vector2(0, 300));
            button.OnClick.AddListener(handOff.OnClickedGoalUIButton);
        }
        return handOff;
    }

    /// <summary>A round medal on a ribbon with the rank's number.</summary>
    internal static Sprite RankMedal(int rank)
    {
        // Ranks start at 1 and the array at 0. A rank outside 1 to 4 throws an index exception
        // here.
        var (face, edge) = MedalColours[rank - 1];
        var ink = Color.FromHex("#2D2A3A");
        // Drawn on a 240-unit grid and scaled to the picture's size.
        float k = MedalSize / 240f;
        // Converts grid coordinates to pixels. With k = 180 / 240 = 0.75, the medal's centre (120,
        // 142) lands at (90, 106.5). Radii and line widths are multiplied by k separately.
        Vector2 P(float x, float y) => new(x * k, y * k);
        var c = new PixelCanvas(MedalSize, MedalSize);
        c.OutlinedPolygon([P(62, 0), P(104, 0), P(132, 96), P(96, 110)], Color.FromHex("#F2473F"), ink, 5 * k);
        c.OutlinedPolygon([P(178, 0), P(136, 0), P(108, 96), P(144, 110)], Color.FromHex("#22B8A7"), ink, 5 * k);
        var centre = P(120, 142);
        // Painted from the largest disc to the smallest, so each leaves a rim of the one before:
        // ink shows from 88 to 94 and the edge colour from 76 to 88. The disc spans 48 to 236 on
        // the grid's y axis, so it must come after the ribbons to cover their ends at 96 to 110.
        c.Circle(centre, 94 * k, ink).Circle(centre, 88 * k, edge).Circle(centre, 76 * k, face).Ring(centre, 66 * k, 4 * k, edge);
        BlockText.Draw(c, rank.ToString(System.Globalization.CultureInfo.InvariantCulture), centre, 12f * k, Color.White, ink);
        return c.ToSprite("Rank" + rank);
    }

    /// <summary>
    /// Widgets are created from back to front: the dim, then the card, then what lies on the card.
    /// Moving the card after its contents would change that stacking.
    /// </summary>
    private static GameObject BuildResultMenu()
    {
        var root = UiKit.CanvasRoot(nameof(ResultMenu), MenuSystem.CANVAS_MINIMUN_ORDER);
        root.GetComponent<RectTransform>()!.Stretch();
        var menu = root.AddComponent<ResultMenu>();

        // A plain panel, not an overlay button as in the review menu, so a tap beside the card is
        // bound to no action and the player leaves through one of the four buttons.
        var dim = UiKit.Panel(root.Transform, "Dim", UiPalette.Dim.WithAlpha(0.45f), radius: 0);
        dim.RectTransform.Stretch();

        var content = UiKit.Node(root.Transform, "Content");
        content.Stretch(36, 70, 36, 90);
        menu.m_contentRoot = content;
        var card = UiKit.Panel(content.Transform, "Card", UiPalette.Cream, UiKit.PANEL_RADIUS, outline: 6f);
        card.RectTransform.Stretch();

        var title = UiKit.Label(content.Transform, "Title", new App.Words("RESULT", "リザルト"), 54, UiPalette.Brown, FontStyle.Bold);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(600, 80), new Vector2(0, -14));
        var ribbon = UiKit.Panel(content.Transform, "Ribbon", UiPalette.Orange, radius: 4f);
        ribbon.RaycastTarget = false;
        ribbon.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(240, 8), new Vector2(0, -98));

        // Above the rectangle banner, which the advertising system centres on the screen: the medal on the
        // left, the standings beside it.
        var rankNode = UiKit.Node(content.Transform, "RankImage");
        // Medal and standings share one line: 22 + 180 for the medal and 452 + 18 for the panel
        // make 672, within the 678 that the content's 36 side insets leave of the 750 reference
        // width. Widening either one uses up the 6 that remain.
        rankNode.Place(new Vector2(0f, 1f), new Vector2(MedalSize, MedalSize), new Vector2(22, -112));
        var rankImage = rankNode.GameObject.AddComponent<Image>();
        rankImage.PreserveAspect = true;
        rankImage.RaycastTarget = false;
        menu._rankImage = rankImage;
        // The array runs in rank order, so the sprite for rank n is at index n - 1. The load
        // happens while the template is built, and the null-forgiving mark only silences the
        // compiler: an unregistered path is not caught here.
        menu._rankSprites = Enumerable.Range(1, RANK_COUNT).Select(r => Resources.Load<Sprite>(RANK_IMAGE_PATH + r)!).ToArray();
        menu._standingsPanel = StandingsPanel(content);

        // The advertising system lays its rectangle banner over this frame at the centre of the screen.
        var adFrame = UiKit.Panel(content.Transform, "RectangleBannerFrame", UiPalette.CreamShade, 18f);
        adFrame.RaycastTarget = false;
        adFrame.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(560, 440), new Vector2(0, -10));

        // The four buttons form a two by two grid. Centres 300 apart with a width of 270 leave a
        // gap of 30 between columns; rows 140 apart with a height of 100 leave 40.
        menu._homeButton = PlaceButton(content, "HomeButton", new App.Words("HOME", "ホーム"), UiPalette.Orange, UiPalette.OrangeDeep, new Vector2(-150, 230), 270);
        menu._retryButton = PlaceButton(content, "RetryButton", new App.Words("RETRY", "もう一度"), UiPalette.Teal, UiPalette.TealDeep, new Vector2(150, 230), 270);
        menu._sugorokuButton = PlaceButton(content, "SugorokuButton", new App.Words("SUGOROKU", "すごろく"), UiPalette.Sun, UiPalette.OrangeDeep, new Vector2(-150, 90), 270);
        menu._replayButton = PlaceButton(content, "ReplayButton", new App.Words("REPLAY", "リプレイ"), UiPalette.BrownSoft, UiPalette.Brown, new Vector2(150, 90), 270);
        return root;
    }

    // Four rows and the note fit between the title's ribbon and the rectangle banner at the centre of the screen.
    private const float StandingsRowHeight = 40;

    /// <summary>Four rows of rank, cat, name and time beside the medal, and a line saying whether the order is final.</summary>
    internal static ResultStandingsPanel StandingsPanel(RectTransform content)
    {
        var node = UiKit.Node(content.Transform, "Standings");
        // The height is 4 * (40 + 4) + 26 = 202: four row steps of 44 take 176, and the remaining
        // 26 hold the note, which is 24 high.
        node.Place(new Vector2(1f, 1f), new Vector2(452, 4 * (StandingsRowHeight + 4) + 26), new Vector2(-18, -108));
        var panel = node.GameObject.AddComponent<ResultStandingsPanel>();
        panel.ownRowColor = UiPalette.Sun;
        panel.otherRowColor = UiPalette.CreamShade;
        for (int i = 0; i < RANK_COUNT; i++)
        {
            var background = UiKit.Panel(node.Transform, "Row" + (i + 1), UiPalette.CreamShade, 14f);
            background.RaycastTarget = false;
            // Rows go downwards from the panel's top edge at 0, -44, -88 and -132, so the first
            // entry in the list is the top row.
            background.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(452, StandingsRowHeight), new Vector2(0, -i * (StandingsRowHeight + 4)));
            var rank = UiKit.Label(background.Transform, "Rank", "", 30, UiPalette.Brown, FontStyle.Bold);
            rank.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(44, StandingsRowHeight), new Vector2(6, 0));
            var catNode = UiKit.Node(background.Transform, "Cat");
            catNode.Place(new Vector2(0f, 0.5f), new Vector2(36, 36), new Vector2(56, 0));
            var cat = catNode.GameObject.AddComponent<Image>();
            cat.PreserveAspect = true;
            cat.RaycastTarget = false;
            var name = UiKit.Label(background.Transform, "Name", "", 25, UiPalette.Brown, FontStyle.Bold, TextAnchor.MiddleLeft);
            name.Wrap = false;
            name.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(220, StandingsRowHeight), new Vector2(104, 0));
            var time = UiKit.Label(background.Transform, "Time", "", 25, UiPalette.Brown, FontStyle.Bold, TextAnchor.MiddleRight);
            time.Wrap = false;
            time.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(120, StandingsRowHeight), new Vector2(-10, 0));
            // The texts are still empty and the cat has no sprite; the row only collects the
            // references through which they can be filled. Entries are added from top to bottom,
            // so the list index matches the position on screen.
            panel.rows.Add(new ResultStandingsPanel.Row { root = background.GameObject, background = background, rank = rank, cat = cat, name = name, time = time });
        }

        var note = UiKit.Label(node.Transform, "Note", "", 20, UiPalette.BrownSoft, FontStyle.Normal, TextAnchor.MiddleRight);
        note.RectTransform.Place(new Vector2(1f, 0f), new Vector2(452, 24), new Vector2(-4, 0));
        panel.note = note;
        return panel;
    }

    /// <summary>
    /// Both the dimmed overlay and the LATER button are handed to the menu beside the RATE button.
    /// The card has a fixed size of 640 x 560 at the centre, where the result menu's card stretches
    /// with the screen.
    /// </summary>
    private static GameObject BuildReviewMenu()
    {
        var root = UiKit.CanvasRoot(nameof(ReviewRecomendMenu), MenuSystem.CANVAS_MINIMUN_ORDER);
        root.GetComponent<RectTransform>()!.Stretch();
        var menu = root.AddComponent<ReviewRecomendMenu>();
        menu.m_overlayButton = UiKit.OverlayButton(root.Transform, UiPalette.Dim.WithAlpha(0.55f));

        var content = UiKit.Node(root.Transform, "Content");
        content.Place(new Vector2(0.5f, 0.5f), new Vector2(640, 560), Vector2.Zero);
        menu.m_contentRoot = content;
        var card = UiKit.Panel(content.Transform, "Card", UiPalette.Cream, UiKit.PANEL_RADIUS, outline: 6f);
        card.RectTransform.Stretch();
        var title = UiKit.Label(content.Transform, "Title", new App.Words("Enjoying CatRace?", "CatRaceをお楽しみですか？"), 44, UiPalette.Brown, FontStyle.Bold);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(580, 80), new Vector2(0, -30));
        var message = UiKit.Label(content.Transform, "Message", new App.Words("You won again! Would you rate the game in the store?", "また1位です！ストアでゲームを評価していただけますか？"), 32, UiPalette.BrownSoft);
        message.LineSpacing = 1.3f;
        // The bottom inset of 250 clears the RATE button, whose offset and height reach 150 + 96 =
        // 246, and the top inset of 130 clears the title, at 30 + 80 = 110. That leaves 180 of the
        // card's 560 for the text.
        message.RectTransform.Stretch(50, 250, 50, 130);

        var ok = UiKit.ChunkyButton(content.Transform, "OkButton", new App.Words("RATE", "評価する"), UiPalette.Teal, UiPalette.TealDeep);
        ((RectTransform)ok.GetComponent<RectTransform>()!).Place(new Vector2(0.5f, 0f), new Vector2(300, 96), new Vector2(0, 150));
        menu.m_okButton = ok;
        var close = UiKit.ChunkyButton(content.Transform, "CloseButton", new App.Words("LATER", "あとで"), UiPalette.CreamShade, UiPalette.PanelEdge);
        ((RectTransform)close.GetComponent<RectTransform>()!).Place(new Vector2(0.5f, 0f), new Vector2(300, 86), new Vector2(0, 40));
        menu.m_closeButton = close;
        return root;
    }

    /// <summary>
    /// Fixes what the result menu's buttons share, a height of 100 and an anchor at the content's
    /// bottom centre, so position is measured from there.
    /// </summary>
    private static Button PlaceButton(RectTransform content, string name, App.Words label, Color face, Color edge, Vector2 position, float width)
    {
        var button = UiKit.ChunkyButton(content.Transform, name, label, face, edge);
        ((RectTransform)button.GetComponent<RectTransform>()!).Place(new Vector2(0.5f, 0f), new Vector2(width, 100), position);
        return button;
    }
}
