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
        Follow();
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

    /// <summary>Turns the sky camera as the main camera looks; called once a frame after every behaviour has moved.</summary>
    internal void Follow()
    {
        var main = FindMain();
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

    // Only a camera tagged main: the sky camera itself must never be taken for it.
    private Camera? FindMain()
    {
        var cameras = SceneObject.Runtime.GetSystem<RenderWorld>()?.Cameras;
        if (cameras == null)
        {
            return null;
        }

        for (var i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c != SkyCamera && c.IsActiveAndEnabled && c.CompareTag(Camera.MainCameraTag))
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

/// <summary>Moves the sky cameras once a frame, after the behaviours' late frame, when the main camera has settled.</summary>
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
        for (var i = 0; i < _views.Count; i++)
        {
            _views[i].Follow();
        }
    }
}
