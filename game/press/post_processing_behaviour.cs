using Carrera.Platform;

namespace Carrera.Game;

/// <summary>A placeholder the scenes may carry for their post-processing: no fields, and its hooks do nothing.</summary>
public class post_processing_behaviour : Behaviour
{
}
