using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;

namespace Bladeholm.Game.Effects;

/// <summary>Drifts the object along its own axes without end: by default 3 units a second toward its own -x.</summary>
public class ScrollScript : Behaviour
{
    public Vector2 speed = new(3f, 0f);

    public Vector2 direction = new(-1f, 0f);

    protected override void OnFrame()
    {
        var step = new Vector3(speed.X * direction.X, speed.Y * direction.Y, 0f) * Time.DeltaTime;
        if (step != Vector3.Zero)
        {
            Transform.Translate(step);
        }
    }
}

/// <summary>
/// A background drawn with a repeating picture that scrolls sideways, <see cref="speed"/> picture widths a
/// second on game time. The shared material moves, so everything drawn with it scrolls along; it is put
/// back as it was found when the behaviour is disabled. Starts the "collision" and "partical1" particles.
/// </summary>
public class bgScrollling : Behaviour
{
    /// <summary>Picture widths per second.</summary>
    public float speed;

    /// <summary>The picture offset found on the first frame.</summary>
    public Vector2 savedOffset;

    private Material? _material;
    private bool _saved;

    protected override void OnFirstFrame()
    {
        _material = GetComponent<Renderer>()?.SharedMaterial;
        if (_material == null)
        {
            Log.Warning($"bgScrollling on '{Name}' has no material to scroll");
        }
        else
        {
            savedOffset = _material.MainTextureOffset;
            _saved = true;
        }

        foreach (var name in (ReadOnlySpan<string>)["collision", "partical1"])
        {
            var particles = SceneObject.Find(name)?.GetComponent<ParticleSystem>();
            if (particles == null)
            {
                continue;
            }

            particles.Renderer.SortingOrder = 50;
            particles.Play();
        }
    }

    protected override void OnFrame()
    {
        if (_material == null)
        {
            return;
        }

        var x = (float)(SceneObject.Runtime.Time.GameTimeExact * speed % 1.0);
        _material.MainTextureOffset = new Vector2(x < 0f ? x + 1f : x, 0f);
    }

    protected override void OnDisabled()
    {
        if (_material != null && _saved)
        {
            _material.MainTextureOffset = savedOffset;
        }
    }
}

/// <summary>
/// Sizes an icon to the view (180 times the camera's half-height, so it keeps its share of the screen)
/// and lines its x up with the screen's left edge, each time it is shown. Through a perspective camera
/// the half-height and the edge are taken at the icon's own distance.
/// </summary>
public class ScaleIcons : Behaviour
{
    protected override void OnEnabled()
    {
        var cam = Camera.Main;
        if (cam == null)
        {
            return;
        }

        var p = Transform.Position;
        var depth = 0f;
        float s;
        if (cam.Orthographic)
        {
            s = cam.OrthographicSize;
        }
        else
        {
            depth = Vector3.Dot(p - cam.Transform.Position, cam.Transform.Forward);
            if (depth <= 0f)
            {
                return;
            }

            s = depth * MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        }

        Transform.LocalScale = new Vector3(180f * s, 180f * s, 1f);
        var corner = cam.ScreenToWorldPoint(new Vector3(0f, 0f, depth));
        Transform.Position = new Vector3(corner.X, p.Y, p.Z);
    }
}
