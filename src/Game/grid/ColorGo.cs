/*
 * Looks up the renderer once in Start and repaints it through Grow in every Update, so colours
 * changed while running show at the next update.
 */
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Game.Grid;

/// <summary>Paints its object's material with the even mixture of two colours, every frame.</summary>
public sealed class ColorGo : Component
{
    public Renderer? rend;
    public Color colorStart = new(1, 0, 0, 1);
    public Color colorEnd = new(0, 1, 0, 1);

    protected override void Start()
    {
        rend = GetComponent<Renderer>();
        if (rend == null) Log.Warning("ColorGo on \"" + Name + "\": the object has no renderer to paint.");
    }

    protected override void Update()
    {
        Grow();
    }

    public void Grow()
    {
        // The default red and green give (0.5, 0.5, 0, 1).
        if (rend != null) rend.MaterialColor = Color.Lerp(colorStart, colorEnd, 0.5f);
    }
}
