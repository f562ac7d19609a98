/*
 * Turns a RenderFrame into one 3D pass. Draw derives the view, projection and frustum from the
 * camera, CollectMeshes splits the visible meshes between an opaque and a translucent batcher, and
 * the layers follow in a fixed order: opaque meshes, sky, translucent meshes, sprites, particles.
 * The order matters because the last three are drawn with depth writes off, blended over what is
 * already there. The frustum is shared state: Draw must set it before the mesh, sprite and
 * particle steps test against it.
 */
using System.Numerics;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace CatRace.Engine.Raylib.Rendering;

/// <summary>
/// Draws the 3D part of a frame: the sky gradient, lit primitive meshes (culled against the view frustum, opaque
/// then see-through), then sprites and particles with alpha blending over the geometry.
/// </summary>
internal sealed class WorldRenderer : IDisposable
{
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));

    private readonly MeshCache meshes = new();
    private readonly TextureCache textures;
    private readonly LitShader shader = new();
    private readonly Frustum frustum = new();
    /// <summary>
    /// Near meshes first let the depth test reject hidden pixels behind them; blending needs the
    /// farthest first instead.
    /// </summary>
    private readonly MeshBatcher opaque = new(nearestFirst: true);
    private readonly MeshBatcher translucent = new(nearestFirst: false);

    public WorldRenderer(TextureCache textures)
    {
        this.textures = textures;
    }

    /// <summary>Meshes drawn in the last frame (after culling).</summary>
    public int DrawnMeshes { get; private set; }

    /// <summary>The sky behind the world: the camera's colour at the bottom, a little lighter at the top.</summary>
    public static (CatRace.Engine.Color Top, CatRace.Engine.Color Bottom) Sky(CatRace.Engine.Color background) =>
        (CatRace.Engine.Color.Lerp(background, CatRace.Engine.Color.White, 0.22f).WithAlpha(1), background.WithAlpha(1));

    public void Draw(RenderFrame frame, int width, int height)
    {
        DrawnMeshes = 0;
        var camera = frame.Camera;
        if (camera is null)
        {
            RaylibApi.ClearBackground(RlColor.Black);
            return;
        }

        var (top, bottom) = Sky(camera.BackgroundColor);
        RaylibApi.ClearBackground(ToRl(bottom));

        var eye = camera.Transform.Position + frame.CameraShake;
        var view = camera.ViewMatrix();
        var aspect = height == 0 ? 1f : (float)width / height;
        // The two lower limits keep near above zero and far beyond it, since the projection
        // divides by near - far.
        var near = MathF.Max(camera.NearClip, 0.001f);
        var far = MathF.Max(camera.FarClip, near + 0.01f);
        var projection = GlPerspective(camera.FieldOfView * MathUtil.Deg2Rad, aspect, near, far);
        frustum.Set(view * projection);

        Begin3D(view, projection);
        var light = frame.Light;
        // A zero direction would normalise to NaN, so a very short one gets the default, as a
        // missing light does.
        var lightDirection = light is null || light.Direction.LengthSquared() < 1e-8f ? DefaultLightDirection : Vector3.Normalize(light.Direction);
        var lightColor = light is null ? Vector3.One : ToVector(light.Color) * light.Intensity;
        var ambient = light is null ? new Vector3(0.45f, 0.45f, 0.5f) : ToVector(light.Ambient);
        Rlgl.EnableShader(shader.Shader.Id);
        shader.BeginFrame(new FrameLighting(
            lightDirection, lightColor, ambient, eye, MathF.Max(camera.FogDensity, 0f), ToVector(top), ToVector(bottom), height, view * projection));
        // The last argument is how many pixels one unit covers at depth 1: for a height of 720 and
        // a 60 degree field of view, 360 / tan(30 degrees) is about 624.
        CollectMeshes(frame.Meshes, eye, camera.Transform.Forward, height / 2f / MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad / 2));
        opaque.Draw();
        Rlgl.DisableShader();
        // The sky is drawn without the lit shader, hence the switch off and on around it. It
        // precedes the translucent meshes because they leave no depth behind, and a later sky
        // would paint over them.
        DrawSky(view, camera.FieldOfView * MathUtil.Deg2Rad, aspect, far, ToRl(top), ToRl(bottom));
        Rlgl.EnableShader(shader.Shader.Id);

        // See-through materials after the opaque ones, blended and not hiding each other.
        Rlgl.DisableDepthMask();
        translucent.Draw();
        Rlgl.EnableDepthMask();
        Rlgl.DisableShader();

        // Transparent pictures over the opaque world: tested against depth, not written to it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        // A sprite that is not a billboard can be seen from behind.
        Rlgl.DisableBackfaceCulling();
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        DrawSprites(frame.Sprites, right, up);
        DrawParticles(frame.Particles, right, up);
        // Rlgl only queues the quads, so they must be flushed while depth writes and culling are
        // still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        RaylibApi.EndMode3D();
    }

    public void Dispose()
    {
        opaque.Dispose();
        translucent.Dispose();
        shader.Dispose();
    }

    internal static RlColor ToRl(CatRace.Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    private static Vector3 ToVector(CatRace.Engine.Color c) => new(c.R, c.G, c.B);

    /// <summary>An OpenGL perspective (depth -1 to 1) in System.Numerics' row-vector convention.</summary>
    private static Matrix4x4 GlPerspective(float fovY, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovY / 2);
        // Points are row vectors and the camera looks along -z, so w comes out as -z. At z = -near
        // the depth is -near / near = -1, at z = -far it is far / far = 1.
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    // What BeginMode3D does, with our own view and projection (raylib's matrices are the transposes).
    private static void Begin3D(Matrix4x4 view, Matrix4x4 projection)
    {
        // Anything queued earlier still needs the old matrices, so it is flushed before they
        // change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Balanced by the pop inside EndMode3D, which also turns the depth test off again.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
    }

    // Culls against the frustum and picks the level of detail: a round mesh far away gets no more segments than
    // it has pixels of radius (facets stay a few pixels wide), and one smaller than a pixel is skipped.
    private void CollectMeshes(List<MeshRenderer> renderers, Vector3 eye, Vector3 forward, float pixelsPerUnitAtOne)
    {
        opaque.Clear();
        translucent.Clear();
        var white = textures.White.Id;
        foreach (var renderer in renderers)
        {
            var world = renderer.Transform.LocalToWorldMatrix;
            var centre = world.Translation;
            // The rows of the upper 3 x 3 part are the transformed local axes, so the longest one
            // gives the largest stretch: a cube scaled by (2, 1, 1) gets a radius of 0.8661 * 2,
            // about 1.73.
            var scale = MathF.Sqrt(MathF.Max(
                new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
                MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
            var radius = PrimitiveGeometry.BoundingRadius(renderer.Mesh) * scale;
            if (!frustum.Intersects(centre, radius))
            {
                continue;
            }

            var depth = Vector3.Dot(centre - eye, forward);
            // With the eye plane touching the sphere or beyond it the division would mean nothing,
            // so infinity keeps such a mesh at full detail.
            var pixels = depth > radius ? radius * pixelsPerUnitAtOne / depth : float.PositiveInfinity;
            if (pixels < 0.75f)
            {
                continue;
            }

            var segments = PrimitiveGeometry.EffectiveSegments(renderer.Mesh, renderer.Segments);
            // Flat meshes have 0 segments and are left alone. At 624 pixels per unit, a sphere of
            // radius 0.5 at depth 100 covers 3.1 pixels and gets at most 4 segments.
            if (segments > 3 && pixels < segments)
            {
                segments = Math.Max(3, (int)MathF.Ceiling(pixels));
            }

            var m = renderer.Material;
            // Get also stamps the texture as used. Culled meshes never reach it, so a texture seen
            // only on them ages, may be released and is loaded again when needed.
            var texture = m.Texture is null ? white : textures.Get(m.Texture).Id;
            var batcher = m.Color.A < 0.999f ? translucent : opaque;
            batcher.Add(meshes.Get(renderer.Mesh, segments), texture, world, m.Color, m.Emission, m.Unlit, m.Texture is not null, depth + radius);
        }

        DrawnMeshes = opaque.Count + translucent.Count;
    }

    // The sky goes just short of the far plane after the opaque world, so the depth test leaves it only the pixels
    // the world did not cover to shade.
    private static void DrawSky(Matrix4x4 view, float fovY, float aspect, float far, RlColor top, RlColor bottom)
    {
        Matrix4x4.Invert(view, out var toWorld);
        // Slightly inside the far plane, or the quad could be clipped away. With far = 1000, 60
        // degrees and an aspect of 16:9, the half height is about 577 and the half width about
        // 1025.
        var depth = far * 0.999f;
        var y = MathF.Tan(fovY / 2) * depth;
        var x = y * aspect;
        var tl = Vector3.Transform(new Vector3(-x, y, -depth), toWorld);
        var bl = Vector3.Transform(new Vector3(-x, -y, -depth), toWorld);
        var br = Vector3.Transform(new Vector3(x, -y, -depth), toWorld);
        var tr = Vector3.Transform(new Vector3(x, y, -depth), toWorld);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, 255);
        Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Draws the sky now, before the caller turns off depth writes for the next layer.
        Rlgl.DrawRenderBatchActive();
    }

    private void DrawSprites(List<SpriteRenderer> sprites, Vector3 cameraRight, Vector3 cameraUp)
    {
        // Sprites are not sorted here and write no depth, so where they overlap the later one in
        // the list is blended on top.
        foreach (var sprite in sprites)
        {
            var texture = sprite.Sprite is { } s ? textures.Get(s.Texture) : textures.White;
            var half = sprite.Size / 2;
            Vector3 tl, bl, br, tr;
            if (sprite.Billboard)
            {
                // A billboard takes only position and scale from its transform; its rotation is
                // replaced by the camera's axes.
                var scale = sprite.Transform.LossyScale;
                var centre = sprite.Transform.Position;
                var r = cameraRight * (half.X * scale.X);
                var u = cameraUp * (half.Y * scale.Y);
                tl = centre - r + u;
                bl = centre - r - u;
                br = centre + r - u;
                tr = centre + r + u;
            }
            else
            {
                var world = sprite.Transform.LocalToWorldMatrix;
                tl = Vector3.Transform(new Vector3(-half.X, half.Y, 0), world);
                bl = Vector3.Transform(new Vector3(-half.X, -half.Y, 0), world);
                br = Vector3.Transform(new Vector3(half.X, -half.Y, 0), world);
                tr = Vector3.Transform(new Vector3(half.X, half.Y, 0), world);
            }

            if (!frustum.Intersects((tl + br) / 2, Vector3.Distance(tl, br) / 2))
            {
                continue;
            }

            Quad(texture.Id, tl, bl, br, tr, ToRl(sprite.Color));
        }
    }

    private void DrawParticles(List<ParticleSystem> systems, Vector3 cameraRight, Vector3 cameraUp)
    {
        var dot = textures.Dot.Id;
        foreach (var system in systems)
        {
            var toWorld = system.WorldSpace ? Matrix4x4.Identity : system.Transform.LocalToWorldMatrix;
            var particles = system.Particles;
            for (var i = 0; i < particles.Count; i++)
            {
                var p = particles[i];
                var centre = system.WorldSpace ? p.Position : Vector3.Transform(p.Position, toWorld);
                var half = p.Size / 2;
                // The corners lie half * 1.414 from the centre, so 1.5 encloses the whole square.
                // Particles shrunk to nothing are skipped too.
                if (half <= 0 || !frustum.Intersects(centre, half * 1.5f))
                {
                    continue;
                }

                // Only the centre went through the system's transform, so its scale does not
                // change the particle size.
                var r = cameraRight * half;
                var u = cameraUp * half;
                Quad(dot, centre - r + u, centre - r - u, centre + r - u, centre + r + u, ToRl(p.Color));
            }
        }
    }

    private static void Quad(uint texture, Vector3 tl, Vector3 bl, Vector3 br, Vector3 tr, RlColor color)
    {
        // Makes room for four vertices before Begin, flushing a full batch, so that no quad is
        // split between two batches.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // Corners run from the top left down and around, with v = 0 at the top, where the first
        // pixel row belongs.
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}

