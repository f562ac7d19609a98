using System.Numerics;

namespace CatRace.Engine;

/// <summary>A perspective camera; the enabled one with the lowest depth (tag "MainCamera" first) draws the world.</summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 500f;

    public Color BackgroundColor { get; set; } = new(0.55f, 0.8f, 0.98f);

    /// <summary>Fog that fades distant things into the background colour; 0 means none.</summary>
    public float FogDensity { get; set; }

    public int Depth { get; set; }

    /// <summary>The main camera: tagged "MainCamera", else any enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? any = null;
            foreach (var camera in FindObjectsOfType<Camera>())
            {
                if (!camera.IsActiveAndEnabled)
                {
                    continue;
                }

                if (camera.CompareTag(MainCameraTag))
                {
                    return camera;
                }

                any ??= camera;
            }

            return any;
        }
    }

    /// <summary>Projects a world point to screen pixels (origin bottom-left); z is the distance in front.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = ViewMatrix();
        var aspect = Screen.Height == 0 ? 1f : (float)Screen.Width / Screen.Height;
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathUtil.Deg2Rad, aspect, NearClip, FarClip);
        var clip = Vector4.Transform(new Vector4(world, 1), view * projection);
        if (clip.W <= 0)
        {
            return new Vector3(-1, -1, -1);
        }

        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return new Vector3((ndc.X + 1) / 2 * Screen.Width, (ndc.Y + 1) / 2 * Screen.Height, clip.W);
    }

    /// <summary>
    /// World-to-view matrix looking along the camera's forward, with the camera's right on the right of the screen.
    /// CreateLookAt alone is right-handed and would show our +z-forward world mirrored, so x is flipped back.
    /// </summary>
    public Matrix4x4 ViewMatrix()
    {
        var position = Transform.Position + GameEngine.Current.Shake.Offset;
        return Matrix4x4.CreateLookAt(position, position + Transform.Forward, Transform.Up) * Matrix4x4.CreateScale(-1, 1, 1);
    }
}

/// <summary>A directional light (sun) plus the ambient light of the scene.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    public Color Ambient { get; set; } = new(0.45f, 0.45f, 0.5f);

    /// <summary>The direction the light travels (the object's forward).</summary>
    public Vector3 Direction => Transform.Forward;
}
