namespace Carrera.Game.Common;

/// <summary>
/// A behaviour on a copy that a <see cref="CopyPool"/> brings back: it remembers what the copy's template made it
/// with, and when the copy comes back it sets every field as a new copy's would be.
/// </summary>
public interface IPooledPart
{
    /// <summary>Once, when the copy is made and before it wakes: what the template gave it.</summary>
    void Keep();

    /// <summary>When the copy comes back, before it wakes again: every field as a new copy has it.</summary>
    void ResetForReuse();
}
