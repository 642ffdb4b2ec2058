/*
 * Turns a wave file into one loudness value per frame and finds where it sounds. Read walks the
 * chunks, takes the sample layout from the format chunk and passes the data chunk to Loudness;
 * SoundingStretches then works on that array alone. Pitch needs the sign of the samples, which the
 * peaks have lost, so it reads the file again by itself.
 */
namespace Zhuankuai.Desktop.Tests.Audio;

/// <summary>
/// Reads the wave file OpenAL Soft's file output writes (PCM or float, plain or extensible header; the
/// sizes in the header may still be unset when the process ended without closing the device).
/// </summary>
public sealed class WaveCapture
{
    private WaveCapture(int rate, float[] loudness) => (SampleRate, FrameLoudness) = (rate, loudness);

    public int SampleRate { get; }

    /// <summary>Largest absolute sample over the channels of each frame, 0 to 1.</summary>
    public float[] FrameLoudness { get; }

    public double Seconds => FrameLoudness.Length / (double)SampleRate;

    /// <summary>
    /// Returns at the first data chunk, so the format chunk must come before it to supply the rate,
    /// width and channels.
    /// </summary>
    public static WaveCapture Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 12 || data[0] != 'R' || data[8] != 'W') throw new InvalidDataException("not a wave file");
        int pos = 12, channels = 0, rate = 0, bits = 0, format = 0;
        while (pos + 8 <= data.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(data, pos, 4);
            // Read as unsigned and held in a long, so a size of 0xFFFFFFFF stays a large positive
            // number and the Math.Min below can cut it to the bytes present.
            long size = BitConverter.ToUInt32(data, pos + 4);
            int body = pos + 8;
            if (id == "fmt ")
            {
                format = BitConverter.ToUInt16(data, body);
                channels = BitConverter.ToUInt16(data, body + 2);
                rate = BitConverter.ToInt32(data, body + 4);
                bits = BitConverter.ToUInt16(data, body + 14);
                // 0xFFFE marks the extensible header, whose real format code is the first two
                // bytes of the sub-format GUID, 24 bytes into the chunk.
                if (format == 0xFFFE) format = BitConverter.ToUInt16(data, body + 24);
            }
            else if (id == "data")
            {
                int length = (int)Math.Min(size, data.Length - body);
                return new WaveCapture(rate, Loudness(data.AsSpan(body, length), format, bits, channels));
            }
            // Chunks are padded to an even length: a size of 5 moves on by 6 bytes.
            pos = body + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }

    private static float[] Loudness(ReadOnlySpan<byte> bytes, int format, int bits, int channels)
    {
        int width = bits / 8;
        // Whole-number division drops an incomplete last frame.
        int frames = bytes.Length / (width * channels);
        var loudness = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            float peak = 0;
            for (int c = 0; c < channels; c++)
            {
                // Channels are interleaved: in 16-bit stereo, channel 1 of frame 10 starts at (10
                // * 2 + 1) * 2 = byte 42.
                int at = (f * channels + c) * width;
                float v = (format, bits) switch
                {
                    (1, 16) => BitConverter.ToInt16(bytes.Slice(at, 2)) / 32768f,
                    (3, 32) => BitConverter.ToSingle(bytes.Slice(at, 4)),
                    (1, 8) => (bytes[at] - 128) / 128f,
                    _ => throw new InvalidDataException($"wave format {format}/{bits} bits"),
                };
                peak = Math.Max(peak, Math.Abs(v));
            }
            loudness[f] = peak;
        }
        return loudness;
    }

    /// <summary>Stretches with sound, as (start, end) in seconds; quiet gaps shorter than <paramref name="bridge"/> are ignored.</summary>
    public List<(double Start, double End)> SoundingStretches(float threshold = 0.02f, double bridge = 0.05)
    {
        var stretches = new List<(double, double)>();
        // At 44100 Hz the default bridge is 2205 frames. A tone falls below the threshold at each
        // zero crossing, about every 50 frames at 440 Hz, and would break into many stretches
        // without it.
        int bridgeFrames = (int)(bridge * SampleRate);
        int start = -1, lastLoud = -1;
        for (int i = 0; i < FrameLoudness.Length; i++)
        {
            if (FrameLoudness[i] < threshold) continue;
            if (start < 0) start = i;
            else if (i - lastLoud > bridgeFrames)
            {
                // The stretch ends at the last loud frame, not where the new sound begins; the
                // added 1 makes the end exclusive, so loud frames 0 to 99 end at 100.
                stretches.Add((start / (double)SampleRate, (lastLoud + 1) / (double)SampleRate));
                start = i;
            }
            lastLoud = i;
        }
        // The last stretch has no later sound to close it. A start still at -1 means nothing was
        // loud, and the list stays empty.
        if (start >= 0) stretches.Add((start / (double)SampleRate, (lastLoud + 1) / (double)SampleRate));
        return stretches;
    }

    /// <summary>Rising zero crossings per second between two times: the tone's pitch.</summary>
    public static double Pitch(string path, double from, double to)
    {
        var data = File.ReadAllBytes(path);
        // The capture is 16-bit stereo (the test's configuration); walk the left channel.
        int body = FindData(data);
        // With the format chunk first in the file, its body begins at byte 20 and the rate sits 4
        // bytes into it.
        int rate = BitConverter.ToInt32(data, 24);
        int first = (int)(from * rate), last = (int)(to * rate);
        int crossings = 0;
        short previous = 0;
        for (int f = first; f < last; f++)
        {
            int at = body + f * 4;
            if (at + 2 > data.Length) break;
            short v = BitConverter.ToInt16(data, at);
            // Each cycle rises through zero once, so the count equals the number of cycles.
            // Starting previous at 0 keeps the first sample from counting.
            if (previous < 0 && v >= 0) crossings++;
            previous = v;
        }
        return crossings / (to - from);
    }

    /// <summary>
    /// Searches byte by byte for the chunk name, so the length of the header before it does not
    /// matter.
    /// </summary>
    private static int FindData(byte[] data)
    {
        for (int i = 12; i + 8 <= data.Length; i++)
            if (data[i] == 'd' && data[i + 1] == 'a' && data[i + 2] == 't' && data[i + 3] == 'a') return i + 8;
        throw new InvalidDataException("no data chunk");
    }
}
