using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;

namespace Bladeholm.Game.Content.Arenas;

/// <summary>
/// Draws the sky dome with a camera of its own, before the scene: it turns with the main camera but stays
/// at the dome's centre, so the sky never comes nearer as the player walks and the scene's fog, which
/// would wash a far dome out to one flat colour, never reaches it. While it runs, the main camera keeps
/// the picture and clears only depth, and leaves the sky layer alone.
/// </summary>
public sealed class SkyView : Component
{
    /// <summary>The layer only the sky camera draws.</summary>
    public const int SkyLayer = 30;

    private const int SkyBit = 1 << SkyLayer;

    private Camera? _main;
    private CameraClear _mainClear;
    private SkyViewSystem? _system;

    /// <summary>The camera that draws the dome; made with the component.</summary>
    public Camera SkyCamera { get; private set; } = null!;

    /// <summary>The main camera the sky is drawn behind now, if any.</summary>
    public Camera? Following => _main;

    protected override void OnCreate()
    {
        var o = new SceneObject("Sky Camera", Transform);
        SkyCamera = o.AddComponent<Camera>();
        SkyCamera.CullingMask = SkyBit;
        SkyCamera.ClearFlags = CameraClear.Skybox;
        SkyCamera.NearClipPlane = 0.5f;
        SkyCamera.FarClipPlane = ArenaSky.Radius * 2f;
        SkyCamera.Enabled = false;
    }

    protected override void OnEnabled()
    {
        _system ??= SceneObject.Runtime.RequireSystem<SkyViewSystem>();
        _system.Add(this);
        _system.AfterLateFrame();
    }

    protected override void OnDisabled()
    {
        _system?.Remove(this);
        Release();
        if (SkyCamera != null)
        {
            SkyCamera.Enabled = false;
        }
    }

    protected override void OnDestroyed()
    {
        _system?.Remove(this);
        Release();
    }

    /// <summary>Turns the sky camera as <paramref name="main"/> looks (none: stands idle); called once a frame after every behaviour has moved.</summary>
    internal void Follow(Camera? main)
    {
        if (main != _main)
        {
            Release();
            if (main != null)
            {
                _main = main;
                _mainClear = main.ClearFlags;
            }
        }

        if (_main == null)
        {
            SkyCamera.Enabled = false;
            return;
        }

        _main.ClearFlags = CameraClear.DepthOnly;
        _main.CullingMask &= ~SkyBit;
        SkyCamera.Enabled = true;
        SkyCamera.Transform.Rotation = _main.Transform.Rotation;
        SkyCamera.FieldOfView = _main.FieldOfView;
        SkyCamera.Orthographic = _main.Orthographic;
        SkyCamera.Rect = _main.Rect;
        if (SkyCamera.Depth != _main.Depth - 1f)
        {
            SkyCamera.Depth = _main.Depth - 1f;
        }
    }

    /// <summary>The enabled camera tagged main, never a sky camera; null when there is none.</summary>
    internal static Camera? FindMain(EngineRuntime runtime)
    {
        var cameras = runtime.GetSystem<RenderWorld>()?.Cameras;
        if (cameras == null)
        {
            return null;
        }

        for (var i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.IsActiveAndEnabled && c.CompareTag(Camera.MainCameraTag) && c.SceneObject.GetComponentInParent<SkyView>() == null)
            {
                return c;
            }
        }

        return null;
    }

    // Hands the main camera its own sky back.
    private void Release()
    {
        if (_main != null)
        {
            _main.ClearFlags = _mainClear;
            _main = null;
        }
    }
}

/// <summary>
/// Moves the sky camera once a frame, after the behaviours' late frame, when the main camera has settled.
/// Of several arenas built at once, the sky of the one nearest the main camera is drawn; the others wait.
/// </summary>
internal sealed class SkyViewSystem : EngineSystem
{
    private readonly List<SkyView> _views = new();

    public void Add(SkyView view)
    {
        if (!_views.Contains(view))
        {
            _views.Add(view);
        }
    }

    public void Remove(SkyView view) => _views.Remove(view);

    public override void AfterLateFrame()
    {
        if (_views.Count == 0)
        {
            return;
        }

        var main = SkyView.FindMain(Runtime);
        SkyView? nearest = null;
        var best = float.MaxValue;
        foreach (var v in _views)
        {
            var d = main == null ? 0f : Vector3.DistanceSquared(v.Transform.Position, main.Transform.Position);
            if (d < best)
            {
                best = d;
                nearest = v;
            }
        }

        // Release first, so the one that takes the main camera over records its own clear, not a sky's.
        foreach (var v in _views)
        {
            if (v != nearest)
            {
                v.Follow(null);
            }
        }

        nearest?.Follow(main);
    }
}
