namespace Carrera.Game.State;

/// <summary>The game-state handler: a parameterless callback bound to a behaviour and one of its methods.</summary>
public delegate void _OnPause();
