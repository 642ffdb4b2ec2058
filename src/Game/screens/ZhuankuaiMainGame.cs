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
            for (int i = 0; i < 20; i++)
            {
                var coin = SceneObject.Instantiate(targetMoney, moneyadd.Transform);
                coin.Transform.LocalPosition = Vector3.Zero;
                coin.Transform.LocalScale = Vector3.One;
                coin.SetActive(false);
                lstTxtMoney.Add(coin);
            }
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
                        costFlights.Free().Start(-Data.speed4Cost);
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
                    costFlights.Free().Start(-Data.cellectCost);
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
        ZhuankuaiReports.ZhuanKuaiEventReport(ClickReport(go.Name, suffix));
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
        if (txtmoneyIndex < lstTxtMoney.Count)
            coinFlights.Free().Start(lstTxtMoney[txtmoneyIndex], worldPosition, true);
        txtmoneyIndex = txtmoneyIndex < 9 ? txtmoneyIndex + 1 : 0;
    }

    // Coins fly in every volley and several at once: one step object per coin made ahead, and room for the
    // ten pick-up slots to be taken again while their coins still fly; more only past that.
    private const int CoinFlightsAhead = 30;
    private readonly ReusableRoutines<CoinFlight> coinFlights;
    private readonly ReusableRoutines<CoinShower> coinShowers;
    private readonly ReusableRoutines<CostFlight> costFlights;

    public ZhuankuaiMainGame()
    {
        touchsize = new Vector2(Screen.Width / 2, Screen.Height / 2);
        coinFlights = new ReusableRoutines<CoinFlight>(() => new CoinFlight(this), ahead: CoinFlightsAhead);
        coinShowers = new ReusableRoutines<CoinShower>(() => new CoinShower(this), ahead: 1);
        hideGuide = HideGuide;
        costFlights = new ReusableRoutines<CostFlight>(() => new CostFlight(this), ahead: 2);
    }

    public void ZhuanKuaiOnCost(int cost) => costFlights.Free().Start(cost);

    /// <summary>
    /// A spent (or returned) amount floats away from the coin counter (or into it) while the counter shows
    /// the coins left. The speed-up and the recall are bought during a volley: one reusable object.
    /// </summary>
    private sealed class CostFlight : ReusableRoutine
    {
        private readonly ZhuankuaiMainGame _view;
        private int _cost;
        private Vector3 _target;
        private bool _begun;

        public CostFlight(ZhuankuaiMainGame view) => _view = view;

        public void Start(int cost)
        {
            _cost = cost;
            Run(_view);
        }

        protected override void Rewind() => _begun = false;

        public override bool MoveNext()
        {
            var view = _view;
            var label = view.txtMoneyCost;
            float dt;
            if (!_begun)
            {
                _begun = true;
                if (label == null || view.txtMoney == null) return false;
                var moneyPos = view.txtMoney.Transform.LocalPosition;
                var placed = label.Transform;
                if (_cost < 0)
                {
                    placed.LocalPosition = moneyPos;
                    view.costMoenytarget = moneyPos + new Vector3(10, 100, 1);
                }
                else
                {
                    placed.LocalPosition = moneyPos + new Vector3(10, -100, 1);
                    view.costMoenytarget = moneyPos;
                }
                _target = view.costMoenytarget;
                label.text = CostText(_cost);
                ScreenUtil.SetNumberText(view.txtMoney, Data.money);
                label.SceneObject.SetActive(true);
                dt = Time.DeltaTime;
            }
            else
            {
                dt = PhysicsStepDelta;
            }
            var tr = label!.Transform;
            if (tr.LocalPosition != _target) tr.LocalPosition = Vector3.Lerp(tr.LocalPosition, _target, 3f * dt);
            if (Vector3.Distance(tr.LocalPosition, _target) > 10f)
            {
                Current = WaitForFixedStep.Instance;
                return true;
            }
            label.SceneObject.SetActive(false);
            return false;
        }
    }

    // The prices are spent again and again: each one's text ("-50") is made once.
    private static readonly Dictionary<int, string> CostTexts = new();

    private static string CostText(int cost)
    {
        if (cost >= 0) return ScreenUtil.Int(cost);
        if (CostTexts.TryGetValue(cost, out var text)) return text;
        text = ScreenUtil.Int(cost);
        if (CostTexts.Count < 64) CostTexts[cost] = text;
        return text;
    }

    // A click's analytics text: the button's name, what it bought, the name again; made once per kind.
    private static readonly Dictionary<(string Name, string Suffix), string> ClickReports = new();

    private static string ClickReport(string name, string suffix)
    {
        if (ClickReports.TryGetValue((name, suffix), out var text)) return text;
        text = name + suffix + name;
        if (ClickReports.Count < 64) ClickReports[(name, suffix)] = text;
        return text;
    }

    /// <summary>
    /// A coin flies to the coin counter, from where it was picked up or from where it already is; the
    /// counter shows the coins with the turn's own once it lands. One reusable object per flight.
    /// </summary>
    private sealed class CoinFlight : ReusableRoutine
    {
        private readonly ZhuankuaiMainGame _view;
        private SceneObject? _coin;
        private Vector3 _start;
        private bool _resetPosition;
        private bool _begun;

        public CoinFlight(ZhuankuaiMainGame view) => _view = view;

        public void Start(SceneObject coin, Vector3 start, bool resetPosition)
        {
            _coin = coin;
            _start = start;
            _resetPosition = resetPosition;
            Run(_view);
        }

        protected override void Rewind() => _begun = false;

        public override bool MoveNext()
        {
            var coin = _coin!;
            var tr = coin.Transform;
            float dt;
            if (!_begun)
            {
                _begun = true;
                if (_resetPosition)
                {
                    var screen = ProjectToScreen(_start);
                    var scales = ZhuanKuaiGetScales();
                    tr.LocalPosition = new Vector3(screen.X / scales.X, screen.Y / scales.Y, 0);
                }
                coin.SetActive(true);
                dt = Time.DeltaTime;
            }
            else
            {
                dt = PhysicsStepDelta;
            }
            if (_view.targetMoney != null)
            {
                var target = _view.targetMoney.Transform.LocalPosition;
                if (tr.LocalPosition != target) tr.LocalPosition = Vector3.Lerp(tr.LocalPosition, target, 10f * dt);
                if (Vector3.Distance(tr.LocalPosition, target) > 10f)
                {
                    Current = WaitForFixedStep.Instance;
                    return true;
                }
            }
            coin.SetActive(false);
            _coin = null;
            ScreenUtil.SetNumberText(_view.txtMoney, _view.CoinsOnShow());
            return false;
        }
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
        coinShowers.Free().Start(10);
    }

    /// <summary>
    /// The clear's reward: coins burst from the middle of the screen towards a row for a second, then each
    /// flies to the counter and the coins are paid. One reusable object.
    /// </summary>
    private sealed class CoinShower : ReusableRoutine
    {
        private readonly ZhuankuaiMainGame _view;
        private int _count;
        private float _elapsed;
        private bool _begun;

        public CoinShower(ZhuankuaiMainGame view) => _view = view;

        public void Start(int count)
        {
            _count = count;
            Run(_view);
        }

        protected override void Rewind()
        {
            _elapsed = 0f;
            _begun = false;
        }

        // Where the coin of place j in the row goes.
        private static Vector3 Target(int j) => new(100 * (j + 1), 600, 1);

        public override bool MoveNext()
        {
            var coins = _view.lstTxtMoney;
            float dt;
            if (!_begun)
            {
                _begun = true;
                _count = Math.Min(_count, Math.Max(0, coins.Count - 10));
                for (int j = 0; j < _count; j++)
                {
                    var coin = coins[10 + j];
                    coin.Transform.LocalPosition = new Vector3(540, 960, 0);
                    coin.SetActive(true);
                }
                dt = Time.DeltaTime;
            }
            else
            {
                dt = PhysicsStepDelta;
                if (_elapsed >= 1f) return Pay();
            }
            _elapsed += dt;
            for (int j = 0; j < _count; j++)
            {
                var tr = coins[10 + j].Transform;
                tr.LocalPosition = Vector3.Lerp(tr.LocalPosition, Target(j), 10f * dt);
            }
            Current = WaitForFixedStep.Instance;
            return true;
        }

        private bool Pay()
        {
            var coins = _view.lstTxtMoney;
            for (int j = 0; j < _count; j++)
                _view.coinFlights.Free().Start(coins[10 + j], Vector3.Zero, false);
            Data.ZhuanKuaiAddMoney(_count);
            return false;
        }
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
                LoseLinesAhead();
            }
            return;
        }
        ScreenUtil.SetActive(hand, false);
        if (txtGuide == null || !txtGuide.SceneObject.ActiveSelf) return;
        int level = ZhuakuaiStaticData.Level;
        var lose = ScreenUtil.GetText(LoseKey(level));
        if (lose == null) return;
        txtGuide.text = InLines(lose);
        Invoke(hideGuide, level + 1);
    }

    // The hint after a shot goes in the frame that fires, at whatever level the hint is still up: the keys
    // of the first levels are made with the type, their lines while the hint is shown.
    private static readonly string[] LoseKeys = Enumerable.Range(0, 8).Select(level => "slidedownyoulose" + ScreenUtil.Int(level)).ToArray();
    // By content: the text table is read again with every game scene, and its texts are then new strings.
    private const int GuideLinesKept = 64;
    private static readonly Dictionary<string, string> GuideLines = new(GuideLinesKept, StringComparer.Ordinal);
    private readonly Action hideGuide;

    private static string LoseKey(int level) =>
        (uint)level < (uint)LoseKeys.Length ? LoseKeys[level] : "slidedownyoulose" + ScreenUtil.Int(level);

    private static void LoseLinesAhead()
    {
        foreach (var key in LoseKeys)
            if (ScreenUtil.GetText(key) is { } lose) InLines(lose);
    }

    /// <summary>A table text with its "\\n" marks turned into lines, kept for the texts of the current language.</summary>
    private static string InLines(string text)
    {
        if (GuideLines.TryGetValue(text, out var lines)) return lines;
        lines = text.Replace("\\n", "\n", StringComparison.Ordinal);
        if (GuideLines.Count < GuideLinesKept) GuideLines[text] = lines;
        return lines;
    }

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
