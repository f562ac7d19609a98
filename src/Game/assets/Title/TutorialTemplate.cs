/*
 * Builds the tutorial card, whose five pages sit side by side in a PagedScrollView, with a row of
 * dots below. Build first creates the viewport, then the pages, and last the dots, because it
 * counts the finished pages to know how many dots to make. Page makes the heading, the caption and
 * an empty picture frame, and a drawing method then fills that frame. The drawing methods rest on
 * Box and Label, which place things relative to the centre of their parent and let pointer input
 * through. The menu and the pager share the same scroll view.
 */
using System.Numerics;
using App;
using CatRace.Engine;

namespace AppPlayerView;

/// <summary>
/// The tutorial: a card with five how-to-play pages under a page indicator. The pictures are drawn from the
/// game's own colours and shapes: the three lanes, a cat, obstacles, the speed-up panel, the item box, the goal.
/// </summary>
internal static class TutorialTemplate
{
    /// <summary>
    /// These colours belong to the pictures; headings, captions and buttons take theirs from
    /// UiPalette.
    /// </summary>
    private static readonly Color Road = Color.FromHex("#8D8A93");
    private static readonly Color RoadLine = Color.FromHex("#F4F1EA");
    private static readonly Color Grass = Color.FromHex("#8BD46E");
    private static readonly Color Crate = Color.FromHex("#B5773D");
    private static readonly Color CrateEdge = Color.FromHex("#7D4E22");
    /// <summary>
    /// Used for the speed-up panel and also for the Star item's disc, so a change here affects two
    /// pages.
    /// </summary>
    private static readonly Color Panel = Color.FromHex("#FFD23F");
    private static readonly Color PanelEdge = Color.FromHex("#E39A12");
    private static readonly Color Ginger = Color.FromHex("#F5A04A");
    private static readonly Color GingerDeep = Color.FromHex("#D0662A");
    private static readonly Color Punch = Color.FromHex("#E53935");
    private static readonly Color Bolt = Color.FromHex("#FFE14D");
    private static readonly Color Ink = Color.FromHex("#2E2B36");

    /// <summary>
    /// Lifts the picture slightly above the page's middle, as the caption below takes more height
    /// (170) than the heading above (70).
    /// </summary>
    private const float PICTURE_Y = 20;

    public static GameObject Build()
    {
        var menu = TitleKit.CardMenu<TutorialMenu>(TitleKit.L("How to play", "あそびかた"), 40, 150, 150, out var root, out var content);

        var view = UiKit.Node(content.Transform, "ScrollView");
        view.Stretch(20, 130, 20, 130);
        // A clear image gives the viewport an area that the pointer can hit, so a swipe can start
        // anywhere in it, even over the pictures, which ignore input. The Mask keeps the
        // neighbouring pages from showing outside it.
        var viewHit = view.GameObject.AddComponent<Image>();
        viewHit.Color = Color.Clear;
        view.GameObject.AddComponent<Mask>();
        var scroll = view.GameObject.AddComponent<PagedScrollView>();
        var pages = UiKit.Node(view.Transform, "Pages");
        scroll.Content = pages;
        menu._scrollSnap = scroll;

        // The order of these calls is the order of the pages, since each call to Page adds one
        // more child to the Pages node.
        LanesPage(Page(pages, "Lanes", TitleKit.L("Change lanes", "レーンをかえる"), TitleKit.L(
            "Your cat runs by itself. Swipe left or right — or press ← → (A / D) — to change lanes.",
            "ネコは自動で走ります。左右にスワイプ（← → / A D キー）でレーンをかえよう。")));
        ObstaclePage(Page(pages, "Obstacles", TitleKit.L("Dodge obstacles", "障害物をよけよう"), TitleKit.L(
            "Bumping into a crate or a rock stops your cat for a moment. Change lanes early!",
            "木箱や岩にぶつかると少しのあいだ止まってしまいます。早めにレーンをかえよう！")));
        PanelPage(Page(pages, "Panels", TitleKit.L("Speed-up panels", "加速パネル"), TitleKit.L(
            "Run over a yellow panel for a burst of speed.",
            "黄色いパネルを踏むと一気に加速！")));
        ItemPage(Page(pages, "Items", TitleKit.L("Item boxes", "アイテムボックス"), TitleKit.L(
            "Grab a box, then tap its button (or press 1 / 2). Punch hits the cat just ahead, Thunder stuns all the others, Star makes you unstoppable.",
            "ボックスを取ってボタン（1 / 2 キー）で使おう。パンチは前のネコに、カミナリは他の全員に、スターで無敵に！")));
        // This frame is kept in a variable because it also holds the "Got it!" button, which is
        // thereby found only on the last page.
        var goal = Page(pages, "Goal", TitleKit.L("Reach the goal first", "1位でゴール！"), TitleKit.L(
            "Four cats race down the course. The first across the goal line wins!",
            "4匹のネコでレース。いちばん先にゴールラインを越えたネコの勝ち！"));
        GoalPage(goal);
        // Anchored to the frame's lower right corner. It covers x from 30 to 240 and y from -178
        // to -98 as measured from the centre, just below the grey cat drawn by GoalPage. It is
        // created after the drawing so that it lies on top.
        menu._gotItButton = TitleKit.Button(goal.Transform, "GotItButton", TitleKit.L("Got it!", "わかった！"), UiPalette.Teal, UiPalette.TealDeep,
            new Vector2(1f, 0f), new Vector2(210, 80), new Vector2(-20, 22), 34);

        var pager = UiKit.Node(content.Transform, "Pager").GameObject.AddComponent<PagerManager>();
        TitleKit.Rect(pager).Place(new Vector2(0.5f, 0f), new Vector2(400, 40), new Vector2(0, 78));
        pager._scrollSnap = scroll;
        // The colours are set before the loop because each dot is created with offColor. No dot is
        // lit here; that is left to the pager.
        pager.onColor = UiPalette.Orange;
        pager.offColor = UiPalette.PanelEdge.WithAlpha(0.6f);
        // Counted from the tree, so a new page gets its dot by itself. This must stay below the
        // last call to Page.
        int count = pages.Transform.ChildCount;
        for (int i = 0; i < count; i++)
        {
            var dot = UiKit.Panel(pager.Transform, "Dot" + i, pager.offColor, radius: 14f);
            dot.RaycastTarget = false;
            // Spreads the dots evenly around the middle: with five pages x runs from (0 - 2) * 52
            // = -104 to 104. Dividing by 2f keeps the half step that an even number needs, such as
            // -78, -26, 26 and 78 for four.
            dot.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(28, 28), new Vector2((i - (count - 1) / 2f) * 52, 0));
            // The dots are added in page order, so the list index equals the page index.
            pager._pagerImages.Add(dot);
        }

