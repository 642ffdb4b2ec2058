/*
 * Fills one store row from the values its owner passes to SetZhuanData and turns a click on it
 * into a payment request. The row keeps only the game's own product id; the store's id is looked
 * up at the moment of the click.
 */
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Services;

namespace Zhuankuai.Game.Screens;

/// <summary>One product row of the coin store; its button starts the store purchase.</summary>
public sealed class ZhuankuaiPurchaseItem : ZhuanViewBase
{
    public Text? money;
    public Text? price;
    public ZHuanPurchase? purchase;
    public string id = string.Empty;
    public SceneObject? txtads;
    public SceneObject? txtmoney;

    protected override string[] ClickPaths => ["Button"];

    protected override void SetUpScreen()
    {
        money = ScreenUtil.Child<Text>(this, "money/money");
        price = ScreenUtil.Child<Text>(this, "Button/price");
        txtads = ScreenUtil.Child(this, "noads");
        txtmoney = ScreenUtil.Child(this, "money");
    }

    public void SetZhuanData(string idkey, string moneykey, string pricekey, ZHuanPurchase uipurchase)
    {
        purchase = uipurchase;
        SetUp();
        ScreenUtil.SetText(money, moneykey);
        ScreenUtil.SetText(price, pricekey);
        id = idkey;
        // Product "1" removes ads, so its row shows that label in place of a coin amount; the two
        // are never shown together.
        ScreenUtil.SetActive(txtads, idkey == "1");
        ScreenUtil.SetActive(txtmoney, idkey != "1");
        LoadLocal();
    }

    public override void OnZhuankauiClick(SceneObject go)
    {
        // The row plays the purchase clip instead of the click sound.
        purchase?.ZhuankauiBuy();
        // An id without a store product, or a missing purchase service, leads to a request with an
        // empty string.
        ZhuankuaiDK.Instance?.ZhuanKuaiPay(ZhuankuaiPurchase.Instance?.ZhuaGetPidByID(id) ?? string.Empty);
        ZhuankuaiSound.Instance?.ZhuanPlayBuy();
    }
}
