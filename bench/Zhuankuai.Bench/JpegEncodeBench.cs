/*
 * Times DataFiles.EncodeJpeg on two synthetic textures that Setup builds once, so filling the
 * pixels stays out of the figures; each benchmark returns the encoded length, so the result is
 * used.
 */
using BenchmarkDotNet.Attributes;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Storage;

namespace Zhuankuai.Bench;

/// <summary>JPEG encoding of a full portrait screen (the shared screenshot) and of a promotion picture.</summary>
[MemoryDiagnoser]
public class JpegEncodeBench
{
    private Texture2D _screen = null!;
    private Texture2D _picture = null!;

    [GlobalSetup]
    public void Setup()
    {
        _screen = Gradient(1080, 1920);
        _picture = Gradient(512, 512);
    }

    [Benchmark]
    public int Screen1080x1920() => DataFiles.EncodeJpeg(_screen).Length;

    [Benchmark]
    public int Picture512() => DataFiles.EncodeJpeg(_picture).Length;

    private static Texture2D Gradient(int width, int height)
    {
        var t = new Texture2D(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                t.Pixels[i] = (byte)(x * 255 / width);
                t.Pixels[i + 1] = (byte)(y * 255 / height);
                // The xor changes at every pixel, adding fine detail to the two smooth ramps,
                // which stay below 255: x = 1079 of 1080 gives 1079 * 255 / 1080 = 254.
                t.Pixels[i + 2] = (byte)((x ^ y) & 0xFF);
                t.Pixels[i + 3] = 255;
            }
        return t;
    }
}
