using Zhuankuai.Engine.Rendering;
using Zhuankuai.Game.Core;

namespace Zhuankuai.Game.Play;

/// <summary>One ball kind of the catalogue.</summary>
public sealed class ZhuanInfo
{
    /// <summary>Radius in world units of the standard size 10.</summary>
    public const float StandardRadius = 0.125f;

    public int id;
    public int index;
    public string info = string.Empty;

    /// <summary>The ready-made ball of this kind that the volley copies (its ball component).</summary>
    public ZhuanKuaiBall? ball;

    /// <summary>Size as decimal digits; 10 is the standard size.</summary>
    public string size = string.Empty;

    public int StarLevel;
    public string name = string.Empty;
    public int saleLevel;
    public int cost;
    public LockType lockType;
    public int skill;
    public Sprite? sp;
    public string spName = string.Empty;

    /// <summary>The picture, loaded on first use and kept.</summary>
    public Sprite? mSprite
    {
        get
        {
            if (sp == null) sp = ResourceController.Instance?.LoadSprites(spName);
            return sp;
        }
    }

    /// <summary>World radius of a ball of this kind: size / 10 of the standard radius.</summary>
    public float Radius => RadiusOfSize(size);

    public static float RadiusOfSize(string size) =>
        int.TryParse(size, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var s)
            ? s / 10f * StandardRadius
            : StandardRadius;
}
