using System.Numerics;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Localisation;

namespace Zhuankuai.Game.Screens;

/// <summary>Small helpers the screens share: child lookup with a clear log line, texts, movement.</summary>
internal static class ScreenUtil
{
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>A descendant by path; a missing one is logged so a broken template is easy to find.</summary>
    public static SceneObject? Child(Component owner, string path)
    {
        var found = owner.SceneObject.Find(path);
        if (found == null) Log.Error(owner.GetType().Name + ": child \"" + path + "\" not found");
        return found;
    }

    public static T? Child<T>(Component owner, string path) where T : class
    {
        var obj = Child(owner, path);
        if (obj == null) return null;
        var c = obj.GetComponent<T>();
        if (c == null) Log.Error(owner.GetType().Name + ": \"" + path + "\" has no " + typeof(T).Name);
        return c;
    }

    /// <summary>The text table's text, or null when the key has none.</summary>
    public static string? GetText(string key) => ZhuanLocalller.Instance?.GetText(key);

    public static void SetText(Text? label, string? value)
    {
        if (label != null) label.text = value ?? string.Empty;
    }

    /// <summary>Shows a duration (hh:mm:ss) in the label; a clock that ticks every second makes no new string.</summary>
    public static void SetDurationText(Text? label, int seconds)
    {
        if (label == null) return;
        Span<char> chars = stackalloc char[24];
        label.SetText(chars[..Profile.ZhuankuaiDateBase.WriteDuration(seconds, chars)]);
    }

    /// <summary>Shows a number in the label; a counter that climbs during a volley makes no new string.</summary>
    public static void SetNumberText(Text? label, int value)
    {
        if (label == null) return;
        Span<char> chars = stackalloc char[11];
        value.TryFormat(chars, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        label.SetText(chars[..n]);
    }

    public static void SetActive(SceneObject? obj, bool active) => obj?.SetActive(active);

    public static void SetActive(Component? c, bool active) => c?.SceneObject.SetActive(active);

    /// <summary>Shows the "on" or the "off" child of a switch found at a path under the root.</summary>
    public static void ShowSwitch(SceneObject root, string path, bool on)
    {
        SetActive(root.Find(path + "/on"), on);
        SetActive(root.Find(path + "/off"), !on);
    }

    public static bool IsShowing(Component? c) => c != null && c.SceneObject.ActiveSelf;

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        var delta = target - current;
        var distance = delta.Length();
        if (distance <= maxDistanceDelta || distance == 0f) return target;
        return current + delta / distance * maxDistanceDelta;
    }

    /// <summary>Puts a rectangle's local position (relative to its parent's pivot) at a point, through its anchored position.</summary>
    public static void SetLocal(RectTransform rt, Vector2 local)
    {
        var lp = rt.LocalPosition;
        rt.AnchoredPosition += new Vector2(local.X - lp.X, local.Y - lp.Y);
    }

    /// <summary>
    /// A number's text. Labels are set again with the same counts (levels, coins, balls) every turn and
    /// during volleys, so the texts of small numbers are made once and kept.
    /// </summary>
    public static string Int(int value)
    {
        if ((uint)value < (uint)IntTexts.Length)
            return IntTexts[value] ??= value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static readonly string?[] IntTexts = new string?[2048];
}
