/*
 * Encodes a stereo mix by writing it to a temporary WAV, running the external oggenc on that and
 * deleting the WAV afterwards; a missing tool or a nonzero exit code surfaces as
 * InvalidOperationException.
 */
using System.Diagnostics;

namespace Kestrune.Tools.SoundGen;

/// <summary>Turns rendered music into Ogg Vorbis with the oggenc tool (Debian: vorbis-tools).</summary>
internal static class OggEncoder
{
    /// <summary>Encodes at the given quality; a fixed stream serial keeps reruns byte-for-byte the same.</summary>
    public static void Write(string path, StereoMix music, int quality, int serial)
    {
        // Process id and serial together keep the name distinct, so encodes running at once in one
        // process must use different serials.
        var wav = Path.Combine(Path.GetTempPath(), $"kestrune-song-{Environment.ProcessId}-{serial}.wav");
        WavFile.Write(wav, music.Left, music.Right);
        try
        {
            var info = new ProcessStartInfo("oggenc", ["-Q", "-q", quality.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--serial", serial.ToString(System.Globalization.CultureInfo.InvariantCulture), "-o", path, wav])
            {
                RedirectStandardError = true,
            };
            using var process = Process.Start(info) ?? throw new InvalidOperationException("oggenc could not be started.");
            // Drains standard error before waiting; if the pipe filled while this side only
            // waited, neither process could go on.
            var errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException($"oggenc failed for {Path.GetFileName(path)}: {errors}");
            }
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("oggenc was not found; install it (Debian: apt-get install vorbis-tools).");
        }
        finally
        {
            File.Delete(wav);
        }
    }
}
