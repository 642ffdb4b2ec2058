/*
 * Sells and selects balls, with ZhuanKuaiData as the common record of coins, lock states and the
 * ball in use. Show sets the screen up, drops leftover cards and builds two cards per ball, one in
 * the grid and one in the detail strip, each given the ball's record and this screen.
 * ZhuanKuaiOnBuyClick selects an owned ball, buys a new one or opens the purchase popup; the first
 * two go through mGetItem, which moves the Used state from the old ball to the new. Both
 * dictionaries are filled and cleared together, because a state change is pushed to both.
 */
using System.Numerics;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Achievements;
using Zhuankuai.Game.Play;
using Zhuankuai.Game.Profile;
using Zhuankuai.Game.Services;

namespace Zhuankuai.Game.Screens;

/// <summary>
/// The ball shop: a grid of cards, three to a row, and a strip of large detail cards opened by a
/// card's "about" button. Buying a ball takes it into use at once.
/// </summary>
public sealed class ZhuangkuaiShangdian : ZhuanViewBase
{
    public Button? btnBack;
    public Button? btnstore;
    public Button? btnBackMain;
    public Text? txtMoney;
    public SceneObject? grid;
    public ZhuanShangdianItem? item;
    public SceneObject? gridSingle;
    public ZhuanShangdianItem? itemSingle;
    public SceneObject? MainSingle;
    /// <summary>
    /// Grid cards by ball id. ZhuanKuaiClearItem has to run before a rebuild: loading overwrites
    /// the entries, and the earlier cards would stay in the scene with nothing here leading to
    /// them.
    /// </summary>
    [NonSerializedState] public Dictionary<int, ZhuanShangdianItem> dicItem;
    [NonSerializedState] public Dictionary<int, ZhuanShangdianItem> dicItemSingle;

    public const int GridWidth = 990;
    public const int CardHeight = 440;
    public const int CardSpacing = 15;
    public const int DetailWidth = 800;
    public const int DetailHeight = 1300;
    public const int DetailSpacing = 20;

    /// <summary>
    /// The hub that SetUpScreen subscribed to, kept so that OnDestroy removes the handler from that
    /// same object even if Instance has changed by then.
    /// </summary>
    private ZhuankuaiMessage? _moneyHub;

    public ZhuangkuaiShangdian()
    {
        dicItem = new Dictionary<int, ZhuanShangdianItem>();
        dicItemSingle = new Dictionary<int, ZhuanShangdianItem>();
    }

    /// <summary>
    /// Read without a null check, so the profile has to exist before any member that uses it runs.
    /// </summary>
    private static ZhuanKuaiData Data => ZhuanKuaiData.Instance!;

    /// <summary>Width of the detail strip for the current catalogue.</summary>
    public int StripWidth
    {
        get
        {
            // Gaps lie only between cards, hence n - 1 of them: 3 balls give 3 * 800 + 2 * 20 =
            // 2440.
            int n = Data.dicBall.Count;
            return n * DetailWidth + (n - 1) * DetailSpacing;
        }
    }

    protected override void SetUpScreen()
    {
        Bind(btnBack);
        Bind(btnstore);
        Bind(btnBackMain);
        // A tap on the backdrop around the detail strip closes it, as Esc does.
        Bind(MainSingle?.GetComponent<Button>());
        var keys = SceneObject.AddComponent<ZhuanListKeys>();
        keys.Columns = 3;
        keys.Scroll = grid?.GetComponentInParent<ScrollRect>();
        keys.Entries = CardsForKeys;
        // The grid ignores keys while the detail strip is open, or Enter would buy a card hidden
        // behind it. A missing MainSingle counts as closed.
        keys.Listening = () => ZhuanListKeys.InFront(this) && !(MainSingle?.ActiveSelf ?? false);
        if (item != null) item.SceneObject.SetActive(false);
        if (itemSingle != null) itemSingle.SceneObject.SetActive(false);
        ScreenUtil.SetActive(MainSingle, false);
        _moneyHub = ZhuankuaiMessage.Instance;
        if (_moneyHub != null) _moneyHub.OnMoney += ZhuanKuaiRefreshUI;
    }

    // The cards in the order the grid shows them; Enter buys (or takes into use) the highlighted ball.
    private List<(SceneObject, SceneObject)> CardsForKeys()
    {
        var cards = new List<(SceneObject, SceneObject)>();
        if (grid == null) return cards;
        foreach (var child in grid.Transform.Children)
        {
            var card = child.Owner.GetComponent<ZhuanShangdianItem>();
            // Inactive children and those without a buy button are left out, so the highlight
            // lands only on cards that can be acted on.
            if (card?.btnBuy != null && child.Owner.ActiveSelf) cards.Add((child.Owner, card.btnBuy.SceneObject));
        }
        return cards;
    }

