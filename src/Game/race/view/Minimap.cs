/*
 * Keeps a list of icons and sets their heights from the runners' progress. Initialize binds icons
 * to players and reads the bar's height, SetMapSize gives the course length, and Update then moves
 * the icons every frame. OnStar and OnClash find an icon by player number and pass the animation
 * on to it.
 */
using App;
using CatRace.Engine;

namespace GameScene;

/// <summary>Every runner as an icon climbing a vertical bar in proportion to its progress along the course.</summary>
public sealed class Minimap : Behaviour
{
    public const string PLAYER_ICON_PATH = "Prefabs/PlayerIcon";
    public const string BACK_IMAGE_NAME = "BackImage";

    private float mapSize;
    public List<MinimapPlayerIcon> iconList = new();
    private float startPos;
    private float miniMapSize;

    public float MapSize => mapSize;

    public float MiniMapSize => miniMapSize;

    public void Initialize()
    {
        var players = PlayerManager.Instance;
        for (int i = 0; i < (players?.PlayerCount ?? 0); i++)
        {
            // Icons from an earlier race are reused, so a restart creates only those that are
            // lacking.
            MinimapPlayerIcon? icon = i < iconList.Count ? iconList[i] : null;
            if (icon is null)
            {
                icon = ResourceUtil.LoadSafe<Prefab>(PLAYER_ICON_PATH)?.Instantiate(Transform).GetComponent<MinimapPlayerIcon>();
                // Without a prefab or its component, this player gets no icon and the loop goes
                // on.
                if (icon is null)
                    continue;
                iconList.Add(icon);
            }
            icon.SetPlayer(players!.GetPlayerByIndex(i));
        }
        // Later siblings are drawn over earlier ones: the player's own cat must never hide under another.
        iconList.Find(i => i.target is { IsOwn: true })?.Transform.SetAsLastSibling();
        startPos = iconList.Count > 0 ? iconList[0].Transform.LocalPosition.Z : 0f;
        miniMapSize = Transform.Find(BACK_IMAGE_NAME)?.GameObject.GetComponent<RectTransform>() is { } back
            ? back.Rect.Height
            : 0f;
    }

    /// <summary>
    /// Until this is above zero, IconHeight returns 0 and the icons stay at the bottom.
    /// </summary>
    public void SetMapSize(float size) => mapSize = size;

    /// <summary>The height on the bar of a runner at this depth.</summary>
    public static float IconHeight(float targetPos, float startPos, float mapSize, float miniMapSize) =>
        mapSize <= 0f ? 0f : MathF.Abs(targetPos - startPos) / mapSize * miniMapSize;

    protected override void Update()
    {
        foreach (var icon in iconList)
        {
            if (icon.target is null)
                continue;
            var rect = icon.RectTransform;
            // A runner 50 from startPos on a course of 200, with a bar 400 high, stands at 50 /
            // 200 * 400 = 100.
            rect.AnchoredPosition = rect.AnchoredPosition with { Y = IconHeight(icon.TargetPos, startPos, mapSize, miniMapSize) };
        }
    }

    public void OnStar(int playerNo, float animateTime) => Find(playerNo)?.StartStarAnimation(animateTime);

    public void OnClash(int playerNo) => Find(playerNo)?.StartClashAnimation();

    /// <summary>
    /// Icons without a target are skipped because their PlayerNo reads 0; an unknown number gives
    /// null, and the callers then do nothing.
    /// </summary>
    private MinimapPlayerIcon? Find(int playerNo) => iconList.Find(i => i.target is not null && i.PlayerNo == playerNo);
}
