using System.Numerics;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;

namespace Zhuankuai.Game.Util;

/// <summary>Makes a full-screen panel fill its parent exactly, once, when it starts.</summary>
public sealed class UIViewScale : Component
{
    public float Scale = 0.9f;

    public RectTransform? recttransform;

    protected override void Start()
    {
        recttransform = Transform as RectTransform;
        if (recttransform == null) return;
        recttransform.OffsetMin = Vector2.Zero;
        recttransform.OffsetMax = Vector2.Zero;
    }
}
