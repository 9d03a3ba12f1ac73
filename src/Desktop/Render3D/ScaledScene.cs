using System.Numerics;
using Raylib_cs;

namespace Bladeholm.Desktop.Render3D;

/// <summary>
/// The 3D scene drawn into a picture a fraction of the window's size, then stretched over the window
/// (bilinear), so the costly shading runs on fewer pixels; the UI is drawn over it at the window's own
/// size. At scale 1 it stays out of the way and the scene goes straight to the window.
/// </summary>
public sealed class ScaledScene : IDisposable
{
    private RenderTexture2D _target;
    private bool _have;
    private bool _active;

    /// <summary>Size of the scene picture for a window size and scale, never below 1 x 1.</summary>
    public static (int Width, int Height) SizeFor(int width, int height, float scale)
    {
        scale = float.IsFinite(scale) ? Math.Clamp(scale, RenderQuality.MinRenderScale, 1f) : 1f;
        return (Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));
    }

    /// <summary>
    /// Starts drawing the scene. Returns the size to draw it at: the window's at scale 1 (or when the picture
    /// cannot be made), else the picture's.
    /// </summary>
    public (int Width, int Height) Begin(int width, int height, float scale)
    {
        var (w, h) = SizeFor(width, height, scale);
        _active = false;
        if (w >= width && h >= height)
        {
            Release();
            return (width, height);
        }

        if (!_have || _target.Texture.Width != w || _target.Texture.Height != h)
        {
            Release();
            _target = Raylib.LoadRenderTexture(w, h);
            _have = Raylib.IsRenderTextureValid(_target);
            if (!_have)
            {
                Engine.Log.Warning($"The scaled scene picture ({w}x{h}) could not be made; drawing at full size");
                return (width, height);
            }

            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        }

        Raylib.BeginTextureMode(_target);
        _active = true;
        return (w, h);
    }

    /// <summary>Draws into the picture again after a pass into another target (the shadow map) left it.</summary>
    public void Resume()
    {
        if (_active)
        {
            Raylib.BeginTextureMode(_target);
        }
    }

    /// <summary>Ends the scene and stretches it over the window (nothing to do when it went straight there).</summary>
    public void End(int width, int height)
    {
        if (!_active)
        {
            return;
        }

        _active = false;
        Raylib.EndTextureMode();
        // Copied as it is: see-through pixels of the picture must not blend with what was on the window.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        var t = _target.Texture;
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose() => Release();

    private void Release()
    {
        if (_have)
        {
            Raylib.UnloadRenderTexture(_target);
            _have = false;
        }
    }
}
