/*
 * Runs on copies of real assets in a temporary folder, so a test can replace or delete the file
 * behind a loaded object. Each test loads a texture or clip, asks it to drop its data, and then
 * reads Pixels or Samples, which decodes the file again on demand. HoldsPixels and HoldsSamples
 * show whether data is in memory without triggering that decode, so they are checked before the
 * read. Failed reads are counted through a log sink that is registered for the length of each
 * test.
 */
using Zhuankuai.Engine.Audio;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Rendering;

namespace Zhuankuai.Engine.Tests.Loading;

/// <summary>
/// Pictures and sounds decoded from content files may give up their decoded data once the host holds
/// its own copy; reading it again decodes the file, and anything that cannot be read again is refused.
/// </summary>
public sealed class DroppedContentTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zk-dropped-").FullName;
    private readonly CaptureLogSink _log = new();

    public DroppedContentTests() => Log.AddSink(_log);

    public void Dispose()
    {
        // The sink was added to the shared log, so it must be taken out again or it would go on
        // collecting lines from later tests.
        Log.RemoveSink(_log);
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Copies an asset to the temporary folder under its bare file name and returns the new path.
    /// Overwriting is allowed because one test copies the same button twice.
    /// </summary>
    private string Copy(string assetPath)
    {
        var target = Path.Combine(_dir, Path.GetFileName(assetPath));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", assetPath), target, true);
        return target;
    }

    [Theory]
    [InlineData("Sprites/Board/splash_blocks.png")]
    [InlineData("UI/button.png")]
    public void ADroppedPictureReadsBackTheSamePixels(string asset)
    {
        var texture = Texture2D.FromFile(Copy(asset), "t");
        // A snapshot is needed, because the texture's own array is given up below.
        var before = (byte[])texture.Pixels.Clone();
        int version = texture.Version;
        Assert.True(texture.DropPixels());
        Assert.False(texture.HoldsPixels);
        // Nothing is held any more, so a second drop reports false. The read on the next line
        // brings the pixels back.
        Assert.False(texture.DropPixels());
        Assert.Equal(before, texture.Pixels);
        Assert.True(texture.HoldsPixels);
        // Decoding the file again restores the same picture and must not count as a change.
        Assert.Equal(version, texture.Version);
        // Dropping again works, and the picture's size never depended on the pixels.
        Assert.True(texture.DropPixels());
        Assert.Equal(before.Length, texture.Width * texture.Height * 4);
    }

    [Fact]
    public void PicturesThatAreNotTheirFileKeepTheirPixels()
    {
        var drawn = new Texture2D(4, 4);
        // This texture was made in code and has no file to be read from again, so the drop is
        // refused.
        Assert.False(drawn.DropPixels());
        var changed = Texture2D.FromFile(Copy("UI/button.png"));
        changed.Pixels[0] = 7;
        // After the edit is applied the pixels differ from the file, and dropping them would lose
        // the change.
        changed.Apply();
        Assert.False(changed.DropPixels());
        var partly = Texture2D.FromFile(Copy("UI/button.png"));
        Assert.True(partly.DropPixels());
        // Marking an area changed brings the pixels back first, so the change is made on real pixels.
        partly.MarkDirty(0, 0, 1, 1);
        Assert.True(partly.HoldsPixels);
        // An array of zeros would mean that the picture came back clear and not as its real
        // content.
        Assert.NotEqual(new byte[partly.Pixels.Length], partly.Pixels);
        Assert.False(partly.DropPixels());
    }

    [Fact]
    public void APictureWhoseFileChangedIsDrawnClearAtItsOwnSize()
    {
        var file = Copy("UI/button.png");
        var texture = Texture2D.FromFile(file, "button");
        Assert.True(texture.DropPixels());
        File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "UI/glow.png"), file, true); // another size
        // The file now holds a picture of another size. The texture keeps its own width and height
        // and reads as all zeros, four bytes for each pixel, and this read writes the single log
        // line counted below.
        Assert.Equal(new byte[texture.Width * texture.Height * 4], texture.Pixels);
        Assert.Equal(1, _log.Count("\"button\" could not be read again"));
        Assert.False(texture.DropPixels());
    }

    [Theory]
    [InlineData("Sounds/BGM.ogg")]
    [InlineData("Sounds/coin.wav")]
    public void ADroppedSoundDecodesTheSameSamples(string asset)
    {
        var clip = AudioClip.FromFile(Copy(asset));
        var before = (short[])clip.Samples.Clone();
        float length = clip.LengthSeconds;
        Assert.True(clip.DropSamples());
        Assert.False(clip.HoldsSamples);
        // Length and sample count are checked while the samples are still dropped, as reading
        // Samples would decode them.
        Assert.Equal(length, clip.LengthSeconds);
        Assert.Equal(before.Length, clip.SampleCount);
        Assert.Equal(before, clip.Samples);
        Assert.True(clip.HoldsSamples);
    }

    [Fact]
    public void ASoundWhoseFileIsGonePlaysSilenceOfItsLength()
    {
        var file = Copy("Sounds/coin.wav");
        var clip = AudioClip.FromFile(file);
        int count = clip.SampleCount;
        // A clip built from an array has no file behind it, so it must refuse to drop its samples.
        Assert.False(new AudioClip("made", new short[8], 1, 22050).DropSamples());
        Assert.True(clip.DropSamples());
        File.Delete(file);
        Assert.Equal(new short[count], clip.Samples);
        Assert.Equal(1, _log.Count("\"coin\" could not be decoded again"));
    }

    [Fact]
    public void ASoundReadForItsLengthAloneDecodesWhenItsSamplesAreRead()
    {
        var file = Copy("Sounds/BGM.ogg");
        var decoded = AudioClip.FromFile(file);
        var header = AudioClip.FromOggHeader(file);
        // The header alone gives channels, rate and sample count. These are compared before
        // Samples is read, which is what decodes the sound.
        Assert.False(header.HoldsSamples);
        Assert.Equal((decoded.Channels, decoded.SampleRate, decoded.SampleCount), (header.Channels, header.SampleRate, header.SampleCount));
        Assert.Equal(decoded.LengthSeconds, header.LengthSeconds);
        Assert.Equal(decoded.Samples, header.Samples);
        Assert.True(header.HoldsSamples);
    }

    [Fact]
    public void ASilentOutputGetsLongSoundsUndecodedAndAPlayingOneGetsThemDecoded()
    {
        var file = Copy("Sounds/BGM.ogg");
        var wav = Copy("Sounds/coin.wav");
        // The backend is static, so the earlier one is put back in the finally block.
        var before = AudioSystem.Backend;
        try
        {
            AudioSystem.Backend = new SilentAudioBackend();
            Assert.False(AudioClip.ForOutput(file).HoldsSamples);
            // The wav is decoded even for a silent output. Only the ogg is left undecoded there.
            Assert.True(AudioClip.ForOutput(wav).HoldsSamples);
            AudioSystem.Backend = new PlayingBackend();
            Assert.True(AudioClip.ForOutput(file).HoldsSamples);
        }
        finally
        {
            AudioSystem.Backend = before;
        }
    }

    private sealed class PlayingBackend : IAudioBackend
    {
        public string Name => "test";

        /// <summary>
        /// The test asks only which clip an output would get and plays nothing, so no voice is
        /// needed.
        /// </summary>
        public IAudioVoice CreateVoice() => throw new NotSupportedException();
    }
}
