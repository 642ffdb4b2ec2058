using NVorbis;

namespace Zhuankuai.Engine.Audio;

/// <summary>Decoded sound: interleaved 16-bit PCM samples with their channel count and rate.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int channels, int sampleRate)
    {
        Name = name;
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public short[] Samples { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    public float LengthSeconds => Samples.Length / (float)(Channels * SampleRate);

    /// <summary>The host's playback object for this clip.</summary>
    public object? NativeHandle { get; set; }

    public static AudioClip FromFile(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        return Path.GetExtension(path).ToLowerInvariant() switch
        {
            ".ogg" => FromOgg(name, File.OpenRead(path)),
            ".wav" => FromWav(name, File.ReadAllBytes(path)),
            var ext => throw new InvalidDataException($"Unsupported audio file type {ext}"),
        };
    }

    public static AudioClip FromOgg(string name, Stream stream)
    {
        using var reader = new VorbisReader(stream, closeOnDispose: true);
        var samples = new List<short>((int)Math.Min(int.MaxValue / 2, reader.TotalSamples * reader.Channels));
        var buffer = new float[4096];
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            for (int i = 0; i < read; i++) samples.Add((short)Math.Clamp(buffer[i] * 32767f, -32768f, 32767f));
        return new AudioClip(name, samples.ToArray(), reader.Channels, reader.SampleRate);
    }

    /// <summary>Reads a RIFF WAVE file with 8- or 16-bit PCM.</summary>
    public static AudioClip FromWav(string name, byte[] data)
    {
        if (data.Length < 12 || System.Text.Encoding.ASCII.GetString(data, 0, 4) != "RIFF" || System.Text.Encoding.ASCII.GetString(data, 8, 4) != "WAVE")
            throw new InvalidDataException($"{name}: not a WAVE file");
        int pos = 12, channels = 0, rate = 0, bits = 0;
        short[]? samples = null;
        while (pos + 8 <= data.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(data, pos, 4);
            int size = BitConverter.ToInt32(data, pos + 4);
            int body = pos + 8;
            if (size < 0 || body + size > data.Length) size = data.Length - body;
            if (id == "fmt ")
            {
                int format = BitConverter.ToInt16(data, body);
                if (format != 1) throw new InvalidDataException($"{name}: only PCM WAVE is supported");
                channels = BitConverter.ToInt16(data, body + 2);
                rate = BitConverter.ToInt32(data, body + 4);
                bits = BitConverter.ToInt16(data, body + 14);
            }
            else if (id == "data")
            {
                if (bits == 16)
                {
                    samples = new short[size / 2];
                    Buffer.BlockCopy(data, body, samples, 0, samples.Length * 2);
                }
                else if (bits == 8)
                {
                    samples = new short[size];
                    for (int i = 0; i < size; i++) samples[i] = (short)((data[body + i] - 128) << 8);
                }
                else throw new InvalidDataException($"{name}: {bits}-bit WAVE is not supported");
            }
            pos = body + size + (size & 1);
        }
        if (samples == null || channels <= 0 || rate <= 0) throw new InvalidDataException($"{name}: WAVE file has no audio");
        return new AudioClip(name, samples, channels, rate);
    }
}
