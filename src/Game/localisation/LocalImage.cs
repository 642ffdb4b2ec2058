using System.Numerics;
using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;

namespace Zhuankuai.Game.Localisation;

/// <summary>Shows the current language's version of a picture, when the game ships one.</summary>
public sealed class LocalImage : Component
{
    /// <summary>Resize the picture to the localised sprite's pixel size.</summary>
    public bool ResetSize = true;

    public Image? image;
    public RectTransform? rt;

    // The localised picture this widget put up, so a later language without one takes it down again.
    private Sprite? _shown;

    protected override void Start() => Local();

    public void Local()
    {
        image ??= GetComponent<Image>();
        rt ??= Transform as RectTransform;
        if (image?.sprite == null) return;
        var localised = loadSp(image.sprite.Name);
        if (localised == null)
        {
            if (_shown != null && image.overrideSprite == _shown) image.overrideSprite = null;
            _shown = null;
            return;
        }
        image.overrideSprite = _shown = localised;
        if (ResetSize && rt != null) rt.SizeDelta = new Vector2(localised.Region.Width, localised.Region.Height);
        Log.Info("localised picture " + image.sprite.Name + " for " + Language());
    }

    /// <summary>The sprite of the template "Localization/" + language + "/" + name, or null.</summary>
    public Sprite? loadSp(string spriteName)
    {
        if (string.IsNullOrEmpty(spriteName)) return null;
        var template = AssetStore.Load<SceneObject>("Localization/" + Language() + "/" + spriteName);
        return template?.GetComponent<SpriteRenderer>()?.Sprite;
    }

    private static ZhuanLocalller.LType Language() => ZhuanLocalller.Instance?.lType ?? ZhuanLocalller.LType.english;
}
