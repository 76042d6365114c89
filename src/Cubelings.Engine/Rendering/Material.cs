namespace Cubelings.Engine;

/// <summary>How a material paints a sprite.</summary>
public enum MaterialLook : byte
{
    /// <summary>The sprite tinted by the colour.</summary>
    Plain = 0,
    /// <summary>The sprite in shades of grey (locked cards, greyed buttons).</summary>
    Greyscale = 1,
    /// <summary>
    /// A body filled from the bottom: up to "_FillAmount" in <see cref="Material.Color"/> and on up to
    /// "_FillAmountDamage" in <see cref="Material.Color2"/> (the damage band that trails a hit).
    /// </summary>
    BodyFill = 2,
}

/// <summary>
/// A look shared by sprites (a data asset). A sprite that changes a value works on its own copy
/// (<see cref="Sprite.Material"/>), so one unit's fill never shows on another.
/// </summary>
public sealed class Material
{
    public const string FillAmount = "_FillAmount";
    public const string FillAmountDamage = "_FillAmountDamage";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public Material(string name = "material", MaterialLook look = MaterialLook.Plain)
    {
        Name = name;
        Look = look;
    }

    public string Name { get; set; }
    public MaterialLook Look { get; set; }

    /// <summary>Multiplies the sprite's tint; the fill colour of a body.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The damage band of a body.</summary>
    public Color Color2 { get; set; } = Color.White;

    public IReadOnlyDictionary<string, float> Floats => _floats;

    public void SetFloat(string name, float value) => _floats[name] = float.IsFinite(value) ? value : 0f;

    public float GetFloat(string name, float fallback = 0f) => _floats.TryGetValue(name, out var v) ? v : fallback;

    public bool HasFloat(string name) => _floats.ContainsKey(name);

    public Material Copy()
    {
        var m = new Material(Name, Look) { Color = Color, Color2 = Color2 };
        foreach (var (k, v) in _floats) m._floats[k] = v;
        return m;
    }

    public override string ToString() => $"Material({Name}, {Look})";
}
