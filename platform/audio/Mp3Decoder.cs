using NLayer;

namespace Carrera.Platform.Audio;

/// <summary>MPEG audio (layers 1 to 3) decoded whole into a clip, through NLayer.</summary>
internal static class Mp3Decoder
{
    // A song of the longest kind the game accepts, with room: past this the file is refused, not read on.
    private const long MaxSamples = 48000L * 2 * 60 * 30;

    public static AudioClip Decode(Stream stream, string name, CancellationToken cancel)
    {
        MpegFile file;
        try { file = new MpegFile(stream); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("not an MP3 file: " + e.Message, e);
        }
        using (file)
        {
            int ch, rate;
            try { (ch, rate) = (file.Channels, file.SampleRate); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                throw new InvalidDataException("not an MP3 file: " + e.Message, e);
            }
            if (ch < 1 || rate < 1) throw new InvalidDataException("not an MP3 file: no audio frames found");
            var buffer = new float[Math.Max(ch * 4096, (int)Math.Min(rate * (long)ch * 240, MaxSamples))];
            int filled = 0;
            try
            {
                while (true)
                {
                    cancel.ThrowIfCancellationRequested();
                    if (filled + ch * 4096 > buffer.Length)
                    {
                        if (buffer.Length >= MaxSamples) throw new InvalidDataException("the MP3 file is too long");
                        Array.Resize(ref buffer, (int)Math.Min(buffer.Length * 2L, MaxSamples + ch * 4096));
                    }
                    int got = file.ReadSamples(buffer, filled, ch * 4096);
                    if (got <= 0) break;
                    filled += got;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException and not InvalidDataException and not OperationCanceledException)
            {
                throw new InvalidDataException("damaged MP3 file: " + e.Message, e);
            }
            filled -= filled % ch;
            if (filled != buffer.Length) Array.Resize(ref buffer, filled);
            return new AudioClip(name, buffer, ch, rate);
        }
    }
}
