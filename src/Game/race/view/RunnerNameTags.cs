using System.Numerics;
using AppPlayerView;
using CatRace.Engine;

namespace GameScene;

/// <summary>
/// Runners' names floating over their cats (computer runners named as such): in the race over the other runners,
/// in the waiting room over each cat as it appears. Each tag follows its cat's head on screen and hides while the
/// cat is behind the camera or gone, or while it stands on the player's own cat (players 1 and 4 start on the
/// same spot), where its name would read as the player's. A far cat's tag is smaller, and a tag that would cover
/// a nearer cat's tag hides, so cats running side by side far ahead never read as one run-together name.
/// </summary>
public sealed class RunnerNameTags : Behaviour
{
    /// <summary>Height over a runner's feet at which its name floats.</summary>
    public const float TAG_HEIGHT = 1.55f;

    public float fontSize = 30f;
    public Color color = Color.White;
    public Color outlineColor = Color.Black;

    /// <summary>Closer than this to the own cat (in the runners' shared space), a tag hides.</summary>
    public const float OWN_CAT_CLEARANCE = 0.6f;

    /// <summary>Up to this distance from the camera a tag is drawn at full size; farther, in proportion.</summary>
    public const float FULL_SIZE_DEPTH = 6f;

    /// <summary>The smallest a far tag gets, still readable.</summary>
    public const float MIN_SCALE = 0.45f;

    // A bold label's glyph widths over its font size (Latin, and the wide CJK ones), to judge overlaps without
    // measuring the text.
    private const float GLYPH_WIDTH = 0.6f;
    private const float WIDE_GLYPH_WIDTH = 1f;

    private readonly List<(Transform Target, Text Tag)> tags = new();
    private readonly List<(Text Tag, Vector2 At, float Depth, float Scale)> placed = new();
    private Transform? own;

    public IReadOnlyList<(Transform Target, Text Tag)> Tags => tags;

    /// <summary>The race: one tag per runner other than the player's own; called when the race view starts.</summary>
    public void Build()
    {
        Clear();
        if (PlayerManager.Instance is not { } players)
            return;
        var users = Binder.MatchingUserData;
        foreach (var runner in players.Players)
        {
            if (runner.IsOwn)
                own = runner.Transform;
            else
                Show(runner.Transform, ResultStandingsPanel.DisplayName(users?.FindUserForPlayerNo(runner.PlayerNo), runner.PlayerNo));
        }
    }

    /// <summary>Names a cat, or renames it when it already has a tag.</summary>
    public Text Show(Transform target, string name)
    {
        foreach (var (existing, text) in tags)
        {
            if (existing == target)
            {
                text.Content = name;
                return text;
            }
        }

        var tag = UiKit.Label(Transform, "NameTag", name, fontSize, color, FontStyle.Bold);
        tag.OutlineWidth = 3f;
        tag.OutlineColor = outlineColor;
        tag.Wrap = false;
        tag.RaycastTarget = false;
        tag.RectTransform.Place(Vector2.Zero, new Vector2(320f, fontSize * 1.4f), Vector2.Zero, new Vector2(0.5f, 0.5f));
        tags.Add((target, tag));
        return tag;
    }

    public void Clear()
    {
        foreach (var (_, tag) in tags)
            Destroy(tag.GameObject);
        tags.Clear();
        own = null;
    }

    private bool OnOwnCat(Transform target) =>
        own is not null && IsAlive(own.GameObject) && target.Parent == own.Parent
        && Vector3.Distance(target.LocalPosition, own.LocalPosition) < OWN_CAT_CLEARANCE;

    protected override void LateUpdate()
    {
        if (tags.Count == 0 || Camera.Main is not { } camera || GetComponentInParent<Canvas>() is not { } canvas)
            return;
        float scale = canvas.ScaleFactor;
        placed.Clear();
        foreach (var (target, tag) in tags)
        {
            var at = IsAlive(target.GameObject) && target.GameObject.ActiveInHierarchy
                ? camera.WorldToScreenPoint(target.Position + new Vector3(0, TAG_HEIGHT * target.LossyScale.Y, 0))
                : default;
            if (at.Z <= 0 || scale <= 0 || OnOwnCat(target))
            {
                tag.GameObject.SetActive(false);
                continue;
            }

            placed.Add((tag, new Vector2(at.X, at.Y) / scale, at.Z, Math.Clamp(FULL_SIZE_DEPTH / at.Z, MIN_SCALE, 1f)));
        }

        // Nearest first: a nearer cat's name wins the place.
        placed.Sort((a, b) => a.Depth.CompareTo(b.Depth));
        for (var i = 0; i < placed.Count; i++)
        {
            var (tag, at, _, size) = placed[i];
            bool free = true;
            for (var j = 0; j < i && free; j++)
                free = !placed[j].Tag.GameObject.ActiveSelf || !Overlap(placed[j], placed[i]);
            tag.GameObject.SetActive(free);
            if (!free)
                continue;
            tag.RectTransform.AnchoredPosition = at;
            tag.Transform.LocalScale = new Vector3(size, size, 1f);
        }
    }

    private static bool Overlap((Text Tag, Vector2 At, float Depth, float Scale) a, (Text Tag, Vector2 At, float Depth, float Scale) b)
    {
        static Vector2 Half((Text Tag, Vector2 At, float Depth, float Scale) t) =>
            new Vector2(Width(t.Tag.Content), 1.2f) * t.Tag.FontSize * t.Scale / 2f;
        var reach = Half(a) + Half(b);
        return MathF.Abs(a.At.X - b.At.X) < reach.X && MathF.Abs(a.At.Y - b.At.Y) < reach.Y;
    }

    private static float Width(string text)
    {
        float width = 0f;
        foreach (var c in text)
            width += c >= '\u2E80' ? WIDE_GLYPH_WIDTH : GLYPH_WIDTH;
        return width;
    }
}
