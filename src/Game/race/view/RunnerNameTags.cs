using System.Numerics;
using AppPlayerView;
using CatRace.Engine;

namespace GameScene;

/// <summary>
/// The other runners' names floating over their cats in the race (computer runners named as such). Each tag follows
/// its runner's head on screen and hides while the runner is behind the camera.
/// </summary>
public sealed class RunnerNameTags : Behaviour
{
    /// <summary>Height over a runner's feet at which its name floats.</summary>
    public const float TAG_HEIGHT = 1.55f;

    public float fontSize = 30f;
    public Color color = Color.White;
    public Color outlineColor = Color.Black;

    private readonly List<(BasePlayer Runner, Text Tag)> tags = new();

    public IReadOnlyList<(BasePlayer Runner, Text Tag)> Tags => tags;

    /// <summary>One tag per runner other than the player's own; called when the race view starts.</summary>
    public void Build()
    {
        foreach (var (_, tag) in tags)
            Destroy(tag.GameObject);
        tags.Clear();
        if (PlayerManager.Instance is not { } players)
            return;
        var users = Binder.MatchingUserData;
        foreach (var runner in players.Players)
        {
            if (runner.IsOwn)
                continue;
            var name = ResultStandingsPanel.DisplayName(users?.FindUserForPlayerNo(runner.PlayerNo), runner.PlayerNo);
            var tag = UiKit.Label(Transform, "NameTag" + runner.PlayerNo, name, fontSize, color, FontStyle.Bold);
            tag.OutlineWidth = 3f;
            tag.OutlineColor = outlineColor;
            tag.Wrap = false;
            tag.RaycastTarget = false;
            tag.RectTransform.Place(Vector2.Zero, new Vector2(320f, fontSize * 1.4f), Vector2.Zero, new Vector2(0.5f, 0.5f));
            tags.Add((runner, tag));
        }
    }

    protected override void LateUpdate()
    {
        if (tags.Count == 0 || Camera.Main is not { } camera || GetComponentInParent<Canvas>() is not { } canvas)
            return;
        float scale = canvas.ScaleFactor;
        foreach (var (runner, tag) in tags)
        {
            if (!IsAlive(runner))
            {
                tag.GameObject.SetActive(false);
                continue;
            }

            var at = camera.WorldToScreenPoint(runner.Transform.Position + new Vector3(0, TAG_HEIGHT, 0));
            bool visible = at.Z > 0 && scale > 0;
            tag.GameObject.SetActive(visible);
            if (visible)
                tag.RectTransform.AnchoredPosition = new Vector2(at.X, at.Y) / scale;
        }
    }
}
