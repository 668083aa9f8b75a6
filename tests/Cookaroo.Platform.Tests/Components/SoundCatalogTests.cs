/*
 * Checks the lengths a SoundCatalog reports for recorded files, for built-in names and for names
 * it does not know. Wav builds small, silent files that are written to a temporary folder beside a
 * broken one and a text file, and the catalogue is then opened on that folder.
 */
using System.Buffers.Binary;
using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Platform.Tests.Components;

/// <summary>The sound catalogue the headless host and the window share: names and lengths, never a decoded sound.</summary>
public sealed class SoundCatalogTests
{
    /// <summary>
    /// The length in seconds is dataBytes divided by the bytes per second, sampleRate * channels *
    /// bits / 8. For 22050 Hz mono at 16 bits, 66150 / 44100 = 1.5.
    /// </summary>
    private static byte[] Wav(int sampleRate, short channels, short bits, int dataBytes)
    {
        var wav = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(wav);
        // The RIFF size leaves out the first 8 bytes of the file: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), channels);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), sampleRate * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(32), (short)(channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), bits);
        "data"u8.CopyTo(wav.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), dataBytes);
        return wav;
    }

    [Fact]
    public void Synthesized_sounds_and_recorded_files_have_their_lengths_and_unknown_names_none()
    {
        var dir = Directory.CreateTempSubdirectory("cookaroo-sounds-").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(dir, "praise-yum.wav"), Wav(22050, 1, 16, 22050 * 2 * 3 / 2));   // 1.5 s
            File.WriteAllBytes(Path.Combine(dir, "stereo.wav"), Wav(44100, 2, 16, 44100 * 4 / 4));            // 0.25 s
            File.WriteAllBytes(Path.Combine(dir, "broken.wav"), "RIFF...."u8.ToArray());
            File.WriteAllText(Path.Combine(dir, "notes.txt"), "not a sound");

            var catalog = new SoundCatalog(dir);

            Assert.Equal(1.5f, catalog.DurationOf("praise-yum")!.Value, 4);
            Assert.Equal(0.25f, catalog.DurationOf("stereo")!.Value, 4);
            Assert.Null(catalog.DurationOf("broken"));
            Assert.Null(catalog.DurationOf("notes"));
            // A file is listed by its .wav ending even if its length cannot be read, so "broken"
            // is here and "notes" is not.
            Assert.Equal(["broken", "praise-yum", "stereo"], catalog.Files.Keys.Order());
            // The music loops after eight bars of four beats at 112 beats a minute.
            Assert.Equal(17.142857f, catalog.DurationOf("music")!.Value, 4);
            Assert.Equal(1.3f, catalog.DurationOf("ding")!.Value);
            Assert.Equal(0.16f, catalog.DurationOf("beep")!.Value);
            // A catalogue can be made without a folder, and an unknown name still gives null.
            Assert.Null(new SoundCatalog(null).DurationOf("no-such-sound"));
        }
        finally
        {
            // Runs even when an assertion fails, so no folder is left behind.
            Directory.Delete(dir, recursive: true);
        }
    }
}
