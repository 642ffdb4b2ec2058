using System.Numerics;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.Rendering;

public enum CameraClearMode
{
    /// <summary>Fill the screen with <see cref="Camera.BackgroundColor"/> before drawing.</summary>
    SolidColor,

    /// <summary>Draw over whatever an earlier camera drew.</summary>
    Nothing,
}

/// <summary>
/// An orthographic camera looking along +z at the x-y plane. It sees <see cref="OrthographicSize"/>
/// world units above and below its position and as much as the screen's aspect allows either side.
/// Screen points are pixels of the game's screen with the origin at the bottom-left and y up; their z
/// is the distance in front of the camera. The camera's rotation is not used (2D views).
/// </summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> EnabledCameras = new();

    /// <summary>Half the visible height, in world units.</summary>
    public float OrthographicSize = 5f;

    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f);

    public CameraClearMode ClearFlags = CameraClearMode.SolidColor;

    /// <summary>Cameras draw in increasing depth; a later one draws over an earlier one.</summary>
    public float Depth;

    /// <summary>Layers (bit per <see cref="SceneObject.Layer"/>) this camera draws.</summary>
    public int CullingMask = -1;

    /// <summary>The camera tagged "MainCamera", else the first enabled camera; null when there is none.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in EnabledCameras)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.SceneObject.Tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>Enabled cameras in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllEnabled => EnabledCameras;

    /// <summary>Screen width over height.</summary>
    public float Aspect => Screen.Width / (float)Screen.Height;

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => Screen.Height / (2f * MathF.Max(OrthographicSize, 1e-6f));

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var eye = Transform.Position;
        float ppu = PixelsPerUnit;
        return new Vector3((world.X - eye.X) * ppu + Screen.Width * 0.5f, (world.Y - eye.Y) * ppu + Screen.Height * 0.5f, world.Z - eye.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var eye = Transform.Position;
        float ppu = PixelsPerUnit;
        return new Vector3((screen.X - Screen.Width * 0.5f) / ppu + eye.X, (screen.Y - Screen.Height * 0.5f) / ppu + eye.Y, screen.Z + eye.Z);
    }

    /// <summary>The world-to-screen mapping of the x-y plane as a 2D affine transform.</summary>
    public Matrix3x2 WorldToScreenMatrix()
    {
        var eye = Transform.Position;
        float ppu = PixelsPerUnit;
        return new Matrix3x2(ppu, 0, 0, ppu, Screen.Width * 0.5f - eye.X * ppu, Screen.Height * 0.5f - eye.Y * ppu);
    }

    public bool Draws(int layer) => (CullingMask & (1 << (layer & 31))) != 0;

    internal long EnableSequence;
    private static long _sequence;

    protected internal override void OnEnable()
    {
        EnableSequence = ++_sequence;
        EnabledCameras.Add(this);
    }

    protected internal override void OnDisable() => EnabledCameras.Remove(this);

    internal static void ResetAll() => EnabledCameras.Clear();
}
