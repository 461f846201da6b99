namespace Carrera.Platform.Net;

/// <summary>What a request turns its body into.</summary>
public enum RequestKind
{
    Text,
    AudioClip,
}
