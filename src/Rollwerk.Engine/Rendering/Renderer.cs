namespace Rollwerk.Engine;

/// <summary>
/// Something that draws in the world: it has materials, a world-space bounds box, and knows whether
/// any enabled camera saw it at the last frame (worked out by the engine, so it holds headless too).
/// A disabled renderer draws nothing and is never visible.
/// </summary>
public abstract class Renderer : Behaviour
{
    [SerializeField] private Material?[] _materials = Array.Empty<Material?>();
    private bool _ownsMaterials;
    private PropertyBlock? _properties;

    /// <summary>Whether it casts shadows from the sun.</summary>
    public bool CastShadows = true;

    /// <summary>Whether sun shadows fall on it.</summary>
    public bool ReceiveShadows = true;

    /// <summary>True when an enabled camera's view volume held the bounds at the last frame.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>The world-space box that holds everything it draws.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The first material slot (shared).</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) _materials = new Material?[1];
            else _materials = (Material?[])_materials.Clone();
            _materials[0] = value;
            _ownsMaterials = false;
        }
    }

    /// <summary>The material slots as authored: changing one of these materials changes every renderer
    /// that shares it. Reading returns a copy of the array; assigning copies the array in.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set { _materials = value is null ? Array.Empty<Material?>() : (Material?[])value.Clone(); _ownsMaterials = false; }
    }

    /// <summary>This renderer's own materials: the first read replaces each shared material by a copy
    /// that only this renderer uses. Reading returns a copy of the array; assigning sets the slots
    /// (taken as this renderer's own, not copied again).</summary>
    public Material?[] Materials
    {
        get
        {
            EnsureOwnMaterials();
            return (Material?[])_materials.Clone();
        }
        set
        {
            _materials = value is null ? Array.Empty<Material?>() : (Material?[])value.Clone();
            _ownsMaterials = true;
        }
    }

    /// <summary>This renderer's own first material (copied from the shared one on first use).</summary>
    public Material? Material
    {
        get { EnsureOwnMaterials(); return _materials.Length > 0 ? _materials[0] : null; }
        set
        {
            EnsureOwnMaterials();
            if (_materials.Length == 0) _materials = new Material?[1];
            _materials[0] = value;
        }
    }

    /// <summary>Number of material slots.</summary>
    public int MaterialCount => _materials.Length;

    /// <summary>The material in a slot without copying anything (for drawing).</summary>
    public Material? GetSharedMaterial(int slot) => (uint)slot < (uint)_materials.Length ? _materials[slot] : null;

    private void EnsureOwnMaterials()
    {
        if (_ownsMaterials) return;
        var own = new Material?[_materials.Length];
        for (int i = 0; i < own.Length; i++)
        {
            var m = _materials[i];
            if (m is null) continue;
            own[i] = new Material(m) { Name = m.Name + " (Instance)" };
        }
        _materials = own;
        _ownsMaterials = true;
    }

    // ---------------------------------------------------------------- per-renderer overrides

    /// <summary>Replaces this renderer's overrides with a copy of <paramref name="block"/> (null clears them).</summary>
    public void SetPropertyBlock(PropertyBlock? block)
    {
        if (block is null || block.IsEmpty) { _properties?.Clear(); return; }
        (_properties ??= new PropertyBlock()).CopyFrom(block);
    }

    /// <summary>Copies this renderer's overrides into <paramref name="block"/>.</summary>
    public void GetPropertyBlock(PropertyBlock block)
    {
        if (_properties is null) block.Clear();
        else block.CopyFrom(_properties);
    }

    /// <summary>Whether any override is set.</summary>
    public bool HasPropertyBlock => _properties is { IsEmpty: false };

    /// <summary>The colour drawn for a property in a slot: this renderer's override when set, else the material's.</summary>
    public Color GetDrawnColor(int slot, int propertyId)
    {
        if (_properties is not null && _properties.TryGetColor(propertyId, out var c)) return c;
        var m = GetSharedMaterial(slot);
        if (m is null) return propertyId == ShaderProperty.Color ? Color.White : Color.Black;
        return m.GetColor(propertyId);
    }

    // ---------------------------------------------------------------- drawing

    /// <summary>Adds what this renderer draws to the frame's list (the renderer is enabled and active).</summary>
    internal virtual void CollectDraws(DrawList list, in Frustum view) { }

    /// <summary>Position in the render system's list of drawing renderers, or −1.</summary>
    internal int RegistryIndex = -1;

    internal override void EngineActiveChanged(bool activeAndEnabled)
    {
        if (activeAndEnabled) RenderSystem.AddRenderer(this);
        else { RenderSystem.RemoveRenderer(this); IsVisible = false; }
    }

    internal override void EngineRemoved() { RenderSystem.RemoveRenderer(this); IsVisible = false; }
}
