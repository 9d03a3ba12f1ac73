using System.Numerics;

namespace Bladeholm.Engine.Rendering;

public enum BlendMode
{
    /// <summary>Solid; casts and receives shadows.</summary>
    Opaque,

    /// <summary>Mixed by alpha, drawn after solids, back to front by drawing order.</summary>
    Transparent,

    /// <summary>Adds light (sparks, glows).</summary>
    Additive,
}

/// <summary>
/// How a surface looks: colour, picture (with offset and scale), emission, keywords.
/// Renderers share one material unless they are asked for their own copy.
/// </summary>
public sealed class Material
{
    /// <summary>The keyword that switches emission on.</summary>
    public const string EmissionKeyword = "_EMISSION";

    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public Material(string name = "Material")
    {
        Name = name;
    }

    public Material(Color color, string name = "Material")
        : this(name)
    {
        Color = color;
    }

    /// <summary>A copy with the same settings; the texture itself is shared.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        Color = source.Color;
        MainTexture = source.MainTexture;
        MainTextureOffset = source.MainTextureOffset;
        MainTextureScale = source.MainTextureScale;
        EmissionColor = source.EmissionColor;
        Smoothness = source.Smoothness;
        Blend = source.Blend;
        DoubleSided = source.DoubleSided;
        Unlit = source.Unlit;
        Fogged = source.Fogged;
        Background = source.Background;
        RenderQueueOffset = source.RenderQueueOffset;
        _keywords.UnionWith(source._keywords);
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
    }

    public string Name { get; set; }

    /// <summary>Base colour, multiplied with the texture and the vertex colours.</summary>
    public Color Color { get; set; } = Color.White;

    public Texture? MainTexture { get; set; }

    /// <summary>Added to the texture coordinates after scaling; the picture wraps.</summary>
    public Vector2 MainTextureOffset { get; set; }

    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    /// <summary>Light the surface gives off by itself; seen only while the "_EMISSION" keyword is on.</summary>
    public Color EmissionColor { get; set; } = Color.Black;

    /// <summary>0 matte .. 1 glossy: strength and tightness of the light's highlight.</summary>
    public float Smoothness { get; set; } = 0.2f;

    public BlendMode Blend { get; set; } = BlendMode.Opaque;

    /// <summary>Draw both faces (leaves, cloth, banners).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Ignore lights and fog: the colour is drawn as it is.</summary>
    public bool Unlit { get; set; }

    /// <summary>An unlit surface that still fades into the scene's fog with distance (lava, flames); lit ones always do.</summary>
    public bool Fogged { get; set; }

    /// <summary>
    /// Drawn first, centred on the camera that sees it and without writing depth, so everything else covers it
    /// and it never comes nearer as the camera moves: a sky dome. A camera draws only the background nearest it.
    /// </summary>
    public bool Background { get; set; }

    /// <summary>Among transparent surfaces, higher draws later (on top).</summary>
    public int RenderQueueOffset { get; set; }

    public IReadOnlyCollection<string> ShaderKeywords => _keywords;

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);

    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>The emission the renderer draws: the emission colour while the keyword is on, black otherwise.</summary>
    public Color ActiveEmission => _keywords.Contains(EmissionKeyword) ? EmissionColor : Color.Black;

    public Material Clone() => new(this);

    // Property access by the conventional names, for content written against named shader properties.
    public void SetColor(string property, Color value)
    {
        switch (property)
        {
            case "_Color":
            case "_BaseColor":
                Color = value;
                break;
            case "_EmissionColor":
                EmissionColor = value;
                break;
            default:
                Log.Warning($"Material '{Name}': no colour property '{property}'");
                break;
        }
    }

    public Color GetColor(string property) => property switch
    {
        "_Color" or "_BaseColor" => Color,
        "_EmissionColor" => EmissionColor,
        _ => Color.Black,
    };

    public void SetFloat(string property, float value)
    {
        if (property is "_Glossiness" or "_Smoothness") Smoothness = value;
        else _floats[property] = value;
    }

    public float GetFloat(string property) =>
        property is "_Glossiness" or "_Smoothness" ? Smoothness : _floats.GetValueOrDefault(property);

    public bool HasProperty(string property) =>
        property is "_Color" or "_BaseColor" or "_EmissionColor" or "_MainTex" or "_Glossiness" or "_Smoothness" || _floats.ContainsKey(property);

    public void SetTextureOffset(string property, Vector2 offset)
    {
        if (property is "_MainTex" or "_BaseMap") MainTextureOffset = offset;
    }

    public Vector2 GetTextureOffset(string property) => property is "_MainTex" or "_BaseMap" ? MainTextureOffset : Vector2.Zero;

    public override string ToString() => $"Material({Name})";
}
