using System.Collections;
using System.Numerics;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Achievements;
using Zhuankuai.Game.Play;
using Zhuankuai.Game.Profile;
using Zhuankuai.Game.Services;

namespace Zhuankuai.Game.Screens;

/// <summary>
/// The display over the board while a game runs: levels, coins, play time, pause and coin-store
/// buttons, the paid speed-up and recall, touch markers, the aiming hint and the coin animations.
/// </summary>
public sealed class ZhuankuaiMainGame : ZhuanViewBase
{
    public Text? txtScore;
    public Text? txtLevel;
    public Text? txtMoney;
    public Text? txtTime;
    public Text? txtSpeed;
    public SceneObject? btnSpeed;
    public SceneObject? btnCollected;
    public RectTransform? touchpoint;
    public RectTransform? touchpointmouse;
    public SceneObject? clearitem;
    public SceneObject? hand;
    public Text? txtGuide;
    public Text? txtMoneyCost;
    [NonSerializedState] public List<SceneObject> lstTxtMoney = new();
    public SceneObject? targetMoney;
    public SceneObject? targetFly;
    public int txtmoneyIndex;
    public Vector2 touchsize;
    public Vector3 costMoenytarget;

    private static readonly Vector3 OffScreen = new(2000, 2000, 0);

    // The coin pool: the first slots take picked-up coins in turn, the rest the clear's shower.
    private const int PickUpCoinSlots = 10, ShowerCoinSlots = 10;

    private static ZhuanKuaiData Data => ZhuanKuaiData.Instance!;

    protected override string[] ClickPaths => ["Image/pause", "Image/btnspeed", "Image/btnCollected", "Image/money/purchase"];

