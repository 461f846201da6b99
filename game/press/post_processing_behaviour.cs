using Carrera.Platform.Core;

namespace Carrera.Game.Press;

/// <summary>A placeholder the scenes may carry for their post-processing: no fields, and its hooks do nothing.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The behaviour's given name.")]
public class post_processing_behaviour : Behaviour
{
}
