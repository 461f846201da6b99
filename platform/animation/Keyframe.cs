/*
 * Pairs a time with a four-component value.
 */
using System.Numerics;

namespace Carrera.Platform.Animation;

/// <summary>
/// Immutable; equality compares both time and value.
/// </summary>
public readonly record struct Keyframe(float time, Vector4 value);
