namespace Carrera.Platform.Animation;

/// <summary>What a track of a clip drives.</summary>
public enum AnimProperty
{
    LocalPosition,
    LocalEulerAngles,
    LocalScale,
    /// <summary>A canvas element's position (x, y).</summary>
    UiPosition,
    /// <summary>A canvas element's scale (x).</summary>
    UiScale,
    /// <summary>A canvas element's colour (r, g, b, a).</summary>
    UiColor,
    /// <summary>The main colour of the object's renderer's own material copy.</summary>
    MaterialColor,
    /// <summary>The emission colour of the object's renderer's own material copy.</summary>
    EmissionColor,
}
