using Carrera.Platform.Core;

namespace Carrera.Game.MusicMode;

/// <summary>A spawner with nothing to do: no fields, and hooks that do nothing.</summary>
public class Generador : Behaviour
{
}
