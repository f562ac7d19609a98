using System.Numerics;
using CatRace.Engine;

namespace GameScene;

/// <summary>The runners' particle effects: dust at the heels, star sparkles, hit bursts, the thunder strike and the punch's glow.</summary>
internal static class Effects
{
    public static GameObject Dust(Transform parent)
    {
        var (go, ps) = Make(parent, "Dust", new Vector3(0, 0.05f, -0.35f));
        ps.RatePerSecond = 14f;
        ps.Lifetime = 0.5f;
        ps.StartSpeed = 1.2f;
        ps.Direction = new Vector3(0, 0.6f, -1f);
        ps.SpreadDegrees = 35f;
        ps.Gravity = new Vector3(0, 0.5f, 0);
        ps.StartSize = 0.14f;
        ps.EndSize = 0.32f;
        ps.StartColor = Color.FromHex("#E8D7B8").WithAlpha(0.8f);
        ps.EndColor = Color.FromHex("#E8D7B8").WithAlpha(0f);
        return go;
    }

    public static GameObject StarSparkles(Transform parent)
    {
        var (go, ps) = Make(parent, "StarEffect", new Vector3(0, 0.6f, 0));
        ps.RatePerSecond = 30f;
        ps.Lifetime = 0.6f;
        ps.StartSpeed = 1.8f;
        ps.SpreadDegrees = 80f;
        ps.Gravity = Vector3.Zero;
        ps.StartSize = 0.16f;
        ps.EndSize = 0.02f;
        ps.StartColor = Color.FromHex("#FFF27A");
        ps.EndColor = Color.FromHex("#FF9DE2").WithAlpha(0f);
        go.SetActive(false);
        return go;
    }

    public static ParticleSystem HitStars(Transform parent)
    {
        var (_, ps) = Make(parent, "HitStars", new Vector3(0, 1f, 0));
        OneShot(ps, 16);
        ps.StartSpeed = 3.5f;
        ps.SpreadDegrees = 75f;
        ps.Gravity = new Vector3(0, -6f, 0);
        ps.StartSize = 0.18f;
        ps.EndSize = 0.06f;
        ps.StartColor = Color.FromHex("#FFE14D");
        ps.EndColor = Color.FromHex("#FF7A3D").WithAlpha(0f);
        return ps;
    }

    public static ParticleSystem HitPuff(Transform parent)
    {
        var (_, ps) = Make(parent, "HitPuff", new Vector3(0, 0.5f, 0));
        OneShot(ps, 10);
        ps.Lifetime = 0.45f;
        ps.StartSpeed = 1.5f;
        ps.SpreadDegrees = 90f;
        ps.Gravity = Vector3.Zero;
        ps.StartSize = 0.3f;
        ps.EndSize = 0.5f;
        ps.StartColor = Color.White.WithAlpha(0.9f);
        ps.EndColor = Color.White.WithAlpha(0f);
        return ps;
    }

    public static ParticleSystem Lightning(Transform parent)
    {
        var (_, ps) = Make(parent, "Lightning", new Vector3(0, 3.2f, 0));
        OneShot(ps, 40);
        ps.Lifetime = 0.35f;
        ps.StartSpeed = 9f;
        ps.Direction = -Vector3.UnitY;
        ps.SpreadDegrees = 6f;
        ps.Gravity = Vector3.Zero;
        ps.StartSize = 0.16f;
        ps.EndSize = 0.1f;
        ps.StartColor = Color.FromHex("#FFFDE0");
        ps.EndColor = Color.FromHex("#7FD8FF").WithAlpha(0f);
        return ps;
    }

    public static GameObject PunchCharge(Transform parent)
    {
        var (go, ps) = Make(parent, "WaitEffect", new Vector3(0, 0.5f, 0));
        ps.RatePerSecond = 24f;
        ps.Lifetime = 0.4f;
        ps.StartSpeed = 1f;
        ps.SpreadDegrees = 180f;
        ps.Gravity = Vector3.Zero;
        ps.WorldSpace = false;
        ps.StartSize = 0.1f;
        ps.EndSize = 0.02f;
        ps.StartColor = Color.FromHex("#FFB347");
        ps.EndColor = Color.FromHex("#FF4D4D").WithAlpha(0f);
        return go;
    }

    public static void PunchTrail(Transform parent)
    {
        var (_, ps) = Make(parent, "Trail", new Vector3(0, 0.5f, 0.35f));
        ps.RatePerSecond = 40f;
        ps.Lifetime = 0.3f;
        ps.StartSpeed = 0.5f;
        ps.Direction = Vector3.UnitZ;
        ps.Gravity = Vector3.Zero;
        ps.StartSize = 0.2f;
        ps.EndSize = 0.04f;
        ps.StartColor = Color.FromHex("#FFD23F");
        ps.EndColor = Color.FromHex("#FF5A36").WithAlpha(0f);
    }

    /// <summary>The pick-up burst in the item's colour.</summary>
    public static void Burst(Transform parent, ItemType item)
    {
        var (_, ps) = Make(parent, "Burst", new Vector3(0, 0.8f, 0));
        OneShot(ps, 24);
        ps.PlayOnEnable = true;
        ps.StartSpeed = 3f;
        ps.SpreadDegrees = 90f;
        ps.Gravity = new Vector3(0, -2f, 0);
        ps.StartSize = 0.15f;
        ps.EndSize = 0.03f;
        ps.StartColor = item switch
        {
            ItemType.Attack => Color.FromHex("#FF5A5A"),
            ItemType.AllAttack => Color.FromHex("#FFE14D"),
            _ => Color.FromHex("#FFF6A8"),
        };
        ps.EndColor = Color.White.WithAlpha(0f);
    }

    private static void OneShot(ParticleSystem ps, int burst)
    {
        ps.PlayOnEnable = false;
        ps.Loop = false;
        ps.Duration = 0.05f;
        ps.RatePerSecond = 0f;
        ps.Burst = burst;
        ps.Lifetime = 0.6f;
    }

    private static (GameObject, ParticleSystem) Make(Transform parent, string name, Vector3 position)
    {
        var go = CatModel.Child(parent, name, position);
        return (go, go.AddComponent<ParticleSystem>());
    }
}
