/*
 * Checks how AudioClip turns WAV and Ogg Vorbis data into 16-bit samples, and what comes of
 * damaged input. Wave builds WAV files field by field for the two tables of cases, while the Ogg
 * test has ffmpeg encode a tone and then damages the result. Decoding bad bytes directly must
 * throw InvalidDataException, whereas loading a bad file through AssetStore must give null and a
 * log line. Tests that need files on disk use a freshly named temp folder and delete it in a
 * finally block.
 */
using System.Diagnostics;
using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Audio;
using Zhuankuai.Engine.Hosting;

namespace Zhuankuai.Engine.Tests.Audio;

public sealed class AudioClipTests
{
    /// <summary>A RIFF WAVE file from its format fields and raw sample bytes.</summary>
    private static byte[] Wave(int format, int channels, int rate, int bits, byte[] data, bool extensible = false, bool dataFirst = false, int? declaredDataSize = null)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        void Fmt()
        {
            w.Write("fmt "u8.ToArray());
            w.Write(extensible ? 40 : 16);
            w.Write((short)(extensible ? 0xFFFE : format));
            w.Write((short)channels);
            w.Write(rate);
            // Bytes per second, and after it bytes per frame: 16-bit stereo at 8000 Hz gives 32000
            // and 4.
            w.Write(rate * channels * bits / 8);
            w.Write((short)(channels * bits / 8));
            w.Write((short)bits);
            if (!extensible) return;
            w.Write((short)22);
            w.Write((short)bits);
            w.Write(3);
            w.Write((short)format);
            w.Write(new byte[14]); // rest of the sub-format identifier
        }
        void Data()
        {
            w.Write("data"u8.ToArray());
            // The declared size may disagree with the bytes that follow; -1 is stored as four FF
            // bytes.
            w.Write(declaredDataSize ?? data.Length);
            w.Write(data);
        }
        w.Write("RIFF"u8.ToArray());
        // The RIFF size stays zero in every file built here, so the good cases pass only if
        // decoding does not depend on it.
        w.Write(0);
        w.Write("WAVE"u8.ToArray());
        if (dataFirst) { Data(); Fmt(); }
        else { Fmt(); Data(); }
        return ms.ToArray();
    }

    /// <summary>
    /// Expected values follow from scaling to 16 bits. Unsigned 8-bit is centred on 128, so 255
    /// gives (255 - 128) * 256 = 32512. 24-bit keeps its upper two bytes, so 0x400000 gives 0x4000
    /// = 16384. Float 0.5 gives 16383.5, cut to 16383, and -2 is clamped to -32768.
    /// </summary>
    public static TheoryData<string, byte[], short[]> GoodWaves => new()
    {
        { "8-bit", Wave(1, 1, 8000, 8, [0, 128, 255]), [-32768, 0, 32512] },
        { "16-bit", Wave(1, 1, 8000, 16, [0x00, 0x80, 0xFF, 0x7F]), [-32768, 32767] },
        { "24-bit", Wave(1, 1, 8000, 24, [0x00, 0x00, 0x40, 0xFF, 0xFF, 0xFF]), [16384, -1] },
        { "32-bit float", Wave(3, 1, 8000, 32, [.. BitConverter.GetBytes(0.5f), .. BitConverter.GetBytes(-2f)]), [16383, -32768] },
        { "extensible 16-bit", Wave(1, 2, 8000, 16, [1, 0, 2, 0]), [1, 2] },
        // Written by a stream that never went back to fill in sizes: the data runs to the end of the file.
        { "unset data size", Wave(1, 1, 8000, 16, [5, 0, 6, 0], declaredDataSize: -1), [5, 6] },
        // A stereo file cut in the middle of a frame keeps whole frames only.
        { "cut mid-frame", Wave(1, 2, 8000, 16, [1, 0, 2, 0, 3, 0]), [1, 2] },
    };

    [Theory]
    [MemberData(nameof(GoodWaves))]
    public void Wave_files_decode_to_16_bit_samples(string kind, byte[] file, short[] expected)
    {
        // The case label doubles as the clip's name.
        var clip = AudioClip.FromWav(kind, file);
        Assert.Equal(expected, clip.Samples);
        Assert.Equal(8000, clip.SampleRate);
    }

    /// <summary>
    /// Each row breaks one thing: the signature, the encoding, the bit depth, the chunk order, a
    /// zero field or a missing block. The cut format block declares 4 bytes where the plain layout
    /// has 16.
    /// </summary>
    public static TheoryData<string, byte[]> BadWaves => new()
    {
        { "empty", [] },
        { "not RIFF", "RIFX\0\0\0\0WAVEfmt "u8.ToArray() },
        { "ADPCM", Wave(2, 1, 8000, 4, [1, 2, 3, 4]) },
        { "12-bit", Wave(1, 1, 8000, 12, [1, 2, 3, 4]) },
        { "data before format", Wave(1, 1, 8000, 16, [1, 0], dataFirst: true) },
        { "no channels", Wave(1, 0, 8000, 16, [1, 0]) },
        { "no rate", Wave(1, 1, 0, 16, [1, 0]) },
        { "format block cut short", [.. "RIFF\0\0\0\0WAVEfmt "u8.ToArray(), 4, 0, 0, 0, 1, 0, 1, 0] },
        { "no data", [.. "RIFF\0\0\0\0WAVE"u8.ToArray()] },
    };

    [Theory]
    [MemberData(nameof(BadWaves))]
    public void Broken_wave_files_are_bad_data_not_crashes(string kind, byte[] file)
    {
        // Assert.Throws wants exactly this type, so an index or end-of-stream exception leaking
        // out of the decoder fails the test.
        Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(kind, file));
    }

    [Fact]
    public void Ogg_files_decode_with_their_length_and_pitch_and_damaged_ones_are_bad_data()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zhuankuai-ogg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var ogg = Path.Combine(folder, "tone.ogg");
            // Makes half a second of a 441 Hz tone in stereo. Without ffmpeg on the machine the
            // test fails here; it is not skipped.
            var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg",
                ["-nostdin", "-v", "error", "-f", "lavfi", "-i", "sine=frequency=441:sample_rate=44100:duration=0.5", "-ac", "2", "-c:a", "libvorbis", ogg])
            { UseShellExecute = false })!;
            ffmpeg.WaitForExit();
            Assert.Equal(0, ffmpeg.ExitCode);

            var clip = AudioClip.FromFile(ogg);
            Assert.Equal(2, clip.Channels);
            Assert.Equal(44100, clip.SampleRate);
            Assert.InRange(clip.LengthSeconds, 0.49f, 0.51f);
            // Counts rising zero crossings, one per cycle. Samples are interleaved, so a step of 2
            // stays on the first channel. 441 Hz for 0.5 s is about 220 crossings, or 440 a
            // second; a wrong rate or mixed-up channels would fall outside the range.
            int crossings = 0;
            for (int i = 2; i < clip.Samples.Length; i += 2)
                if (clip.Samples[i - 2] < 0 && clip.Samples[i] >= 0) crossings++;
            Assert.InRange(crossings / clip.LengthSeconds, 430, 452);

            var bytes = File.ReadAllBytes(ogg);
            var damaged = Path.Combine(folder, "damaged.ogg");
            // Sixty bytes keep the real Ogg signature but end before any sound.
            File.WriteAllBytes(damaged, bytes[..Math.Min(bytes.Length, 60)]);
            Assert.Throws<InvalidDataException>(() => AudioClip.FromFile(damaged));
            File.WriteAllBytes(damaged, "OggS but not really a stream of vorbis packets"u8.ToArray());
            Assert.Throws<InvalidDataException>(() => AudioClip.FromFile(damaged));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_broken_sound_asset_logs_and_loads_as_nothing()
    {
        var content = Path.Combine(Path.GetTempPath(), "zhuankuai-sounds-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "Sounds"));
        // A format block that declares 4 bytes and then ends.
        File.WriteAllBytes(Path.Combine(content, "Sounds", "broken.wav"), [.. "RIFF\0\0\0\0WAVEfmt "u8.ToArray(), 4, 0, 0, 0]);
        File.WriteAllBytes(Path.Combine(content, "Sounds", "good.wav"), Wave(1, 1, 8000, 16, [1, 0]));
        try
        {
            using var host = new HeadlessHost(contentRoot: content);
            // Assets are named without their extension. The good neighbour shows that the folder
            // is being read, so the null comes from the damage and not from a wrong path.
            Assert.Null(AssetStore.Load<AudioClip>("Sounds/broken"));
            Assert.NotNull(AssetStore.Load<AudioClip>("Sounds/good"));
            Assert.Contains(host.Log.Lines, l => l.Message.Contains("Sounds/broken", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(content, true);
        }
    }
}
