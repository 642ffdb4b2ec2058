using System.Numerics;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.UI;

public enum ScaleMode
{
    /// <summary>One canvas unit is one pixel times <see cref="CanvasScaler.scaleFactor"/>.</summary>
    ConstantPixelSize,

    /// <summary>Canvas units follow a reference resolution, blended between fitting its width and its height.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// Sets the scale of the root canvas on its object so that layouts made for the reference resolution
/// fit any screen: match 0 fits the width, 1 fits the height, in between blends them logarithmically.
/// </summary>
public sealed class CanvasScaler : Component
{
    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1080, 1920);
    public float matchWidthOrHeight;
    public float scaleFactor = 1f;

    /// <summary>Contract name of <see cref="matchWidthOrHeight"/>.</summary>
    public float MatchWidthOrHeight { get => matchWidthOrHeight; set => matchWidthOrHeight = value; }

    /// <summary>Canvas scale for a screen of the given size.</summary>
    public float ScaleFor(float screenWidth, float screenHeight)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor > 0 ? scaleFactor : 1f;
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        float match = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        float logWidth = MathF.Log2(screenWidth / referenceResolution.X);
        float logHeight = MathF.Log2(screenHeight / referenceResolution.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
    }
}
