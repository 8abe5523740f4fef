using System.Numerics;

namespace Sandwing.Platform;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// A view into the world: perspective or orthographic, drawn to the screen or to a render texture.
/// Cameras draw in increasing <see cref="depth"/>. Matrices are row-vector (v * M), left-handed; the
/// projection yields clip coordinates with depth in [-1, 1].
/// </summary>
public sealed class Camera : ListedBehaviour<Camera>
{
    public float fieldOfView = 60f;
    public bool orthographic;
    public float orthographicSize = 5f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public float depth;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19f, 0.30f, 0.47f);
    /// <summary>Part of the target drawn, in 0..1 from the bottom-left.</summary>
    public Rect rect = new(0, 0, 1, 1);
    public RenderTexture? targetTexture;
    public int cullingMask = -1;

    /// <summary>The enabled camera tagged "MainCamera" (the first of the lowest depth), or null.</summary>
    public static Camera? GetMain(World world)
    {
        var cams = world.Registry<Camera>();
        Camera? best = null;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (c.gameObject.tag != "MainCamera") continue;
            if (ReferenceEquals(best, null) || c.depth < best.depth) best = c;
        }
        return best;
    }

    /// <summary>Size of the whole target in pixels: the render texture, else the screen.</summary>
    public Vector2 targetSize
    {
        get
        {
            if (targetTexture is not null) return new(targetTexture.width, targetTexture.height);
            var s = World.Screen;
            return new(s.width, s.height);
        }
    }

    public Rect pixelRect
    {
        get
        {
            var t = targetSize;
            return new(rect.x * t.X, rect.y * t.Y, rect.width * t.X, rect.height * t.Y);
        }
    }

    public int pixelWidth => (int)pixelRect.width;
    public int pixelHeight => (int)pixelRect.height;
    public float aspect { get { var r = pixelRect; return r.height > 0 ? r.width / r.height : 1f; } }

    /// <summary>World to camera space: x right, y up, z along the view.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            return Matrix4x4.CreateTranslation(-t.position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(t.rotation));
        }
    }

    public Matrix4x4 projectionMatrix => Projection(fieldOfView, aspect, nearClipPlane, farClipPlane, orthographic, orthographicSize);

    public static Matrix4x4 Projection(float fov, float aspect, float near, float far, bool ortho, float orthoSize)
    {
        near = MathF.Max(1e-4f, near);
        if (far <= near) far = near + 1e-3f;
        aspect = aspect > 0 ? aspect : 1f;
        var m = new Matrix4x4();
        if (ortho)
        {
            float size = MathF.Max(1e-6f, orthoSize);
            m.M11 = 1f / (size * aspect);
            m.M22 = 1f / size;
            m.M33 = 2f / (far - near);
            m.M43 = -(far + near) / (far - near);
            m.M44 = 1f;
        }
        else
        {
            float f = 1f / MathF.Tan(Math.Clamp(fov, 1e-3f, 179f) * Rotations.Deg2Rad / 2f);
            m.M11 = f / aspect;
            m.M22 = f;
            m.M33 = (far + near) / (far - near);
            m.M34 = 1f;
            m.M43 = -2f * far * near / (far - near);
        }
        return m;
    }

    /// <summary>Pixels from the bottom-left of the target (x, y) and depth in metres in front of the camera (z).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = pixelRect;
        return new(r.x + v.X * r.width, r.y + v.Y * r.height, v.Z);
    }

    /// <summary>0..1 across the camera's rectangle (x, y) and depth in metres (z).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var pc = Vector3.Transform(world, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(pc, 1f), projectionMatrix);
        float w = clip.W;
        if (MathF.Abs(w) < 1e-7f) w = w < 0 ? -1e-7f : 1e-7f;
        return new(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, pc.Z);
    }

    /// <summary>The point at pixel (x, y) and depth z in metres in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var fwd = transform.forward;
        float along = Vector3.Dot(ray.direction, fwd);
        return ray.origin + ray.direction * (orthographic ? screen.Z : screen.Z / MathF.Max(1e-6f, along))
            - (orthographic ? fwd * nearClipPlane : Vector3.Zero);
    }

    /// <summary>Ray from the camera through a pixel (from the bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var r = pixelRect;
        float nx = (screen.X - r.x) / MathF.Max(1f, r.width) * 2f - 1f;
        float ny = (screen.Y - r.y) / MathF.Max(1f, r.height) * 2f - 1f;
        var t = transform;
        if (orthographic)
        {
            float size = orthographicSize;
            var origin = t.position + t.right * (nx * size * aspect) + t.up * (ny * size) + t.forward * nearClipPlane;
            return new Ray(origin, t.forward);
        }
        float tan = MathF.Tan(fieldOfView * Rotations.Deg2Rad / 2f);
        var dirCam = new Vector3(nx * tan * aspect, ny * tan, 1f);
        var dir = Vector3.Normalize(Vector3.Transform(dirCam, t.rotation));
        return new Ray(t.position, dir);
    }
}
