namespace Zhuankuai.Game.Promotion;

/// <summary>The kind of a promotion server request; its name travels in the request.</summary>
public enum FuncTyep
{
    open = 0,
    request = 1,
    click = 2,
    show = 3,
    clickPage = 4,
    showPage = 5,
}
