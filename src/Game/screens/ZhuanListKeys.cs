using System.Numerics;
using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Input;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Util;

namespace Zhuankuai.Game.Screens;

/// <summary>
/// Keys for a screen's list: the arrow keys move a highlight over its entries (across a grid's
/// columns too), Enter presses the highlighted entry's button, and the list scrolls to keep it in
/// view. It listens only while its screen is the one in front; Esc stays the back key's.
/// </summary>
public sealed class ZhuanListKeys : Component
{
    /// <summary>The entries in reading order, each with the object its Enter presses.</summary>
    public Func<IReadOnlyList<(SceneObject Entry, SceneObject Press)>>? Entries;

    /// <summary>Entries on a row of the list (1 for a plain list).</summary>
    public int Columns = 1;

    /// <summary>The scroll list that holds the entries.</summary>
    public ScrollRect? Scroll;

    /// <summary>Whether the keys are the list's now (the screen in front, no other panel over it).</summary>
    public Func<bool>? Listening;

    private int _index = -1;
    private SceneObject? _frame;

    /// <summary>The highlighted entry's place in the list; -1 before the first key.</summary>
    public int Index => _index;

    protected override void OnDisable()
    {
        _index = -1;
        if (_frame != null && !_frame.IsDestroyed) SceneObject.Destroy(_frame);
        _frame = null;
    }

    protected override void Update()
    {
        if (Entries == null) return;
        int step = 0;
        if (Input.GetKeyDown(Key.Down)) step = Columns;
        else if (Input.GetKeyDown(Key.Up)) step = -Columns;
        else if (Columns > 1 && Input.GetKeyDown(Key.Right)) step = 1;
        else if (Columns > 1 && Input.GetKeyDown(Key.Left)) step = -1;
        bool press = Input.GetKeyDown(Key.Enter);
        if (step == 0 && !press) return;
        if (Listening != null && !Listening()) return;
        var entries = Entries();
        if (entries.Count == 0) return;
        // The first key only shows where the highlight is.
        if (_index < 0 || _index >= entries.Count) _index = 0;
        else if (step != 0) _index = Math.Clamp(_index + step, 0, entries.Count - 1);
        else Press(entries[_index].Press);
        Highlight(entries[_index].Entry);
    }

    // The entry's own click: through the event relay where the screen bound it, else its button.
    private static void Press(SceneObject target)
    {
        var listener = target.GetComponent<EventListener>();
        if (listener?.onClick != null) listener.onClick(target);
        else target.GetComponent<Button>()?.onClick.Invoke();
    }

    private void Highlight(SceneObject entry)
    {
        if (_frame == null || _frame.IsDestroyed)
        {
            var rt = new RectTransform();
            _frame = SceneObject.Create("keyfocus", rt);
            var image = _frame.AddComponent<Image>();
            image.sprite = AssetStore.Load<Sprite>("UI/panel_frame");
            image.type = ImageType.Sliced;
            image.color = Color.FromBytes(0xff, 0xc8, 0x3d);
            image.raycastTarget = false;
        }
        var frame = (RectTransform)_frame.Transform;
        frame.SetParent(entry.Transform, false);
        frame.AnchorMin = Vector2.Zero;
        frame.AnchorMax = Vector2.One;
        frame.Pivot = new Vector2(0.5f, 0.5f);
        frame.AnchoredPosition = Vector2.Zero;
        frame.SizeDelta = new Vector2(12, 12);
        frame.SetAsLastSibling();
        ScrollIntoView(entry);
    }

    private void ScrollIntoView(SceneObject entry)
    {
        if (Scroll?.content is not { } content || Scroll.ViewRect is not { } view || entry.Transform is not RectTransform item) return;
        Span<Vector3> v = stackalloc Vector3[4];
        Span<Vector3> e = stackalloc Vector3[4];
        view.GetWorldCorners(v);
        item.GetWorldCorners(e);
        float itemHeight = e[1].Y - e[0].Y;
        if (itemHeight <= 0 || item.Size.Y <= 0) return;
        // World units per canvas unit, to move the content by its anchored position.
        float perUnit = itemHeight / item.Size.Y;
        const float margin = 24;
        float delta = 0;
        if (e[1].Y > v[1].Y - margin * perUnit) delta = e[1].Y - (v[1].Y - margin * perUnit);
        else if (e[0].Y < v[0].Y + margin * perUnit) delta = e[0].Y - (v[0].Y + margin * perUnit);
        if (delta == 0) return;
        Scroll.StopMovement();
        content.AnchoredPosition -= new Vector2(0, delta / perUnit);
    }

    /// <summary>Whether a screen is the one in front: showing, and what lies at the middle of the screen is its own.</summary>
    public static bool InFront(ZhuanViewBase view)
    {
        if (!view.SceneObject.ActiveInHierarchy) return false;
        var hit = EventSystem.RaycastAt(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        if (hit == null) return true;
        for (var t = hit.Transform; t != null; t = t.Parent)
            if (t == view.Transform) return true;
        return false;
    }
}
