/*
 * Fills and drives one ball card, which is either a grid card or a detail card depending on Detal.
 * The shop calls ZhuankauiInit with a ball, which places the card, fills its fixed parts and ends
 * in ZhuankauiReFresh. That method redraws only what depends on the ball's lock state, so it can
 * be called again after a purchase or a change of ball. Clicks go back to the shop together with
 * the stored ball, and the card itself changes no ball data.
 */
using System.Numerics;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Play;

namespace Zhuankuai.Game.Screens;

/// <summary>One ball card of the shop, in the grid or in the detail strip.</summary>
public sealed class ZhuanShangdianItem : Component
{
    public Color[] ColSales = [];
    public Image? imgSale;
    public Text? txtSale;
    public Text? txtUsed;
    public Text? txtBtn;
    public Text? txtName;
    public Text? txtradios;
    public Text? txtAblity;
    public Button? btnBuy;
    public Button? btnAbout;
    public Image? imgBall;
    public SceneObject? MoneyIcon;
    public SceneObject[] difLevel = [];
    public ZhuanInfo? _ballInfo;
    public SceneObject? bg1;
    public SceneObject? bybg1;
    public SceneObject? bg2;
    public SceneObject? bybg2;
    /// <summary>
    /// Chooses the parent and the set of fields to fill, so it must be set before ZhuankauiInit
    /// runs.
    /// </summary>
    public bool Detal;
    public ZhuangkuaiShangdian? shop;

    protected override void Start()
    {
        if (btnBuy != null)
        {
            var go = btnBuy.SceneObject;
            // OnClick reads shop and _ballInfo at the moment of the click, so giving the card
            // another ball needs no new listener.
            btnBuy.onClick.AddListener(() => OnClick(go));
        }
        if (btnAbout != null)
        {
            var go = btnAbout.SceneObject;
            btnAbout.onClick.AddListener(() => OnClick(go));
        }
    }

    public void ZhuankauiInit(ZhuanInfo ballInfo, ZhuangkuaiShangdian uishop)
    {
        shop = uishop;
        _ballInfo = ballInfo;
        var parent = Detal ? uishop.gridSingle : uishop.grid;
        if (parent != null) Transform.SetParent(parent.Transform, false);
        // Joining the new parent keeps the card's local values, so position, rotation and scale
        // are reset explicitly.
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalScale = Vector3.One;
        SceneObject.SetActive(true);

        if (Detal)
        {
            ScreenUtil.SetText(txtName, ScreenUtil.GetText(ballInfo.name));
            ScreenUtil.SetText(txtradios, ballInfo.size + "mm");
            ScreenUtil.SetText(txtAblity, ScreenUtil.GetText(ballInfo.info));
            // Lights the first StarLevel marks: with five marks and a level of 3, indexes 0 to 2
            // are on, and 3 and 4 are off. A level above the array's length lights them all.
            for (int i = 0; i < difLevel.Length; i++) ScreenUtil.SetActive(difLevel[i], i < ballInfo.StarLevel);
        }
        else if (imgSale != null)
        {
            // Sale levels count from 1, and zero or less means no badge. Level 2 takes ColSales[1]
            // and the text key "sale2".
            if (ballInfo.saleLevel <= 0)
            {
                imgSale.SceneObject.SetActive(false);
            }
            else
            {
                imgSale.SceneObject.SetActive(true);
                // A sale level beyond the colour list keeps the badge's own colour.
                if (ballInfo.saleLevel - 1 < ColSales.Length) imgSale.color = ColSales[ballInfo.saleLevel - 1];
                ScreenUtil.SetText(txtSale, ScreenUtil.GetText("sale" + ScreenUtil.Int(ballInfo.saleLevel)));
            }
        }

        if (imgBall != null) imgBall.sprite = ballInfo.mSprite;
        ScreenUtil.SetActive(btnAbout, !Detal);
        if (ballInfo.lockType == LockType.Own)
        {
            ScreenUtil.SetActive(MoneyIcon, false);
            ScreenUtil.SetText(txtBtn, ScreenUtil.GetText("Own"));
        }
        else if (ballInfo.lockType == LockType.Locked)
        {
            ScreenUtil.SetActive(MoneyIcon, true);
            ScreenUtil.SetText(txtBtn, ScreenUtil.Int(ballInfo.cost));
        }
        // Runs last and settles what is visible: the button text set above stays on show only for
        // a locked ball.
        ZhuankauiReFresh();
    }

    /// <summary>
    /// Locked cards show the price and coin icon; all other states show the state label instead.
    /// Does nothing until a ball has been set.
    /// </summary>
    public void ZhuankauiReFresh()
    {
        if (_ballInfo == null) return;
        var state = _ballInfo.lockType;
        if (state == LockType.Locked)
        {
            ScreenUtil.SetActive(MoneyIcon, true);
            ScreenUtil.SetActive(txtBtn, true);
            ScreenUtil.SetText(txtBtn, ScreenUtil.Int(_ballInfo.cost));
            ScreenUtil.SetActive(txtUsed, false);
            SetBackgrounds(inUse: false);
            return;
        }
        ScreenUtil.SetActive(MoneyIcon, false);
        ScreenUtil.SetActive(txtBtn, false);
        ScreenUtil.SetActive(txtUsed, true);
        // The enum member's name doubles as the text key, so renaming a LockType member also
        // changes which text is looked up.
        ScreenUtil.SetText(txtUsed, ScreenUtil.GetText(state.ToString()));
        // Locked was handled above, so any state left other than Own counts as in use and swaps to
        // the second pair of backgrounds.
        SetBackgrounds(inUse: state != LockType.Own);
    }

    private void SetBackgrounds(bool inUse)
    {
        ScreenUtil.SetActive(bg1, !inUse);
        ScreenUtil.SetActive(bybg1, !inUse);
        ScreenUtil.SetActive(bg2, inUse);
        ScreenUtil.SetActive(bybg2, inUse);
    }

    /// <summary>
    /// Buttons are told apart by object name, "btnBuy" or "about", so the layout must keep those
    /// names. Clicks before ZhuankauiInit are ignored.
    /// </summary>
    public void OnClick(SceneObject go)
    {
        if (shop == null || _ballInfo == null) return;
        switch (go.Name)
        {
            case "btnBuy":
                shop.ZhuanKuaiOnBuyClick(null, _ballInfo);
                break;
            case "about":
                shop.ZhuanKuaiOnAboutClick(null, _ballInfo);
                break;
        }
    }
}
