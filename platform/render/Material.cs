using Carrera.Platform.Core;
namespace Carrera.Platform.Render;

/// <summary>
/// A material: a shader kind told by name, a main colour and named colour and float properties
/// ("_EmissionColor", "_Tint" …). Renderers share a material until one asks for its own copy.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    private string _shader = ShaderKind.Standard;

    public Material(string shader, Color color, string name = "material")
    {
        this.shader = shader;
        this.color = color;
        this.name = name;
    }

    public Material(Material source)
    {
        name = "";
        CopyFrom(source);
    }

    /// <summary>
    /// Makes this material what <c>new Material(source)</c> would be, in place (a revived copy's renderer takes its
    /// own copy again without making one).
    /// </summary>
    internal void CopyFrom(Material source)
    {
        shader = source.shader;
        color = source.color;
        const string copy = " (copy)";
        var n = name;
        if (n.Length != source.name.Length + copy.Length || !n.StartsWith(source.name, StringComparison.Ordinal) || !n.EndsWith(copy, StringComparison.Ordinal))
            name = source.name + copy;
        texture = source.texture;
        EmissionColor = source.EmissionColor;
        TintColor = source.TintColor;
        _colors.Clear();
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        _floats.Clear();
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
    }

    public string name { get; set; }
    /// <summary>The shader's name; setting it works out <see cref="Kind"/>, so drawing never tests the name.</summary>
    public string shader
    {
        get => _shader;
        set
        {
            _shader = value;
            Kind = KindOf(value);
        }
    }

    public MaterialKind Kind { get; private set; }

    /// <summary>"_EmissionColor", black when the material has none; kept in step by <see cref="SetColor"/>.</summary>
    public Color EmissionColor { get; private set; } = Color.black;

    /// <summary>"_Tint", white when the material has none.</summary>
    public Color TintColor { get; private set; } = Color.white;

    /// <summary>The main colour times the tint: what the surface shows before light and emission.</summary>
    public Color TintedColor => color * TintColor;

    /// <summary>The main colour ("_Color").</summary>
    public Color color { get; set; }

    /// <summary>A name of a pattern the host draws on the surface ("stripes", "checker", "dots", …), or null.</summary>
    public string? texture { get; set; }

    public bool HasProperty(string property) => property == "_Color" || _colors.ContainsKey(property) || _floats.ContainsKey(property);

    public void SetColor(string property, Color value)
    {
        if (property == "_Color") { color = value; return; }
        _colors[property] = value;
        if (property == "_EmissionColor") EmissionColor = value;
        else if (property == "_Tint") TintColor = value;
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

    /// <summary>The kind a shader's name stands for: the names the platform gives, then any name that says so.</summary>
    public static MaterialKind KindOf(string? shader)
    {
        if (shader is null || shader == ShaderKind.Standard) return MaterialKind.Lit;
        if (shader == ShaderKind.Unlit) return MaterialKind.Unlit;
        if (shader == ShaderKind.Skybox) return MaterialKind.Skybox;
        if (shader == ShaderKind.Additive || shader.Contains("Additive", StringComparison.Ordinal)) return MaterialKind.Additive;
        if (shader.Contains("Unlit", StringComparison.Ordinal)) return MaterialKind.Unlit;
        return MaterialKind.Lit;
    }

    public override string ToString() => $"{name} ({shader})";
}
