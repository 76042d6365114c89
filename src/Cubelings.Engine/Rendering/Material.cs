namespace Cubelings.Engine;

/// <summary>How a material paints a sprite.</summary>
public enum MaterialLook : byte
{
    /// <summary>The sprite tinted by the colour.</summary>
    Plain = 0,
    /// <summary>The sprite in shades of grey (locked cards, greyed buttons).</summary>
    Greyscale = 1,
    /// <summary>
    /// The sprite filled from the bottom in two bands: up to the float named <see cref="Material.FillFloat"/>
    /// in <see cref="Material.Color"/>, and on up to the float named <see cref="Material.BandFloat"/> in
    /// <see cref="Material.Color2"/>.
    /// </summary>
    Filled = 2,
}

/// <summary>
/// A look shared by sprites (a data asset). A sprite that changes a value works on its own copy
/// (<see cref="Sprite.Material"/>), so one sprite's values never show on another.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public Material(string name = "material", MaterialLook look = MaterialLook.Plain)
    {
        Name = name;
        Look = look;
    }

    public string Name { get; set; }
    public MaterialLook Look { get; set; }

    /// <summary>Multiplies the sprite's tint; the lower band of a <see cref="MaterialLook.Filled"/> look.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The upper band of a <see cref="MaterialLook.Filled"/> look.</summary>
    public Color Color2 { get; set; } = Color.White;

    /// <summary>The float a <see cref="MaterialLook.Filled"/> look fills up to (0..1 of the height; 1 without it).</summary>
    public string? FillFloat { get; set; }

    /// <summary>The float its upper band reaches (0..1; never below the fill, which it is without it).</summary>
    public string? BandFloat { get; set; }

    public IReadOnlyDictionary<string, float> Floats => _floats;

    public void SetFloat(string name, float value) => _floats[name] = float.IsFinite(value) ? value : 0f;

    public float GetFloat(string name, float fallback = 0f) => _floats.TryGetValue(name, out var v) ? v : fallback;

    public bool HasFloat(string name) => _floats.ContainsKey(name);

    public Material Copy()
    {
        var m = new Material(Name, Look) { Color = Color, Color2 = Color2, FillFloat = FillFloat, BandFloat = BandFloat };
        foreach (var (k, v) in _floats) m._floats[k] = v;
        return m;
    }

    public override string ToString() => $"Material({Name}, {Look})";
}
