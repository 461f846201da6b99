namespace Carrera.Platform;

/// <summary>
/// A material: a shader kind told by name, a main colour and named colour and float properties
/// ("_EmissionColor", "_Tint" …). Renderers share a material until one asks for its own copy.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public Material(string shader, Color color, string name = "material")
    {
        this.shader = shader;
        this.color = color;
        this.name = name;
    }

    public Material(Material source)
    {
        shader = source.shader;
        color = source.color;
        name = source.name + " (copy)";
        texture = source.texture;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
    }

    public string name { get; set; }
    public string shader { get; set; }

    /// <summary>The main colour ("_Color").</summary>
    public Color color { get; set; }

    /// <summary>A name of a pattern the host draws on the surface ("stripes", "checker", "dots", …), or null.</summary>
    public string? texture { get; set; }

    public bool HasProperty(string property) => property == "_Color" || _colors.ContainsKey(property) || _floats.ContainsKey(property);

    public void SetColor(string property, Color value)
    {
        if (property == "_Color") color = value;
        else _colors[property] = value;
    }

    public Color GetColor(string property)
    {
        if (property == "_Color") return color;
        return _colors.TryGetValue(property, out var c) ? c : Color.clear;
    }

    public bool TryGetColor(string property, out Color value)
    {
        if (property == "_Color") { value = color; return true; }
        return _colors.TryGetValue(property, out value);
    }

    public void SetFloat(string property, float value) => _floats[property] = value;
    public float GetFloat(string property) => _floats.TryGetValue(property, out var f) ? f : 0f;


    public override string ToString() => $"{name} ({shader})";
}
