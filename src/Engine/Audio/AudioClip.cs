using System.Buffers.Binary;
using NVorbis;

namespace Zhuankuai.Engine.Audio;

/// <summary>Decoded sound: interleaved 16-bit PCM samples with their channel count and rate.</summary>
public sealed class AudioClip
{
    /// <summary>Longest clip decoded (ten minutes of stereo at 48 kHz); a longer file is refused rather than filling memory.</summary>
    public const long MaxSamples = 10L * 60 * 48000 * 2;

    public AudioClip(string name, short[] samples, int channels, int sampleRate)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "a clip needs at least one channel");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "a clip needs a positive sample rate");
        Name = name;
        _samples = samples;
        SampleCount = samples.Length;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    private short[] _samples;

    // The content file the samples were decoded from: the host may drop them once its sound library
    // holds its own copy, and they are decoded from the file again if needed.
    private string? _sourceFile;
    private bool _dropped;
    private bool _decodedOnce = true;

    /// <summary>The samples; for a clip whose samples were dropped, decoded from its file again first.</summary>
    public short[] Samples => _dropped ? Restore() : _samples;

    /// <summary>The number of samples (all channels), known without the samples in memory.</summary>
    public int SampleCount { get; private set; }

    /// <summary>Whether the samples are in memory (false once <see cref="DropSamples"/> gave them up).</summary>
    public bool HoldsSamples => !_dropped;

    /// <summary>
    /// Gives up the samples of a clip decoded from a file by <see cref="FromFile"/>, once the host's sound
    /// library holds them: a read of <see cref="Samples"/> decodes the file again. False, and nothing
    /// dropped, for a clip made from samples.
    /// </summary>
    public bool DropSamples()
    {
        if (_sourceFile == null || _dropped) return false;
        _samples = [];
        _dropped = true;
        return true;
    }

    private short[] Restore()
    {
        _dropped = false;
        short[]? samples = null;
        try
        {
            var again = FromFile(_sourceFile!);
            // A clip whose length came from its header alone takes the decoded length.
            if (again.Channels == Channels && again.SampleRate == SampleRate && (again.SampleCount == SampleCount || !_decodedOnce)) samples = again._samples;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // Reported below with the other ways the file can fail.
        }
        if (samples == null)
        {
            // The file was changed or removed while the game ran: silence of the same length.
            Platform.Log.Warning($"Sound \"{Name}\" could not be decoded again from {_sourceFile}; played silent.");
            samples = new short[SampleCount];
            _sourceFile = null;
        }
        _samples = samples;
        SampleCount = samples.Length;
        _decodedOnce = true;
        return samples;
    }

    public int Channels { get; }

    public int SampleRate { get; }

    public float LengthSeconds => SampleCount / (float)(Channels * SampleRate);

    /// <summary>The host's playback object for this clip.</summary>
    public object? NativeHandle { get; set; }

    /// <summary>
    /// Reads an Ogg Vorbis file's format and length without decoding it: its samples are decoded when
    /// first read. For outputs that need only a clip's length, and for files not yet needed.
    /// </summary>
    public static AudioClip FromOggHeader(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        try
        {
            using var reader = new VorbisReader(File.OpenRead(path), closeOnDispose: true);
            long count = reader.TotalSamples * reader.Channels;
            if (reader.Channels <= 0 || reader.SampleRate <= 0 || count <= 0 || count > MaxSamples) return FromFile(path);
            return new AudioClip(name, [], reader.Channels, reader.SampleRate)
            {
                SampleCount = (int)count,
                _sourceFile = path,
                _dropped = true,
                _decodedOnce = false,
            };
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException or NotSupportedException or EndOfStreamException or OverflowException)
        {
            // A damaged file is reported by the full decode, with its reason.
            return FromFile(path);
        }
    }

    /// <summary>A ".wav" or ".ogg" file, decoded, or only read for its length when the output plays no samples.</summary>
    public static AudioClip ForOutput(string path) =>
        !AudioSystem.Backend.PlaysSamples && Path.GetExtension(path).Equals(".ogg", StringComparison.OrdinalIgnoreCase) ? FromOggHeader(path) : FromFile(path);

    /// <summary>Decodes a ".wav" or ".ogg" file; a broken or unsupported file throws <see cref="InvalidDataException"/>.</summary>
    public static AudioClip FromFile(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        var clip = Path.GetExtension(path).ToLowerInvariant() switch
        {
            ".ogg" => FromOgg(name, File.OpenRead(path)),
            ".wav" => FromWav(name, File.ReadAllBytes(path)),
            var ext => throw new InvalidDataException($"Unsupported audio file type {ext}"),
        };
        clip._sourceFile = path;
        return clip;
    }

    /// <summary>Decodes Ogg Vorbis; the stream is closed afterwards.</summary>
    public static AudioClip FromOgg(string name, Stream stream)
    {
        try
        {
            using var reader = new VorbisReader(stream, closeOnDispose: true);
            if (reader.Channels <= 0 || reader.SampleRate <= 0) throw new InvalidDataException($"{name}: Ogg file has no audio");
            long expected = reader.TotalSamples * reader.Channels;
            var samples = new short[expected is > 0 and <= MaxSamples ? expected : 65536];
            var buffer = new float[4096 * reader.Channels];
            int count = 0, read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                if (count + read > samples.Length)
                {
                    if ((long)samples.Length * 2 > MaxSamples) throw new InvalidDataException($"{name}: Ogg file is too long");
                    Array.Resize(ref samples, Math.Max(samples.Length * 2, count + read));
                }
                for (int i = 0; i < read; i++) samples[count + i] = ToShort(buffer[i]);
                count += read;
            }
            if (count != samples.Length) Array.Resize(ref samples, count);
            return new AudioClip(name, samples, reader.Channels, reader.SampleRate);
        }
        catch (Exception e) when (e is not InvalidDataException and (ArgumentException or InvalidOperationException or IndexOutOfRangeException or NotSupportedException or EndOfStreamException or OverflowException))
        {
            // The decoder reports damaged files in several ways; to callers they are all bad data.
            throw new InvalidDataException($"{name}: damaged Ogg file ({e.Message})", e);
        }
    }

    /// <summary>Reads a RIFF WAVE file: integer PCM of 8, 16, 24 or 32 bits or 32-bit float, plain or extensible header.</summary>
    public static AudioClip FromWav(string name, byte[] data)
    {
        if (data.Length < 12 || System.Text.Encoding.ASCII.GetString(data, 0, 4) != "RIFF" || System.Text.Encoding.ASCII.GetString(data, 8, 4) != "WAVE")
            throw new InvalidDataException($"{name}: not a WAVE file");
        int pos = 12, channels = 0, rate = 0, bits = 0, format = 0;
        bool haveFormat = false;
        short[]? samples = null;
        while (pos + 8 <= data.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(data, pos, 4);
            long declared = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(pos + 4));
            int body = pos + 8;
            // A size past the end (a file cut short, or written by a stream that never went back) means "the rest".
            int size = (int)Math.Min(declared, data.Length - body);
            var chunk = data.AsSpan(body, size);
            if (id == "fmt ")
            {
                if (size < 16) throw new InvalidDataException($"{name}: WAVE format block is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                haveFormat = true;
            }
            else if (id == "data")
            {
                if (!haveFormat) throw new InvalidDataException($"{name}: WAVE data comes before its format");
                samples = DecodePcm(name, chunk, format, bits);
            }
            pos = body + size + (size & 1);
        }
        if (samples == null || channels <= 0 || rate <= 0) throw new InvalidDataException($"{name}: WAVE file has no audio");
        if (samples.Length % channels != 0) Array.Resize(ref samples, samples.Length - samples.Length % channels);
        return new AudioClip(name, samples, channels, rate);
    }

    private static short[] DecodePcm(string name, ReadOnlySpan<byte> bytes, int format, int bits)
    {
        int width = bits / 8;
        if (format == 1 && bits is 8 or 16 or 24 or 32 || format == 3 && bits == 32)
        {
            var samples = new short[bytes.Length / width];
            for (int i = 0; i < samples.Length; i++)
            {
                var s = bytes.Slice(i * width, width);
                samples[i] = (format, bits) switch
                {
                    (1, 8) => (short)((s[0] - 128) << 8),
                    (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(s),
                    (1, 24) => (short)(s[1] | (s[2] << 8)),
                    (1, 32) => (short)(BinaryPrimitives.ReadInt32LittleEndian(s) >> 16),
                    _ => ToShort(BinaryPrimitives.ReadSingleLittleEndian(s)),
                };
            }
            return samples;
        }
        throw new InvalidDataException(format is 1 or 3
            ? $"{name}: {bits}-bit WAVE is not supported"
            : $"{name}: only PCM and float WAVE are supported (format {format})");
    }

    private static short ToShort(float v) => float.IsNaN(v) ? (short)0 : (short)Math.Clamp(v * 32767f, -32768f, 32767f);
}
