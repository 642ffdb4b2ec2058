using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using StbImageWriteSharp;

namespace Zhuankuai.Desktop.Rendering;

/// <summary>Saves what was drawn in the letterboxed area of the back buffer as a PNG.</summary>
internal static class Screenshot
{
    /// <summary>Reads the back buffer; call after drawing and before the frame is presented.</summary>
    public static byte[] Capture(GraphicsDevice device, Letterbox box)
    {
        var pixels = new byte[box.Width * box.Height * 4];
        device.GetBackBufferData(new Rectangle(box.X, box.Y, box.Width, box.Height), pixels, 0, pixels.Length);
        // The back buffer's alpha is whatever blending left there; a screenshot is opaque.
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        return pixels;
    }

    public static void SavePng(string path, byte[] rgba, int width, int height)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temp = path + ".tmp";
        using (var stream = File.Create(temp))
            new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        File.Move(temp, path, overwrite: true);
    }
}