        menu._pagerManager = pager;
        var hint = UiKit.Label(content.Transform, "SwipeHint", TitleKit.L("Swipe to turn the page  ← →", "スワイプでページをめくる  ← →"), 26, UiPalette.BrownSoft);
        // The lower edge of the card is stacked tightly: this hint takes 30 to 70, the dots 78 to
        // 118, and the viewport starts at 130.
        hint.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(560, 40), new Vector2(0, 30));
        return root;
    }

    /// <summary>A page with its heading and caption; returns the picture's frame.</summary>
    private static RectTransform Page(RectTransform pages, string name, Words heading, Words caption)
    {
        // The page node gets no size or position here, only a parent.
        var page = UiKit.Node(pages.Transform, name);
        var title = UiKit.Label(page.Transform, "Heading", heading, 42, UiPalette.Brown, FontStyle.Bold);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(600, 70), new Vector2(0, -40));
        var text = UiKit.Label(page.Transform, "Caption", caption, 31, UiPalette.BrownSoft);
        text.LineSpacing = 1.3f;
        text.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(560, 170), new Vector2(0, 20));

        var frame = UiKit.Panel(page.Transform, "Picture", Grass, 28f, outline: 5f, outlineColor: Color.FromHex("#5FA84A"));
        frame.RaycastTarget = false;
        frame.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(520, 400), new Vector2(0, PICTURE_Y));
        return frame.RectTransform;
    }

    /// <summary>The three lanes seen from behind the runners, running up the picture.</summary>
    private static void Road3(RectTransform picture)
    {
        // The road is 360 wide, which makes three lanes of 120 with centres at x = -120, 0 and
        // 120. The other pages use these values to put cats and obstacles in a lane.
        var road = Box(picture, "Road", Road, new Vector2(0, 0), new Vector2(360, 400), 0);
        // Takes the values -1 and 1 only, for the two lines at x = -60 and 60 between the lanes.
        for (int line = -1; line <= 1; line += 2)
        {
            // Five dashes at y = -160, -80, 0, 80 and 160, each 44 long, end at 182 and so stay
            // within the road's half height of 200.
            for (int dash = 0; dash < 5; dash++)
                Box(road, "Line", RoadLine, new Vector2(line * 60, -160 + dash * 80), new Vector2(10, 44), 4);
        }
    }

    private static void LanesPage(RectTransform picture)
    {
        Road3(picture);
        Cat(picture, new Vector2(0, -110), 1f);
        Arrow(picture, "←", new Vector2(-120, -110));
        Arrow(picture, "→", new Vector2(120, -110));
        Key(picture, "A", new Vector2(-215, 150));
        Key(picture, "D", new Vector2(215, 150));
    }

    private static void ObstaclePage(RectTransform picture)
    {
        Road3(picture);
        Box(picture, "Crate", Crate, new Vector2(0, 90), new Vector2(96, 84), 10, CrateEdge);
        Box(picture, "Rock", Color.FromHex("#A7A2A9"), new Vector2(120, 150), new Vector2(90, 70), 34, Color.FromHex("#6F6A72"));
        // The cat stands in the right lane with the rock ahead of it and the crate in the middle
        // lane. The left lane is the free one and gets the circle, and the arrow points that way.
        Cat(picture, new Vector2(120, -110), 1f);
        Arrow(picture, "←", new Vector2(45, -40));
        Label(picture, "○", 72, Color.FromHex("#2F8F3A"), new Vector2(-120, -110));
    }

    private static void PanelPage(RectTransform picture)
    {
        Road3(picture);
        var panel = Box(picture, "SpeedUpPanel", Panel, new Vector2(0, 60), new Vector2(104, 150), 14, PanelEdge);
        // Its parent is the panel, not the picture, so a zero position means the panel's centre.
        Label(panel, "▲\n▲", 44, Color.FromHex("#E35D12"), Vector2.Zero);
        Cat(picture, new Vector2(0, -130), 1f);
        Label(picture, "SPEED UP!", 40, Color.White, new Vector2(0, 180), UiPalette.OrangeDeep);
    }

    private static void ItemPage(RectTransform picture)
    {
        var box = Box(picture, "ItemBox", Color.FromHex("#4FC3F7"), new Vector2(0, 110), new Vector2(140, 140), 24, Color.FromHex("#1E88C8"));
        Label(box, "?", 90, Color.White, Vector2.Zero, Color.FromHex("#1E88C8"));
        Item(picture, "Punch", TitleKit.L("Punch", "パンチ"), Punch, "●", new Vector2(-170, -70));
        // The symbol is left empty because the bolt is drawn as a sprite by the next call.
        Item(picture, "Thunder", TitleKit.L("Thunder", "カミナリ"), Bolt, "", new Vector2(0, -70));
        // Finds the disc by the name given to Item one line earlier, so both strings must match
        // and Item has to run first; otherwise Find returns nothing and building the page fails.
        BoltMark(picture.Transform.Find("Thunder")!.GetComponent<RectTransform>()!);
        Item(picture, "Star", TitleKit.L("Star", "スター"), Panel, "★", new Vector2(170, -70));
    }

    private static void GoalPage(RectTransform picture)
    {
        Road3(picture);
        var line = UiKit.Node(picture.Transform, "GoalLine");
        // The line is as wide as the road (12 columns of 30) and two rows of 24 high.
        line.Place(new Vector2(0.5f, 0.5f), new Vector2(360, 48), new Vector2(0, 60));
        for (int column = 0; column < 12; column++)
        {
            // The sum of column and row switches between even and odd from square to square, which
            // gives the chequered pattern. The first centre is half a square inside the edge, at
            // -180 + 15 = -165, and the last at -165 + 330 = 165.
            for (int row = 0; row < 2; row++)
                Box(line, "Check", (column + row) % 2 == 0 ? Ink : Color.White, new Vector2(-165 + column * 30, 12 - row * 24), new Vector2(30, 24), 0);
        }

        // The line covers y from 36 to 84. This cat's body starts at about 85 and so is past it,
        // while the other two are still below.
        Cat(picture, new Vector2(-60, 110), 0.7f);
        Label(picture, TitleKit.L("★ 1st", "★ 1位"), 40, Color.White, new Vector2(90, 150), UiPalette.OrangeDeep);
        Cat(picture, new Vector2(60, -60), 0.7f, Color.FromHex("#9AA3AE"), Color.FromHex("#555D69"));
        Cat(picture, new Vector2(-120, -150), 0.7f, Color.FromHex("#2E2B36"), Color.FromHex("#111111"));
    }

    private static void Item(RectTransform picture, string name, Words label, Color colour, string symbol, Vector2 position)
    {
        // A radius of half the size turns the box into a circle. The disc also carries the item's
        // name, which ItemPage uses to find it again.
        var disc = Box(picture, name, colour, position, new Vector2(120, 120), 60, Color.White);
        // The symbol's colour depends on the name: "Punch" gets white on its red disc, other names
        // get deep orange.
        Label(disc, symbol, 64, name == "Punch" ? Color.White : UiPalette.OrangeDeep, Vector2.Zero);
        // Placed in the picture, not in the disc, 95 below the disc's centre and so 35 below its
        // lower edge.
        Label(picture, label, 32, Color.White, position + new Vector2(0, -95), Color.FromHex("#3E7A2E"));
    }

    /// <summary>The HUD's own bolt, so the picture reads the same in any language.</summary>
    private static void BoltMark(RectTransform disc)
    {
        var node = UiKit.Node(disc.Transform, "Bolt");
        // The sprite's 96 inside the disc's 120 leaves a margin of 12 on each side.
        node.Place(new Vector2(0.5f, 0.5f), new Vector2(96, 96), Vector2.Zero);
        var image = node.GameObject.AddComponent<Image>();
        image.Sprite = GameScene.Assets.HudSprites.BoltMark();
        image.RaycastTarget = false;
    }

    /// <summary>A cat seen from behind: head, ears and tail in its coat colour.</summary>
    private static void Cat(RectTransform parent, Vector2 position, float scale, Color? coat = null, Color? deep = null)
    {
        // Each colour falls back on its own, so passing only a coat would keep the ginger edge,
        // ears and tail.
        var fur = coat ?? Ginger;
        var edge = deep ?? GingerDeep;
        // Scale applies to the offsets, sizes and corner radii but not to the position, so a cat
        // can be resized without leaving its place. At 0.7 the head sits 58 * 0.7 = 40.6 above the
        // body's centre. The outline keeps its fixed width.
        var body = Box(parent, "Cat", fur, position, new Vector2(86, 70) * scale, 30 * scale, edge);
        // The other parts are siblings of the body, not children, so their offsets start from the
        // cat's position in the parent. The ears come after the head so that they are drawn over
        // it.
        Box(parent, "Head", fur, position + new Vector2(0, 58) * scale, new Vector2(78, 66) * scale, 30 * scale, edge);
        Box(parent, "EarLeft", edge, position + new Vector2(-26, 94) * scale, new Vector2(24, 28) * scale, 8 * scale);
        Box(parent, "EarRight", edge, position + new Vector2(26, 94) * scale, new Vector2(24, 28) * scale, 8 * scale);
        Box(parent, "Tail", edge, position + new Vector2(30, -30) * scale, new Vector2(16, 44) * scale, 8 * scale);
        body.GetComponent<Image>()!.RaycastTarget = false;
    }

    private static void Arrow(RectTransform parent, string arrow, Vector2 position)
    {
        // The radius of 38 is half of 76, which makes a circle; the arrow sign is then centred in
        // it.
        var disc = Box(parent, "Arrow", Color.White, position, new Vector2(76, 76), 38, UiPalette.Orange);
        Label(disc, arrow, 52, UiPalette.Orange, Vector2.Zero);
    }

    private static void Key(RectTransform parent, string key, Vector2 position)
    {
        var cap = Box(parent, "Key" + key, Color.White, position, new Vector2(64, 64), 12, UiPalette.BrownSoft);
        Label(cap, key, 36, UiPalette.Brown, Vector2.Zero);
    }

    private static RectTransform Box(RectTransform parent, string name, Color colour, Vector2 position, Vector2 size, float radius, Color? outline = null)
    {
        // Without an outline colour the outline width is 0, otherwise it is 4.
        var image = UiKit.Panel(parent.Transform, name, colour, radius, outline is null ? 0f : 4f, outline);
        // Pictures must not catch the pointer, or a swipe that starts on them would not reach the
        // viewport behind.
        image.RaycastTarget = false;
        image.RectTransform.Place(new Vector2(0.5f, 0.5f), size, position);
        return image.RectTransform;
    }

    private static void Label(RectTransform parent, Words text, float size, Color colour, Vector2 position, Color? outline = null)
    {
        // The text may be a plain string, which converts to Words, or a pair of translations from
        // TitleKit.L.
        var label = UiKit.Label(parent.Transform, "Label", text, size, colour, FontStyle.Bold);
        label.RaycastTarget = false;
        if (outline is { } edge)
        {
            label.OutlineWidth = 3f;
            label.OutlineColor = edge;
        }

        // The rect has a fixed size of 400 by 140 whatever the text is, and may be larger than its
        // parent; only its centre matters for these short labels.
        label.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 140), position);
    }
}