    protected override void SetUpScreen()
    {
        btnSpeed = ScreenUtil.Child(this, "Image/btnspeed");
        btnCollected = ScreenUtil.Child(this, "Image/btnCollected");
        ScreenUtil.SetActive(btnSpeed, false);
        ScreenUtil.SetActive(btnCollected, false);
        touchpoint = ScreenUtil.Child(this, "touchpoint")?.Transform as RectTransform;
        touchpointmouse = ScreenUtil.Child(this, "touchpointmouse")?.Transform as RectTransform;
        if (touchpoint != null) touchpoint.Position = new Vector3(2000, 2000, 11);
        if (touchpointmouse != null) touchpointmouse.Position = new Vector3(2000, 2000, -11);

        txtScore = ScreenUtil.Child<Text>(this, "Image/Top_local/score");
        txtLevel = ScreenUtil.Child<Text>(this, "Image/Level");
        txtMoney = ScreenUtil.Child<Text>(this, "Image/money/money");
        txtTime = ScreenUtil.Child<Text>(this, "time");
        txtSpeed = ScreenUtil.Child<Text>(this, "Image/btnspeed/Speed");
        clearitem = ScreenUtil.Child(this, "clear");
        hand = ScreenUtil.Child(this, "guide/hand");
        txtGuide = ScreenUtil.Child<Text>(this, "guide/text");
        txtMoneyCost = ScreenUtil.Child<Text>(this, "Image/money/moneycost");
        targetFly = ScreenUtil.Child(this, "Image/money/moneyimage");
        ScreenUtil.SetActive(hand, false);
        ScreenUtil.SetActive(txtGuide, false);
        ScreenUtil.SetActive(txtMoneyCost, false);

        var moneyadd = ScreenUtil.Child(this, "moneyadd");
        targetMoney = moneyadd?.Find("money");
        if (moneyadd != null && targetMoney != null)
        {
            targetMoney.SetActive(false);
            for (int i = 0; i < PickUpCoinSlots + ShowerCoinSlots; i++)
            {
                var coin = SceneObject.Instantiate(targetMoney, moneyadd.Transform);
                coin.Transform.LocalPosition = Vector3.Zero;
                coin.Transform.LocalScale = Vector3.One;
                coin.SetActive(false);
                lstTxtMoney.Add(coin);
            }
            coinFlying = new bool[lstTxtMoney.Count];
            if (targetFly != null) targetMoney.Transform.Position = targetFly.Transform.Position;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (touchpointmouse != null)
        {
            touchpointmouse.AnchoredPosition = new Vector2(OffScreen.X, OffScreen.Y);
            if (touchpoint != null) touchpoint.AnchoredPosition = new Vector2(OffScreen.X, OffScreen.Y);
        }
        var hub = Subscribe();
        if (hub == null) return;
        hub.OnData += ZhuanKuaiRefreshUI;
        hub.OnSpeed += OnZhuanKuaiSpeed;
        hub.OnShowTouch += OnZhuanKuaiTouchPoint;
        hub.OnShowTouchMouse += OnTouchPointMouse;
        hub.OnGuide += ZhuanKuaiOnGuide;
        hub.OnTimeInGame += OnZhuanKuaiTimeInGame;
        hub.OnClear += OnZhuanKuaiClear;
        hub.OnMoneyC += ZhuanKuaiOnCost;
        hub.OnMoneyA += ZhuanKuaiOnMoneyAdd;
        hub.OnBuy += OnZhuanKuaiBuyCoins;
        hub.OnWrongWayDrag += OnZhuanKuaiWrongWay;
    }

    protected override void OnDisable()
    {
        var hub = Unsubscribe();
        if (hub == null) return;
        hub.OnData -= ZhuanKuaiRefreshUI;
        hub.OnSpeed -= OnZhuanKuaiSpeed;
        hub.OnShowTouch -= OnZhuanKuaiTouchPoint;
        hub.OnShowTouchMouse -= OnTouchPointMouse;
        hub.OnGuide -= ZhuanKuaiOnGuide;
        hub.OnTimeInGame -= OnZhuanKuaiTimeInGame;
        hub.OnClear -= OnZhuanKuaiClear;
        hub.OnMoneyC -= ZhuanKuaiOnCost;
        hub.OnMoneyA -= ZhuanKuaiOnMoneyAdd;
        hub.OnBuy -= OnZhuanKuaiBuyCoins;
        hub.OnWrongWayDrag -= OnZhuanKuaiWrongWay;
    }

    public override void ZhuanKuaiRefreshUI()
    {
        foreach (var coin in lstTxtMoney) coin.SetActive(false);
        Array.Clear(coinFlying);
        // Given characters: a level past the made-once texts (a long game) makes no string mid-volley.
        ScreenUtil.SetNumberText(txtScore, ZhuakuaiStaticData.TopLevel);
        ScreenUtil.SetNumberText(txtLevel, ZhuakuaiStaticData.Level);
        ScreenUtil.SetNumberText(txtMoney, CoinsOnShow());
        ScreenUtil.SetDurationText(txtTime, Data.gameTimeInGame);
        ScreenUtil.SetText(txtSpeed, SpeedText(Data.speedLevel));
    }

    private static readonly string?[] SpeedTexts = new string?[8];

    /// <summary>"x1", "x2", "x4" … for a speed level; made once per level.</summary>
    private static string SpeedText(int level) =>
        level is >= 1 and <= 8
            ? SpeedTexts[level - 1] ??= "x" + ScreenUtil.Int(1 << (level - 1))
            : "x" + ScreenUtil.Int(1 << (level - 1));

    /// <summary>Screen pixels to canvas units of the 1080-wide reference layout.</summary>
    private static float CanvasScale => Screen.Width > 0 ? Screen.Width / 1080f : 1f;

    public void OnZhuanKuaiTouchPoint(Vector2 p) => PlaceMarker(touchpoint, p);

    public void OnTouchPointMouse(Vector2 p) => PlaceMarker(touchpointmouse, p);

    private void PlaceMarker(RectTransform? marker, Vector2 p)
    {
        if (marker == null) return;
        // The off-screen value stays off screen at any scale; real positions follow the canvas scale
        // so the marker sits under the pointer in any window size.
        marker.AnchoredPosition = (p - touchsize) / CanvasScale;
    }

    private int CoinsOnShow() => StoredBounds.AddCoins(Data.money, Data.MoneyTemp);

    public void OnZhuanKuaiSpeed(bool show)
    {
        ScreenUtil.SetActive(btnSpeed, show);
        ScreenUtil.SetActive(btnCollected, show);
        Data.speedLevel = 1;
        if (show) Tint(btnCollected, Data.money < Data.cellectCost);
        ZhuanKuaiRefreshUI();
    }

    private static void Tint(SceneObject? button, bool grey)
    {
        var image = button?.Find("Image")?.GetComponent<Graphic>();
        if (image != null) image.color = grey ? ScreenUtil.Grey : Color.White;
    }

    public override void OnZhuankauiClick(SceneObject go)
    {
        // No base click sound on this screen.
        string suffix = string.Empty;
        switch (go.Name)
        {
            case "btnspeed":
                if (Data.speedLevel + 1 == Data.speedLevelMax)
                {
                    if (Data.money >= Data.speed4Cost)
                    {
                        Data.ZhuanKuaiAddMoney(-Data.speed4Cost);
                        StartRoutine(CostFlight(-Data.speed4Cost));
                        speedZhuanKuaiAdd();
                        suffix = " x4";
                    }
                    else if (Data.ShowNoAdBtn)
                    {
                        PauseGame();
                        ZhuankuaiView.Instance?.ShowPop(ZhuankuaiView.ViewType.v_Purchase, true);
                    }
                }
                else
                {
                    speedZhuanKuaiAdd();
                    Tint(btnSpeed, Data.money < Data.speed4Cost);
                    suffix = " x2";
                }
                break;
            case "pause":
                PauseGame();
                ZhuankuaiView.Instance?.ShowPop(ZhuankuaiView.ViewType.v_Pause, true);
                ZhuankuaiDK.Instance?.ZhuanKuaiAdInterstitialAd();
                break;
            case "btnCollected":
                if (Data.money >= Data.cellectCost)
                {
                    ScreenUtil.SetActive(btnCollected, false);
                    Data.ZhuanKuaiAddMoney(-Data.cellectCost);
                    StartRoutine(CostFlight(-Data.cellectCost));
                    ControllerGameMain.Instance?.ZhuanKuaiCollected();
                    ZhuanKuaiRefreshUI();
                }
                else if (Data.ShowNoAdBtn)
                {
                    PauseGame();
                    ZhuankuaiView.Instance?.ShowPop(ZhuankuaiView.ViewType.v_Purchase, true);
                }
                break;
            case "purchase":
                if (Data.ShowNoAdBtn) PauseGame();
                ZhuankuaiView.Instance?.ShowPop(ZhuankuaiView.ViewType.v_Purchase, true);
                break;
        }
        ZhuankuaiReports.ZhuanKuaiEventReport(go.Name + suffix + go.Name);
    }

    private static void PauseGame()
    {
        ControllerGameMain.Instance?.ZhuanKuaimPauseGame(true);
    }

    public void speedZhuanKuaiAdd()
    {
        Data.speedLevel = Data.speedLevel < Data.speedLevelMax ? Data.speedLevel + 1 : 1;
        ZhuanKuaiRefreshUI();
        ControllerGameMain.Instance?.TimeScale(1 << (Data.speedLevel - 1));
    }

    public void ZhuanKuaiOnMoneyAdd(Vector3 worldPosition, int amount)
    {
        if (txtmoneyIndex < lstTxtMoney.Count) FlyCoin(txtmoneyIndex, worldPosition, true);
        txtmoneyIndex = txtmoneyIndex < PickUpCoinSlots - 1 ? txtmoneyIndex + 1 : 0;
    }

    public ZhuankuaiMainGame()
    {
        touchsize = new Vector2(Screen.Width / 2, Screen.Height / 2);
        hideGuide = HideGuide;
    }

    public void ZhuanKuaiOnCost(int cost) => StartRoutine(CostFlight(cost));

    /// <summary>
    /// A spent (or returned) amount floats away from the coin counter (or into it) while the counter shows
    /// the coins left.
    /// </summary>
    private IEnumerator CostFlight(int cost)
    {
        var label = txtMoneyCost;
        if (label == null || txtMoney == null) yield break;
        var moneyPos = txtMoney.Transform.LocalPosition;
        var tr = label.Transform;
        tr.LocalPosition = cost < 0 ? moneyPos : moneyPos + new Vector3(10, -100, 1);
        costMoenytarget = cost < 0 ? moneyPos + new Vector3(10, 100, 1) : moneyPos;
        var target = costMoenytarget;
        label.text = ScreenUtil.Int(cost);
        ScreenUtil.SetNumberText(txtMoney, Data.money);
        label.SceneObject.SetActive(true);
        float dt = Time.DeltaTime;
        while (true)
        {
            if (tr.LocalPosition != target) tr.LocalPosition = Vector3.Lerp(tr.LocalPosition, target, 3f * dt);
            if (Vector3.Distance(tr.LocalPosition, target) <= 10f) break;
            yield return WaitForFixedStep.Instance;
            dt = PhysicsStepDelta;
        }
        label.SceneObject.SetActive(false);
    }

    // The coin slots in flight to the counter, stepped with the physics steps: coins fly in every volley,
    // several at once, and a coin's flight is only a position to move.
    private bool[] coinFlying = [];

    /// <summary>
    /// Sends a coin slot to the coin counter, from where it was picked up or from where it already is; the
    /// counter shows the coins with the turn's own once it lands. A slot sent again starts over.
    /// </summary>
    private void FlyCoin(int slot, Vector3 start, bool resetPosition)
    {
        var coin = lstTxtMoney[slot];
        if (resetPosition)
        {
            var screen = ProjectToScreen(start);
            var scales = ZhuanKuaiGetScales();
            coin.Transform.LocalPosition = new Vector3(screen.X / scales.X, screen.Y / scales.Y, 0);
        }
        coin.SetActive(true);
        coinFlying[slot] = true;
        StepCoin(slot, Time.DeltaTime);
    }

    protected override void FixedUpdate()
    {
        for (int slot = 0; slot < coinFlying.Length; slot++)
            if (coinFlying[slot]) StepCoin(slot, PhysicsStepDelta);
    }

    private void StepCoin(int slot, float dt)
    {
        var coin = lstTxtMoney[slot];
        if (targetMoney != null)
        {
            var tr = coin.Transform;
            var target = targetMoney.Transform.LocalPosition;
            if (tr.LocalPosition != target) tr.LocalPosition = Vector3.Lerp(tr.LocalPosition, target, 10f * dt);
            if (Vector3.Distance(tr.LocalPosition, target) > 10f) return;
        }
        coinFlying[slot] = false;
        coin.SetActive(false);
        ScreenUtil.SetNumberText(txtMoney, CoinsOnShow());
    }

    private static Vector3 ProjectToScreen(Vector3 world)
    {
        var camera = Camera.Main;
        camera = ControllerGameMain.Instance?.cameraMain ?? camera;
        return camera != null ? camera.WorldToScreenPoint(world) : world;
    }

    /// <summary>The time a physics step advances: what a routine resumed by one moves by.</summary>
    private static float PhysicsStepDelta => Time.FixedDeltaTime;

    /// <summary>Screen pixels per reference unit, per axis.</summary>
    public static Vector2 ZhuanKuaiGetScales() => new(Screen.Width / 1080f, Screen.Height / 1920f);

    public void OnZhuanKuaiClear()
    {
        Data.ZhuanKuaiClearCount = StoredBounds.Increment(Data.clearCount);
        ZhuankauiChengjiu.Instance?.ZhuankuaiReportAchievementClear();
        Paihangbangler.Instance?.PaiReportClearCount();
        if (clearitem != null)
        {
            clearitem.SetActive(true);
            clearitem.GetComponent<TweenAnimation>()?.Play();
        }
        StartRoutine(CoinShower(ShowerCoinSlots));
    }

    /// <summary>
    /// The clear's reward: coins burst from the middle of the screen towards a row for a second, then each
    /// flies to the counter and the coins are paid.
    /// </summary>
    private IEnumerator CoinShower(int count)
    {
        var coins = lstTxtMoney;
        count = Math.Min(count, Math.Max(0, coins.Count - PickUpCoinSlots));
        for (int j = 0; j < count; j++)
        {
            coins[PickUpCoinSlots + j].Transform.LocalPosition = new Vector3(540, 960, 0);
            coins[PickUpCoinSlots + j].SetActive(true);
        }
        float dt = Time.DeltaTime;
        for (float elapsed = 0f; elapsed < 1f; elapsed += dt, dt = PhysicsStepDelta)
        {
            for (int j = 0; j < count; j++)
            {
                var tr = coins[PickUpCoinSlots + j].Transform;
                tr.LocalPosition = Vector3.Lerp(tr.LocalPosition, new Vector3(100 * (j + 1), 600, 1), 10f * dt);
            }
            yield return WaitForFixedStep.Instance;
        }
        for (int j = 0; j < count; j++) FlyCoin(PickUpCoinSlots + j, Vector3.Zero, false);
        Data.ZhuanKuaiAddMoney(count);
    }

    public void ZhuanKuaiOnGuide(bool show)
    {
        if (show)
        {
            AimHand();
            ScreenUtil.SetActive(hand, true);
            var text = GuideText(ZhuakuaiStaticData.Level);
            if (text != null && txtGuide != null)
            {
                txtGuide.text = text;
                txtGuide.SceneObject.SetActive(true);
            }
            return;
        }
        ScreenUtil.SetActive(hand, false);
        if (txtGuide == null || !txtGuide.SceneObject.ActiveSelf) return;
        int level = ZhuakuaiStaticData.Level;
        var lose = ScreenUtil.GetText("slidedownyoulose" + ScreenUtil.Int(level));
        if (lose == null) return;
        txtGuide.text = lose.Replace("\\n", "\n", StringComparison.Ordinal);
        Invoke(hideGuide, level + 1);
    }

    private readonly Action hideGuide;

    private static bool ControlTypeDown => ZhuanKuaiData.Instance?.controlTypeDown ?? true;

    /// <summary>
    /// The hint for a level in the control mode in use: the drag-up mode has its own wording wherever the
    /// hint names a direction; the first hint also names the keys.
    /// </summary>
    public static string? GuideText(int level)
    {
        string number = ScreenUtil.Int(level);
        string? text = ControlTypeDown ? null : ScreenUtil.GetText("feel_slideup" + number);
        text ??= ScreenUtil.GetText("slidedown" + number);
        if (text == null) return null;
        if (level == 1 && ScreenUtil.GetText("feel_keyhint") is { Length: > 0 } keys) text += "\\n" + keys;
        return text.Replace("\\n", "\n", StringComparison.Ordinal);
    }

    // The hand shows the drag of the control mode in use: down and away from the target, or up towards it.
    private static readonly Vector4 HandHigh = new(0, -150, 0, 0);
    private static readonly Vector4 HandLow = new(0, -450, 0, 0);

    private void AimHand()
    {
        var tween = hand?.GetComponent<TweenAnimation>();
        if (tween == null) return;
        var (from, to) = ControlTypeDown ? (HandHigh, HandLow) : (HandLow, HandHigh);
        bool first = true;
        foreach (var step in tween.steps)
        {
            if (step.kind != TweenKind.AnchorMove) continue;
            // The first move only places the finger where the drag begins.
            step.from = from;
            step.to = first ? from : to;
            first = false;
        }
    }

    /// <summary>A drag that aims only in the other mode: say how this mode aims and where to switch.</summary>
    public void OnZhuanKuaiWrongWay()
    {
        string key = ControlTypeDown ? "feel_wrongway_down" : "feel_wrongway_up";
        var text = ScreenUtil.GetText(key);
        if (text == null || txtGuide == null) return;
        // The same text comes back drag after drag: it is turned into lines once.
        if (!ReferenceEquals(text, wrongWaySource))
        {
            wrongWaySource = text;
            wrongWayText = text.Replace("\\n", "\n", StringComparison.Ordinal);
        }
        txtGuide.text = wrongWayText;
        txtGuide.SceneObject.SetActive(true);
        wrongWayHideIn = WrongWaySeconds;
    }

    public const float WrongWaySeconds = 3.5f;
    private string? wrongWaySource;
    private string wrongWayText = string.Empty;
    private float wrongWayHideIn = -1;

    // A dark plate behind the hint's text keeps it readable over the blocks; it follows the text's
    // visibility and height (measured only when the text changes).
    private SceneObject? guideBack;
    private string? guideBackFor;

    private void FollowGuideText()
    {
        if (txtGuide == null) return;
        guideBack ??= ScreenUtil.Child(this, "guide/back");
        if (guideBack == null) return;
        bool shown = txtGuide.SceneObject.ActiveSelf;
        if (guideBack.ActiveSelf != shown) guideBack.SetActive(shown);
        if (!shown || ReferenceEquals(guideBackFor, txtGuide.text)) return;
        guideBackFor = txtGuide.text;
        if (guideBack.Transform is RectTransform plate && txtGuide.Transform is RectTransform text)
        {
            float height = txtGuide.PreferredHeight + 50f;
            plate.SizeDelta = new Vector2(plate.SizeDelta.X, height);
            plate.AnchoredPosition = text.AnchoredPosition;
        }
    }

    protected override void Update()
    {
        FollowGuideText();
        if (wrongWayHideIn < 0) return;
        // Real seconds: the hint is read at the player's pace, whatever the speed-up.
        wrongWayHideIn -= Time.UnscaledDeltaTime;
        if (wrongWayHideIn > 0) return;
        wrongWayHideIn = -1;
        ScreenUtil.SetActive(txtGuide, false);
    }

    private void HideGuide() => ScreenUtil.SetActive(txtGuide, false);

    public void OnZhuanKuaiTimeInGame() => ScreenUtil.SetDurationText(txtTime, Data.gameTimeInGame);

    public void OnZhuanKuaiBuyCoins()
    {
        ScreenUtil.SetNumberText(txtMoney, CoinsOnShow());
        ZhuankuaiView.Instance?.ShowPop(ZhuankuaiView.ViewType.v_Purchase, false);
    }
}
