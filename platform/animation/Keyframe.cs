using System.Numerics;

namespace Carrera.Platform;

public readonly record struct Keyframe(float time, Vector4 value);
