using System.Numerics;
using CatRace.Engine;
using CatRace.Game.Tests.Support;
using GameScene;
using GameScene.Assets;

namespace CatRace.Game.Tests.Assets;

/// <summary>The goal arch against the race camera where the goal sequence leaves it.</summary>
public sealed class GoalArchTests : GameTestBase
{
    [Fact]
    public void At_the_goal_the_race_camera_looks_under_the_arch_at_the_runner()
    {
        StageAssets.RegisterAll();
        Resources.Load<Prefab>(StageManager.GOAL_FLOOR_PATH)!.Instantiate();
        var line = new Vector3(0f, 0f, -StageManager.DISTANCE);
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.FieldOfView = GameSceneLayout.CameraFieldOfView;
        // The tracking camera's offset from a runner that has just crossed the line.
        camera.Transform.LocalPosition = line + GameSceneLayout.CameraPosition;
        camera.Transform.LocalEulerAngles = GameSceneLayout.CameraAngles;
        Engine.Step();

        var barBottom = camera.WorldToScreenPoint(line + new Vector3(0f, LaneObjectTemplates.ARCH_BANNER_HEIGHT - 0.25f, 0f));
        var runner = camera.WorldToScreenPoint(line + new Vector3(0f, 0.6f, -0.5f));

        Assert.True(barBottom.Y > Screen.Height, $"the arch's bar is drawn at {barBottom.Y} of {Screen.Height}: the goal screen looks into it");
        Assert.InRange(runner.Y, 0f, Screen.Height);
    }
}
