using Carrera.Platform.Core;

namespace Carrera.Game.MusicMode;

/// <summary>A placeholder the music objects carry; it holds and does nothing.</summary>
public class ModelBd : Behaviour
{
}
