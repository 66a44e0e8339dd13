using System.Numerics;

namespace Rollwerk.Engine;

/// <summary>How a material is shaded.</summary>
public enum ShadingMode
{
    /// <summary>Sun, ambient, lamps, shadows and fog.</summary>
    Lit,
    /// <summary>Colour and texture only (still fogged): signs, sprites, debug shapes.</summary>
    Unlit,
    /// <summary>Lit, blended by alpha and drawn after the opaque geometry, far to near.</summary>
    Transparent,
}

/// <summary>
/// Surface appearance shared by every renderer that uses it: main colour, emission, optional texture
/// and shading. Changing a shared material changes every renderer that draws with it, in every
/// scene; <see cref="Renderer.Materials"/> gives a renderer its own copies.
/// </summary>
public sealed class Material : Asset
{
    private Color _color = Color.White;
    private Color _emission = Color.Black;

    public Material(string name = "Material") { Name = name; }

    public Material(string name, Color color, ShadingMode shading = ShadingMode.Lit) : this(name)
    {
        _color = color; Shading = shading;
    }

    /// <summary>A copy of another material with its own identity (named like the source).</summary>
    public Material(Material source) : this(source.Name)
    {
        _color = source._color; _emission = source._emission;
        MainTexture = source.MainTexture; TextureScale = source.TextureScale;
        Shading = source.Shading; Smoothness = source.Smoothness;
    }

    /// <summary>The main colour (multiplied with the texture; alpha is the opacity of transparent materials).</summary>
    public Color Color { get => _color; set { _color = value; Version++; } }

    /// <summary>Light the surface gives off by itself (black = none); unaffected by lighting and shadows.</summary>
    public Color EmissionColor { get => _emission; set { _emission = value; Version++; } }

    /// <summary>Optional albedo texture.</summary>
    public Texture2D? MainTexture { get; set; }

    /// <summary>Texture repeats over the mesh's 0..1 coordinates.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;

    public ShadingMode Shading { get; set; } = ShadingMode.Lit;

    /// <summary>0 = matte, 1 = glossy: the size and strength of the highlights.</summary>
    public float Smoothness { get; set; } = 0.3f;

    /// <summary>Raised by one whenever a colour changes.</summary>
    public int Version { get; private set; }

    /// <summary>The colour stored under a shader property id ("_Color" or "_EmissionColor").</summary>
    public Color GetColor(int propertyId) =>
        propertyId == ShaderProperty.EmissionColor ? _emission : propertyId == ShaderProperty.Color ? _color : Color.Black;

    /// <summary>Sets the colour under a property id; unknown ids are ignored.</summary>
    public void SetColor(int propertyId, Color value)
    {
        if (propertyId == ShaderProperty.EmissionColor) EmissionColor = value;
        else if (propertyId == ShaderProperty.Color) Color = value;
    }

    /// <summary>Whether the material has a colour under this property id.</summary>
    public bool HasColor(int propertyId) => propertyId == ShaderProperty.EmissionColor || propertyId == ShaderProperty.Color;
}

/// <summary>Stable integer ids for shader property names (same name, same id, for the whole process).</summary>
public static class ShaderProperty
{
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>The id of a property name; a name seen for the first time gets the next id.</summary>
    public static int PropertyToId(string name)
    {
        lock (Gate)
        {
            if (!Ids.TryGetValue(name ?? "", out int id)) { id = Ids.Count + 1; Ids[name ?? ""] = id; }
            return id;
        }
    }

    /// <summary>Id of the main colour, "_Color".</summary>
    public static readonly int Color = PropertyToId("_Color");

    /// <summary>Id of the emission colour, "_EmissionColor".</summary>
    public static readonly int EmissionColor = PropertyToId("_EmissionColor");
}

/// <summary>
/// Colour overrides applied to one renderer on top of its materials, without changing them (a lamp's
/// glow on a shared body material). Set it on a renderer with <see cref="Renderer.SetPropertyBlock"/>;
/// the renderer keeps a copy.
/// </summary>
public sealed class PropertyBlock
{
    private readonly List<(int Id, Color Value)> _colors = new(2);

    public bool IsEmpty => _colors.Count == 0;

    public void SetColor(string name, Color value) => SetColor(ShaderProperty.PropertyToId(name), value);

    public void SetColor(int id, Color value)
    {
        for (int i = 0; i < _colors.Count; i++)
            if (_colors[i].Id == id) { _colors[i] = (id, value); return; }
        _colors.Add((id, value));
    }

    public bool TryGetColor(int id, out Color value)
    {
        for (int i = 0; i < _colors.Count; i++)
            if (_colors[i].Id == id) { value = _colors[i].Value; return true; }
        value = default;
        return false;
    }

    public Color GetColor(int id) => TryGetColor(id, out var c) ? c : Color.Black;

    public void Clear() => _colors.Clear();

    internal void CopyFrom(PropertyBlock other)
    {
        _colors.Clear();
        _colors.AddRange(other._colors);
    }
}
