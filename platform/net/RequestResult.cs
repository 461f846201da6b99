namespace Carrera.Platform.Net;

/// <summary>How a request ended.</summary>
public enum RequestResult
{
    /// <summary>Not finished yet.</summary>
    InProgress,
    Success,
    /// <summary>No answer: no such host, refused, timed out, an unsupported location, or released before the end.</summary>
    ConnectionError,
    /// <summary>An answer with an error status (for files: 404 missing, 403 not allowed, 400 bad path, 500 read failure).</summary>
    ProtocolError,
    /// <summary>The body came but could not be turned into what was asked for (an audio clip that does not decode).</summary>
    DataProcessingError,
}
