using System.Numerics;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;
using Zhuankuai.Engine.UI;

namespace Zhuankuai.Game.Util;

/// <summary>
/// On a horizontal scroll view whose content is a grid: when the player lets go, the content glides so
/// that the child nearest the centre is centred, and <see cref="onCenter"/> tells which child that is.
/// A new drag stops a glide at once.
/// </summary>
public sealed class ZhuanChild : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public float centerSpeed = 9f;

    public event Action<SceneObject>? onCenter;

    private ScrollRect? _scrollView;
    private Transform? _container;
    private readonly List<float> _childrenPos = new();
    private float _targetPos;
    private bool _centering;
    private bool _ready;

    public bool IsCentering => _centering;

    public IReadOnlyList<float> ChildrenPositions => _childrenPos;

    protected override void Awake()
    {
        _scrollView = SceneObject.GetComponent<ScrollRect>();
        if (_scrollView == null)
        {
            Log.Error("CenterOnChild: No ScrollRect on " + Name);
            return;
        }
        _container = _scrollView.content;
        var grid = _container?.Owner.GetComponent<GridLayoutGroup>();
        if (_container == null || grid == null)
        {
            Log.Error("CenterOnChild: No GridLayoutGroup on the ScrollRect's content");
            return;
        }
        _scrollView.movementType = MovementType.Unrestricted;
        float width = (_scrollView.Transform as RectTransform)?.Size.X ?? 0;
        float cell = grid.cellSize.X, gap = grid.spacing.X;
        float pos = width * 0.5f - cell * 0.5f;
        _childrenPos.Add(pos);
        for (int i = 1; i < _container.ChildCount; i++)
        {
            pos -= cell + gap;
            _childrenPos.Add(pos);
        }
        _ready = true;
    }

    public void OnBeginDrag(PointerEventData eventData) => _centering = false;

    public void OnDrag(PointerEventData eventData) => _centering = false;

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!_ready || _container == null) return;
        // The glide replaces the list's own coasting; both at once would drag the child off centre.
        _scrollView?.StopMovement();
        _centering = true;
        _targetPos = FindClosestPos(_container.LocalPosition.X);
    }

    /// <summary>The first of the nearest centring positions; tells <see cref="onCenter"/> which child it centres.</summary>
    public float FindClosestPos(float current)
    {
        if (_childrenPos.Count == 0) return 0;
        int best = 0;
        float bestDistance = MathF.Abs(_childrenPos[0] - current);
        for (int i = 1; i < _childrenPos.Count; i++)
        {
            float d = MathF.Abs(_childrenPos[i] - current);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        if (_container != null && best < _container.ChildCount) onCenter?.Invoke(_container.GetChild(best).Owner);
        return _childrenPos[best];
    }

    protected override void Update()
    {
        if (!_centering || _container == null) return;
        var p = _container.LocalPosition;
        float t = Math.Clamp(centerSpeed * Time.DeltaTime, 0f, 1f);
        float x = p.X + (_targetPos - p.X) * t;
        _container.LocalPosition = new Vector3(x, p.Y, p.Z);
        if (MathF.Abs(x - _targetPos) < 0.01f) _centering = false;
    }
}
