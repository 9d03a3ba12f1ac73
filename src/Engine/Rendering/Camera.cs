using System.Numerics;

namespace Bladeholm.Engine.Rendering;

public enum CameraClear
{
    /// <summary>A sky gradient from the ambient sky colour down to the fog colour.</summary>
    Skybox,

    SolidColor,

    /// <summary>Keep the picture, clear only depth (overlay cameras).</summary>
    DepthOnly,

    Nothing,
}

/// <summary>
/// A view into the world. It looks along its object's +Z with +Y up.
/// Screen points are in pixels with (0, 0) at the bottom-left corner of the screen and y growing upwards;
/// the z of a screen point is the distance in front of the camera, in world units.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private RenderWorld? _world;
    private float _depth;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.1f;

    public float FarClipPlane { get; set; } = 500f;

    public bool Orthographic { get; set; }

    /// <summary>Half the height of the view in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Cameras draw from lowest depth to highest.</summary>
    public float Depth
    {
        get => _depth;
        set
        {
            _depth = value;
            _world?.Resort(this);
        }
    }

    public CameraClear ClearFlags { get; set; } = CameraClear.Skybox;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    /// <summary>The part of the screen drawn into, in 0..1 of its width and height from the bottom-left.</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Layers drawn (bit n = layer n).</summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>The screen size the camera maps to: the window's, as the host reports it.</summary>
    public Vector2 ScreenSize
    {
        get
        {
            var s = SceneObject.Runtime.Input.ScreenSize;
            return new Vector2(Math.Max(1f, s.X), Math.Max(1f, s.Y));
        }
    }

    public Rect PixelRect
    {
        get
        {
            var s = ScreenSize;
            return new Rect(Rect.X * s.X, Rect.Y * s.Y, Math.Max(1f, Rect.Width * s.X), Math.Max(1f, Rect.Height * s.Y));
        }
    }

    public float PixelWidth => PixelRect.Width;

    public float PixelHeight => PixelRect.Height;

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Width / r.Height;
        }
    }

    /// <summary>The camera tagged "MainCamera" (else the first enabled camera), or null.</summary>
    public static Camera? Main
    {
        get
        {
            var rt = EngineRuntime.Current;
            if (rt == null) return null;
            // Asked every frame: an index loop, no enumerator.
            var cameras = rt.GetSystem<RenderWorld>()?.Cameras ?? [];
            Camera? first = null;
            for (int i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (c.CompareTag(MainCameraTag)) return c;
                first ??= c;
            }

            if (first != null) return first;

            // Cameras built this frame have not joined yet; look them up directly.
            foreach (var c in rt.FindObjectsOfType<Camera>())
            {
                if (!c.Enabled) continue;
                if (c.CompareTag(MainCameraTag)) return c;
                first ??= c;
            }

            return first;
        }
    }

    /// <summary>Every enabled camera, in drawing order.</summary>
    public static IReadOnlyList<Camera> AllCameras => RenderWorld.Current?.Cameras ?? [];

    /// <summary>World to view space: the camera at the origin looking along +Z (no scale).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4.Invert(CameraToWorld, out var v);
            return v;
        }
    }

    /// <summary>View space to world, ignoring the object's scale.</summary>
    public Matrix4x4 CameraToWorld => Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    public Matrix4x4 ProjectionMatrix => GetProjectionMatrix(Aspect);

    /// <summary>
    /// View space to clip space, in the OpenGL range (depth -1 at the near plane, +1 at the far plane, w = view depth).
    /// Row-vector convention: clip = view × P.
    /// </summary>
    public Matrix4x4 GetProjectionMatrix(float aspect)
    {
        float n = NearClipPlane, f = Math.Max(FarClipPlane, NearClipPlane + 1e-3f);
        if (Orthographic)
        {
            float s = Math.Max(1e-5f, OrthographicSize);
            return new Matrix4x4(
                1f / (s * aspect), 0, 0, 0,
                0, 1f / s, 0, 0,
                0, 0, 2f / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }

        float t = 1f / MathF.Tan(Math.Clamp(FieldOfView, 0.01f, 179f) * 0.5f * MathUtil.Deg2Rad);
        return new Matrix4x4(
            t / aspect, 0, 0, 0,
            0, t, 0, 0,
            0, 0, (f + n) / (f - n), 1,
            0, 0, -2f * f * n / (f - n), 0);
    }

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>Screen pixels (bottom-left origin) to -1..1 across the camera's part of the screen.</summary>
    private Vector2 ScreenToNdc(Vector2 screen)
    {
        var r = PixelRect;
        return new Vector2((((screen.X - r.X) / r.Width) * 2f) - 1f, (((screen.Y - r.Y) / r.Height) * 2f) - 1f);
    }

    private Vector3 NdcToView(Vector2 ndc, float depth)
    {
        float aspect = Aspect;
        if (Orthographic)
        {
            return new Vector3(ndc.X * OrthographicSize * aspect, ndc.Y * OrthographicSize, depth);
        }

        float tanHalf = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        return new Vector3(ndc.X * tanHalf * aspect * depth, ndc.Y * tanHalf * depth, depth);
    }

    /// <summary>The world point at screen (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        Vector3.Transform(NdcToView(ScreenToNdc(new Vector2(screen.X, screen.Y)), screen.Z), CameraToWorld);

    /// <summary>Screen pixels (bottom-left origin) and z = distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        float w = Math.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        var ndc = new Vector2(clip.X / w, clip.Y / w);
        var r = PixelRect;
        return new Vector3(r.X + ((ndc.X * 0.5f) + 0.5f) * r.Width, r.Y + ((ndc.Y * 0.5f) + 0.5f) * r.Height, view.Z);
    }

    /// <summary>The ray from the near plane through a screen point (pixels, bottom-left origin).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var ndc = ScreenToNdc(screen);
        var toWorld = CameraToWorld;
        if (Orthographic)
        {
            var o = Vector3.Transform(NdcToView(ndc, NearClipPlane), toWorld);
            return new Ray(o, Transform.Forward);
        }

        var near = Vector3.Transform(NdcToView(ndc, NearClipPlane), toWorld);
        var far = Vector3.Transform(NdcToView(ndc, 1f), toWorld);
        var dir = far - Transform.Position;
        return new Ray(near, dir);
    }

    /// <summary>Viewport points run 0..1 across the camera's part of the screen, from the bottom-left.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport) => ScreenToWorldPoint(ViewportToScreen(viewport));

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        var r = PixelRect;
        return new Vector3((s.X - r.X) / r.Width, (s.Y - r.Y) / r.Height, s.Z);
    }

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var s = ViewportToScreen(new Vector3(viewport, 0));
        return ScreenPointToRay(new Vector2(s.X, s.Y));
    }

    /// <summary>
    /// The input model reports the pointer in window pixels from the top-left; screen points count from the bottom-left.
    /// </summary>
    public Vector2 PointerToScreenPoint(Vector2 pointerFromTopLeft) => new(pointerFromTopLeft.X, ScreenSize.Y - pointerFromTopLeft.Y);

    public Vector2 ScreenPointToPointer(Vector2 screen) => new(screen.X, ScreenSize.Y - screen.Y);

    private Vector3 ViewportToScreen(Vector3 v)
    {
        var r = PixelRect;
        return new Vector3(r.X + (v.X * r.Width), r.Y + (v.Y * r.Height), v.Z);
    }

    protected internal override void OnEnabled()
    {
        _world ??= SceneObject.Runtime.RequireSystem<RenderWorld>();
        _world.Add(this);
    }

    protected internal override void OnDisabled() => _world?.Remove(this);

    protected internal override void OnDestroyed() => _world?.Remove(this);
}
