using System.Numerics;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.UI;

/// <summary>
/// A screen-space canvas: the root of a UI tree drawn over the world. A root canvas covers the screen;
/// its rectangle is the screen size divided by the scale factor, and its world space is screen pixels
/// (y up), so widget corners are where they appear on screen. Canvases draw by <see cref="sortingOrder"/>
/// (higher on top); a nested canvas with <see cref="overrideSorting"/> draws as a canvas of its own.
/// </summary>
public sealed class Canvas : Component
{
    private static readonly List<Canvas> ActiveCanvases = new();
    private static int _nextSequence;
    private int _sequence;

    public int sortingOrder;
    public bool overrideSorting;

    /// <summary>Contract spelling of <see cref="sortingOrder"/>.</summary>
    public int SortingOrder { get => sortingOrder; set => sortingOrder = value; }

    /// <summary>Canvas units per screen pixel, from the scaler on the same object (1 without one).</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>Whether this canvas draws as its own layer (a root, or a nested one that overrides sorting).</summary>
    public bool IsDrawRoot => overrideSorting || FindParentCanvas() == null;

    /// <summary>The canvases that are active, in drawing order (lowest sorting order first). Do not keep it.</summary>
    internal static List<Canvas> InDrawOrder
    {
        get
        {
            SortInPlace();
            return ActiveCanvases;
        }
    }

    internal static void ResetAll()
    {
        ActiveCanvases.Clear();
        _nextSequence = 0;
    }

    protected internal override void OnEnable()
    {
        _sequence = _nextSequence++;
        if (!ActiveCanvases.Contains(this)) ActiveCanvases.Add(this);
        FitScreen();
    }

    protected internal override void OnDisable() => ActiveCanvases.Remove(this);

    protected internal override void OnDestroy() => ActiveCanvases.Remove(this);

    /// <summary>
    /// Places a root canvas over the screen at the scaler's scale; nested canvases are left alone. A root
    /// canvas may hang under a plain scene object (a holder kept across scenes); it is placed in world space.
    /// </summary>
    internal void FitScreen()
    {
        if (Transform is not RectTransform rt || rt.Parent is RectTransform || FindParentCanvas() != null) return;
        var scaler = SceneObject.GetComponent<CanvasScaler>();
        float scale = scaler != null ? scaler.ScaleFor(Screen.Width, Screen.Height) : 1f;
        if (!(scale > 0) || float.IsInfinity(scale)) scale = 1f;
        ScaleFactor = scale;
        var size = new Vector2(Screen.Width / scale, Screen.Height / scale);
        var pos = new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 0);
        if (rt.Pivot != new Vector2(0.5f, 0.5f)) rt.Pivot = new Vector2(0.5f, 0.5f);
        if (rt.LocalScale != new Vector3(scale, scale, 1)) rt.LocalScale = new Vector3(scale, scale, 1);
        if (rt.Position != pos) rt.Position = pos;
        if (rt.SizeDelta != size) rt.SizeDelta = size;
    }

    private Canvas? FindParentCanvas()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var c = t.Owner.GetComponent<Canvas>();
            if (c != null && c.Enabled) return c;
        }
        return null;
    }

    private static void SortInPlace()
    {
        // Insertion sort: the list is short and almost always sorted already.
        for (int i = 1; i < ActiveCanvases.Count; i++)
        {
            var c = ActiveCanvases[i];
            int j = i - 1;
            while (j >= 0 && Compare(ActiveCanvases[j], c) > 0)
            {
                ActiveCanvases[j + 1] = ActiveCanvases[j];
                j--;
            }
            ActiveCanvases[j + 1] = c;
        }
    }

    private static int Compare(Canvas a, Canvas b)
    {
        int c = a.sortingOrder.CompareTo(b.sortingOrder);
        return c != 0 ? c : a._sequence.CompareTo(b._sequence);
    }
}

/// <summary>Fades a whole subtree and can stop it from taking pointer input.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool blocksRaycasts = true;
    public bool interactable = true;
}

/// <summary>Clips the drawing and the pointer hits of its descendants to its own rectangle.</summary>
public sealed class RectMask2D : Component
{
}