    private void Bind(Button? button)
    {
        if (button == null) return;
        // The listener passes on the button's object because OnZhuankauiClick chooses its action
        // by that object's name; renaming it in the scene disconnects the button.
        var go = button.SceneObject;
        button.onClick.AddListener(() => OnZhuankauiClick(go));
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_moneyHub != null) _moneyHub.OnMoney -= ZhuanKuaiRefreshUI;
        _moneyHub = null;
    }

    public override void Show()
    {
        base.Show();
        SetUp();
        // Cards of an earlier show that was closed by another path are rebuilt, not duplicated.
        ZhuanKuaiClearItem();
        ZhuanKuaiLoadData();
        ZhuanKuaiLoadDataSingled();
        ZhuanKuaiRefreshUI();
    }

    // Card texts (ball names, sale tags) are set when the cards are built.
    protected override void OnLanguageChanged()
    {
        // A hidden shop needs no rebuild, since Show builds the cards anew.
        if (IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        // Read before the rebuild and applied again after it. The strip itself returns to its
        // starting position, which ZhuanKuaiLoadDataSingled sets.
        bool detailOpen = MainSingle != null && MainSingle.ActiveSelf;
        ZhuanKuaiClearItem();
        ZhuanKuaiLoadData();
        ZhuanKuaiLoadDataSingled();
        ScreenUtil.SetActive(MainSingle, detailOpen);
        ZhuanKuaiRefreshUI();
    }

    public override void ZhuanKuaiRefreshUI() => ScreenUtil.SetText(txtMoney, ScreenUtil.Int(Data.ZhuanKuaiMoney));

    public void ZhuanKuaiLoadData()
    {
        if (grid == null || item == null) return;
        int n = Data.dicBall.Count;
        // Rounds up to whole rows: 4 balls give (4 + 2) / 3 = 2 rows, a height of 2 * 440 + 15 =
        // 895 and a y of -447, as integer division drops the half.
        int rows = (n + 2) / 3;
        int height = rows * CardHeight + (rows - 1) * CardSpacing;
        if (grid.Transform is RectTransform rt)
        {
            rt.SizeDelta = new Vector2(GridWidth, height);
            ScreenUtil.SetLocal(rt, new Vector2(0, -height / 2));
        }
        foreach (var ball in Data.dicBall.Values)
        {
            var card = SceneObject.Instantiate(item, grid.Transform);
            card.ZhuankauiInit(ball, this);
            dicItem[ball.id] = card;
        }
    }

    public void ZhuanKuaiLoadDataSingled()
    {
        if (gridSingle == null || itemSingle == null) return;
        int width = StripWidth;
        if (gridSingle.Transform is RectTransform rt)
        {
            rt.SizeDelta = new Vector2(width, DetailHeight);
            ScreenUtil.SetLocal(rt, new Vector2(width / 2, 650));
        }
        foreach (var ball in Data.dicBall.Values)
        {
            var card = SceneObject.Instantiate(itemSingle, gridSingle.Transform);
            card.ZhuankauiInit(ball, this);
            dicItemSingle[ball.id] = card;
        }
    }

    public void ZhuanKuaiReFresh(int id, LockType type) => ReFreshIn(dicItem, id, type);

    public void ZhuanKuaiReFreshSingled(int id, LockType type) => ReFreshIn(dicItemSingle, id, type);

    private static void ReFreshIn(Dictionary<int, ZhuanShangdianItem> cards, int id, LockType type)
    {
        // An id without a card is passed over, as happens for a ball outside the catalogue or once
        // the cards have been cleared.
        if (!cards.TryGetValue(id, out var card) || card._ballInfo == null) return;
        card._ballInfo.lockType = type;
        card.ZhuankauiReFresh();
    }

    /// <summary>
    /// The old ball is released before the new one is marked. When both ids are equal the ball
    /// passes through Own and ends as Used; the reverse order would leave the selected ball marked
    /// Own. Selection listeners run last, so they find the new id and states in place.
    /// </summary>
    public void mGetItem(int oldid, int id)
    {
        ZhuanKuaiReFresh(oldid, LockType.Own);
        ZhuanKuaiReFreshSingled(oldid, LockType.Own);
        // The catalogue records are shared with the cards; keep them right even for balls without a card.
        if (Data.dicBall.TryGetValue(oldid, out var old)) old.lockType = LockType.Own;
        Data.ZhuanKuaiSelectBall = id;
        if (Data.dicBall.TryGetValue(id, out var now)) now.lockType = LockType.Used;
        ZhuanKuaiReFreshSingled(id, LockType.Used);
        ZhuanKuaiReFresh(id, LockType.Used);
        ZhuankuaiMessage.Instance?.OnSelectBall?.Invoke();
    }

    public void ZhuanKuaiOnBuyClick(SceneObject? go, ZhuanInfo ball)
    {
        // No coins move for an owned ball. Picking the one already in use runs the same path and
        // leaves it Used.
        if (ball.lockType is LockType.Own or LockType.Used)
        {
            ZhuankuaiSound.Instance?.ZhuanButtonDown();
            mGetItem(Data.selectBall, ball.id);
            return;
        }
        int price = ball.cost;
        if (Data.ZhuanKuaiMoney > price)
        {
            ZhuankuaiSound.Instance?.ZhuanPlayBuy();
            // Payment and ownership come before mGetItem, so its selection listeners run when the
            // ball is already paid for and recorded.
            Data.ZhuanKuaiAddMoney(-price);
            ZhuankuaiBallLoads.Instance?.AddPlayerOwnBall(ball.id);
            mGetItem(Data.selectBall, ball.id);
            ZhuanKuaiRefreshUI();
            ZhuankauiChengjiu.Instance?.ReportAchievementGetBallZhuankuai();
            ZhuankuaiReports.ZhuanKuaiEventReport("购买小球：" + ScreenUtil.GetText(ball.name));
            ZhuankuaiMessage.Instance?.OnMoney?.Invoke();
        }
        else
        {
            ZhuankuaiSound.Instance?.ZhuanButtonDown();
            ZhuankuaiView.Instance?.ShowPop(ZhuankuaiView.ViewType.v_Purchase, true);
        }
    }

    public void ZhuanKuaiOnAboutClick(SceneObject? go, ZhuanInfo ball)
    {
        ScreenUtil.SetActive(MainSingle, true);
        // Goes by ball.index, the place in the strip, not by id. With 3 balls the strip is 2440
        // wide: index 0 gives 1220 - 380 = 840 and index 1 gives 20, a step of 820 for one card
        // and its gap.
        if (gridSingle?.Transform is RectTransform rt) ScreenUtil.SetLocal(rt, new Vector2(AboutX(ball.index), 650));
        // Stopped after the move, so that a snap still under way does not carry the strip off the
        // chosen card.
        gridSingle?.GetComponentInParent<ZhuanStripSnap>()?.Stop();
    }

    /// <summary>Local x of the strip that brings the detail card of a catalogue index into view.</summary>
    public float AboutX(int index) => StripWidth / 2 - 820 * index - 380;

    public void ZhuanKuaiClearItem()
    {
        foreach (var card in dicItem.Values) SceneObject.Destroy(card.SceneObject);
        foreach (var card in dicItemSingle.Values) SceneObject.Destroy(card.SceneObject);
        // Emptied so that ReFreshIn cannot reach a destroyed card; a purchase reported after the
        // shop closes then changes only the catalogue and the selection.
        dicItem.Clear();
        dicItemSingle.Clear();
    }

    public void OnPurchaseSuccess(string id)
    {
        // An id that is not a whole number selects nothing, yet the balance is still redrawn.
        if (int.TryParse(id, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var ballId))
            mGetItem(Data.selectBall, ballId);
        ZhuanKuaiRefreshUI();
    }

    public override void OnZhuankauiClick(SceneObject go)
    {
        base.OnZhuankauiClick(go);
        switch (go.Name)
        {
            case "back":
                // Back closes one layer at a time: an open detail strip first, and the shop itself
                // on the next press.
                if (MainSingle != null && MainSingle.ActiveSelf)
                {
                    MainSingle.SetActive(false);
                    return;
                }
                ZhuanKuaiClearItem();
                ZhuankuaiView.Instance?.ShowPop(ZhuankuaiView.ViewType.v_Shop, false);
                break;
            case "MainSingle":
                ScreenUtil.SetActive(MainSingle, false);
                break;
            case "purchase":
                ZhuankuaiView.Instance?.ShowPop(ZhuankuaiView.ViewType.v_Purchase, true);
                break;
        }
    }
}
