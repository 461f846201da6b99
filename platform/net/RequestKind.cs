namespace Carrera.Platform;

/// <summary>What a request turns its body into.</summary>
public enum RequestKind
{
    Text,
    AudioClip,
}
