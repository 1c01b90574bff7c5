using NLayer;

namespace Trays.Platform.Audio;

/// <summary>MPEG audio as a playable clip. The backend decodes while it plays; here the bytes are only checked.</summary>
public static class Mp3
{
    /// <summary>A clip of the MPEG audio bytes, or why they are not MPEG audio.</summary>
    public static bool TryClip(string name, byte[] data, out AudioClip? clip, out string error)
    {
        clip = null;
        error = "";
        if (data.Length == 0) { error = "The audio is empty"; return false; }
        try
        {
            using var stream = new MemoryStream(data, writable: false);
            using var file = new MpegFile(stream);
            var seconds = file.Duration.TotalSeconds;
            if (file.SampleRate <= 0 || file.Channels <= 0 || !(seconds > 0))
            {
                error = "Not MPEG audio";
                return false;
            }
            clip = new AudioClip(name, data, "mp3", (float)seconds);
            return true;
        }
        catch (Exception e)
        {
            error = "Not MPEG audio: " + e.Message;
            return false;
        }
    }
}
