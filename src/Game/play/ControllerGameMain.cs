using System.Collections;
using System.Globalization;
using System.Numerics;
using Zhuankuai.Engine.Physics;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Storage;
using Zhuankuai.Engine.Timing;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Achievements;
using Zhuankuai.Game.Grid;
using Zhuankuai.Game.Profile;
using Zhuankuai.Game.Screens;
using Zhuankuai.Game.Services;
using EngineInput = Zhuankuai.Engine.Input.Input;

namespace Zhuankuai.Game.Play;

/// <summary>
/// The turn loop: reads the pointer while a turn may be aimed, fires the volley, counts the balls that come
/// home, moves them to the new launch point and runs the end of every turn (row step, bookkeeping, saving).
/// Also the entry points the screens call: start, continue, new game, pause, revive, game over, recall.
/// </summary>
public sealed class ControllerGameMain : Singler<ControllerGameMain>, IAdPacingGame
{
    private static readonly Vector2 Away = new(2000, 2000);
    private static readonly WaitForSeconds SettleWait = new(0.1f);
    private static readonly WaitForSeconds BookWait = new(0.2f);
    // Grown at a turn's booking to the balls the volley fires (a stored count may be in the thousands).
    private static string?[] CountTexts = new string?[256];

    // Walls, floor and floor zone, with room for a few more the scene may hold.
    private const int SceneBodies = 16;

    /// <summary>Game seconds the end of a turn waits at most for extra balls still falling.</summary>
    public const float ExtraBallTimeout = 10f;

    public float Distence = 60;
    [NonSerializedState] public Vector2 forWard;
    [NonSerializedState] public Vector2 MouseDownPoint;
    [NonSerializedState] public Vector2 MouseUpPoint;
    [NonSerializedState] public bool ShowArrow;
    public SceneObject? ArrowMark;
    public TextMesh? ballcount;
    public SceneObject? ArrowPoint;
    public SceneObject? Arrow;
    [NonSerializedState] public SceneObject? GameMain;
    [NonSerializedState] public SceneObject? main;
    public Camera? cameraMain;
    [NonSerializedState] public int balls;
    [NonSerializedState] public Vector3 StartPoint;
    [NonSerializedState] public float speed;
    [NonSerializedState] public List<Transform> lstBallMove = new();
    [NonSerializedState] public float timeScaleTemp = 1;
    [NonSerializedState] public bool hasBallAdd;
    [NonSerializedState] public bool StartMoveDown;
    [NonSerializedState] public bool showVedioAD;
    [NonSerializedState] public bool showBall;
    [NonSerializedState] public List<Transform> lstBallDownMove = new();
    [NonSerializedState] public bool ButtonDownAr;
    [NonSerializedState] public float timeIdel;
    [NonSerializedState] public int guideCount;
    [NonSerializedState] public bool ShowGuided = true;
    [NonSerializedState] public float distance;

    /// <summary>
    /// An end-of-turn routine is already running for this turn. A recall and the last landing can both ask for
    /// one in the same frame; a second one would step the board down twice.
    /// </summary>
    [NonSerializedState] public bool turnEnding;

    /// <summary>The board has stepped down for this turn; the booking (and the storing of both) is still due.</summary>
    [NonSerializedState] public bool bookingPending;

    public int ZhuanKuaiBalls
    {
        get => balls;
        set
        {
            balls = value;
            if (ballcount != null) ballcount.Text = value > 0 ? CountText(value) : string.Empty;
        }
    }

    public bool ZhuanKuaiShowArrowLine
    {
        get => ShowArrow;
        set
        {
            Arrow?.SetActive(value);
            ShowArrow = value;
        }
    }

    private static string CountText(int value) =>
        value < CountTexts.Length ? CountTexts[value] ??= "x" + value.ToString(CultureInfo.InvariantCulture) : "x" + value.ToString(CultureInfo.InvariantCulture);

    private static ZhuanKuaiData? Profile => ZhuanKuaiData.Instance;

    private static GameState State
    {
        get => Profile?.mGameState ?? GameState.Start;
        set
        {
            if (Profile != null) Profile.ZhuanKuaiMGameState = value;
        }
    }

    private static ZhuankuaiLoads? Grid => ZhuankuaiLoads.Instance;

    private static ZhuankuaiBallLoads? Balls => ZhuankuaiBallLoads.Instance;

    private static ZhuankuaiMessage? Hub => ZhuankuaiMessage.Instance;

    private Vector3 LaunchPoint => new(ZhuakuaiStaticData.StartX, ZhuakuaiStaticData.StartY, 0);

    protected override void Awake()
    {
        GameMain = SceneObject.FindByName("GameMain");
        main = GameMain?.Find("main");
        main?.SetActive(false);
        StartPoint = LaunchPoint;
    }

    // ---- per frame ----

    protected override void Update()
    {
        bool onTop = BoardOnTop() && boardWasOnTop;
        // A press is the board's only while the board is the top layer: one that a screen opened over ends there.
        if (ButtonDownAr && !onTop) DropPress();
        if (State != GameState.InGame) return;
        ZhuanKuaiMoveToSPoint();
        if (!ZhuakuaiStaticData.CanShot) return;
        ZhuanKuaiShowGuides();
        var pointer = EngineInput.MousePosition;
        if (ButtonDownAr && !PointerOverWidget()) Hub?.OnShowTouchMouse?.Invoke(pointer);
        Grid?.StopRandomCube();
        // The board takes a press that began on it: not on a widget, and not in the frame a screen over it
        // closed (the press that closed it, or a key that pressed its button, is that screen's).
        if (EngineInput.GetMouseButtonDown(0) && onTop && !PointerOverWidget())
        {
            keyAim.Release();
            MouseDownPoint = pointer;
            Hub?.OnShowTouch?.Invoke(pointer);
            ButtonDownAr = true;
        }
        if (EngineInput.GetMouseButtonUp(0) && ButtonDownAr)
        {
            Hub?.OnShowTouch?.Invoke(Away);
            Hub?.OnShowTouchMouse?.Invoke(Away);
            if (ShowArrow)
            {
                MouseUpPoint = pointer;
                FireAim(AimVector(MouseDownPoint, MouseUpPoint));
                MouseDownPoint = Vector2.Zero;
            }
            else if (ButtonDownAr && DraggedTheOtherWay(pointer))
            {
                Hub?.OnWrongWayDrag?.Invoke();
            }
            ButtonDownAr = false;
        }
        if (!ButtonDownAr && KeyAiming(onTop)) return;
        if (!ZhuanKuaiCanShowArrow(pointer))
        {
            ZhuanKuaiShowArrowLine = false;
            return;
        }
        ZhuanKuaiShowArrowLine = true;
        forWard = AimVector(MouseDownPoint, pointer);
        Arrow?.Transform.SetUp(forWard);
    }

    /// <summary>
    /// Fires the volley in an aim direction (screen pixels, y up): what letting go of a shown arrow does, and
    /// what the fire key does, so both make the same shot.
    /// </summary>
    private void FireAim(Vector2 aim)
    {
        timeIdel = 0;
        if (Hub?.OnGuide is { } guide)
        {
            guide(false);
            ShowGuided = true;
        }
        forWard = aim;
        ZhuanKuaiShot();
        ZhuanKuaiShowArrowLine = false;
    }

    // A dialog of the platform over the game (an advert at a turn end, a rating prompt) is looked for once a
    // frame, here: it takes the keys and presses from the next frame on.
    protected override void LateUpdate() =>
        boardWasOnTop = BoardOnTop() && !ZhuanBackKey.CoveredFromAbove(ZhuankuaiView.Instance);

    /// <summary>The board was the top layer at the end of the last frame, with nothing of the platform over it.</summary>
    private bool boardWasOnTop;

    /// <summary>
    /// The board is the top layer that takes input: a game in play, with no screen or dialog over the game
    /// view (a switch to it hides the others as the cover is opaque, and the cover takes no presses).
    /// </summary>
    private static bool BoardOnTop() => State == GameState.InGame && GameDisplayOnTop();

    /// <summary>Ends a press the board will not see the end of, and what it shows.</summary>
    private void DropPress()
    {
        ButtonDownAr = false;
        MouseDownPoint = Vector2.Zero;
        Hub?.OnShowTouch?.Invoke(Away);
        Hub?.OnShowTouchMouse?.Invoke(Away);
        ZhuanKuaiShowArrowLine = false;
    }

    /// <summary>Aiming with the keys or a gamepad; true while they aim (the pointer is then not read for aiming).</summary>
    private bool KeyAiming(bool onTop)
    {
        // A fire puts the keys' aim away as it fires.
        bool fire = keyAim.Update(Time.DeltaTime);
        if (!keyAim.Active && !fire) return false;
        if (!onTop)
        {
            // A screen over the game (the coin store, say) takes the keys.
            ZhuanKuaiShowArrowLine = false;
            return true;
        }
        var direction = keyAim.Direction;
        if (Profile is { } profile) profile.CurrentLength = profile.MaxLength;
        if (fire)
        {
            FireAim(direction);
            return true;
        }
        ZhuanKuaiShowArrowLine = true;
        forWard = direction;
        Arrow?.Transform.SetUp(forWard);
        return true;
    }

    /// <summary>The keys' aim (public for the screens' hints and for tests).</summary>
    public KeyAim KeyAim => keyAim;

    private readonly KeyAim keyAim = new();

    private static bool GameDisplayOnTop()
    {
        var view = ZhuankuaiView.Instance;
        if (view == null) return true;
        foreach (var (type, v) in view.dicUI)
            if (type != ZhuankuaiView.ViewType.v_GameMain && v.Active && !v.IsDestroyed) return false;
        return true;
    }

    /// <summary>
    /// A long drag that would have aimed in the other control mode: the player expects the other mode and
    /// is told how this one works (and where to switch).
    /// </summary>
    private bool DraggedTheOtherWay(Vector2 current)
    {
        if (Vector2.Distance(MouseDownPoint, current) <= Distence * 2) return false;
        float dy = MouseDownPoint.Y - current.Y;
        float dx = MathF.Abs(MouseDownPoint.X - current.X);
        return ControlTypeDown ? dy < 0 && dx / -dy < 14 : dy > 0 && dx / dy < 14;
    }

    private static bool ControlTypeDown => Profile?.controlTypeDown ?? true;

    /// <summary>Drag-down mode shoots from the pointer towards the press point; the other mode the opposite way.</summary>
    private static Vector2 AimVector(Vector2 down, Vector2 current) => ControlTypeDown ? down - current : current - down;

    private static bool PointerOverWidget()
    {
        return EventSystem.Current?.IsPointerOverGameObject() ?? false;
    }

    public bool ZhuanKuaiCanShowArrow(Vector2 current)
    {
        distance = Vector2.Distance(MouseDownPoint, current);
        if (!ButtonDownAr || distance <= Distence) return false;
        var profile = Profile;
        if (profile != null)
        {
            float length = distance / Distence * profile.MinLength;
            if (length > profile.MaxLength) length = profile.MaxLength;
            if (length < profile.MinLength) length = profile.MinLength;
            profile.CurrentLength = length;
        }
        float dy = MouseDownPoint.Y - current.Y;
        float dx = MathF.Abs(MouseDownPoint.X - current.X);
        return ControlTypeDown ? dy > 0 && dx / dy < 14 : dy < 0 && dx / -dy < 14;
    }

    public void ZhuanKuaiShot()
    {
        if (!ZhuakuaiStaticData.CanShot || State != GameState.InGame) return;
        Hub?.OnShowTouch?.Invoke(Away);
        ZhuakuaiStaticData.LastTimes = Clock.Now;
        ZhuakuaiStaticData.PlayerBallOnGround = 0;
        ZhuakuaiStaticData.PlayerBallsFire = ZhuakuaiStaticData.PlayerBalls;
        ZhuakuaiStaticData.CanShot = false;
        turnEnding = false;
        Grid?.StartRandomCube();
        var balls = Balls;
        if (balls == null) return;
        if (balls.BallBox != null && ArrowMark != null) balls.BallBox.Transform.Position = ArrowMark.Transform.Position;
        if (forWard.LengthSquared() > 0) balls.ShootBall(Vector2.Normalize(forWard) * ZhuakuaiStaticData.speed);
    }

    // ---- landings and recall ----

    public void ZhuanKuaiBallDownGrounds(Transform ball)
    {
        if (ZhuakuaiStaticData.CanShot) return;
        if (ZhuakuaiStaticData.PlayerBallOnGround == 0)
        {
            // Kept in memory only until the turn is booked, so a stop mid-turn resumes from the last turn end.
            ZhuakuaiStaticData.sX = ball.Position.X;
            StartPoint = LaunchPoint;
            ball.LocalPosition = new Vector3(ball.LocalPosition.X, 0, 0);
        }
        else
        {
            lstBallMove.Add(ball);
        }
        ZhuakuaiStaticData.PlayerBallOnGround += 1;
        // Every ball the volley fired is home (the ball manager counts what it fires).
        if (ZhuakuaiStaticData.PlayerBallOnGround >= ZhuakuaiStaticData.PlayerBallsFire)
        {
            StartTurnEnd();
            TimeScale(1);
        }
    }

    /// <summary>
    /// Tells the physics world what the board's and the balls' pools hold (and the few bodies the scene has
    /// besides: walls, floor, the floor zone), so it is sized for them where copies are made, not in flight.
    /// </summary>
    public void DeclarePhysics() =>
        Physics2D.DeclareCapacity((Grid?.PhysicsBodies ?? 0) + SceneBodies, Balls?.PhysicsBodies(ZhuakuaiStaticData.PlayerBalls) ?? 0);

    /// <summary>
    /// The lists of balls going home get room for the whole volley before it flies (every fired ball, and
    /// the extra balls too when the volley is recalled), so a landing never grows them; the count's texts
    /// are made too.
    /// </summary>
    private void RoomForLandings()
    {
        int fired = Math.Max(Balls?.lstFireBall.Count ?? 0, ZhuakuaiStaticData.PlayerBalls);
        lstBallMove.EnsureCapacity(fired);
        lstBallDownMove.EnsureCapacity(fired + ZhuankuaiBallLoads.ExtraBallCount);
        // The count counts down as the balls leave: its texts are made now, not as each ball goes.
        if (CountTexts.Length <= fired) Array.Resize(ref CountTexts, Math.Min(fired + fired / 2, StoredBounds.BallsMax) + 1);
        for (int n = 1; n < fired && n < CountTexts.Length; n++) CountText(n);
    }

    public void ZhuanKuaiOnBallDonwGround(SceneObject ball)
    {
        hasBallAdd = false;
        showBall = false;
        lstBallDownMove.Add(ball.Transform);
    }

    public void ZhuanKuaiCollected()
    {
        Balls?.CollectedBalls();
        StartTurnEnd();
        TimeScale(1);
    }

    public void ZhuanKuaiOnBallCellected(SceneObject ball)
    {
        showBall = true;
        ZhuakuaiStaticData.Cellected = true;
        lstBallDownMove.Add(ball.Transform);
    }

    private void StartTurnEnd()
    {
        if (turnEnding) return;
        turnEnding = true;
        StartRoutine(TurnEnd());
    }

    // ---- balls going home ----

    public void ZhuanKuaiMoveToSPoint()
    {
        if (lstBallMove.Count > 0)
        {
            speed = MathF.Min(1f, Time.DeltaTime * 10);
            for (int i = 0; i < lstBallMove.Count; i++)
            {
                var t = lstBallMove[i];
                if (t.Owner.IsDestroyed)
                {
                    lstBallMove.RemoveAt(i);
                    continue;
                }
                if (MoveHome(t))
                {
                    t.Owner.SetActive(false);
                    lstBallMove.RemoveAt(i);
                }
            }
        }
        if (StartMoveDown && lstBallDownMove.Count > 0)
        {
            speed = MathF.Min(1f, Time.DeltaTime * 10);
            for (int i = 0; i < lstBallDownMove.Count; i++)
            {
                var t = lstBallDownMove[i];
                if (t.Owner.IsDestroyed)
                {
                    lstBallDownMove.RemoveAt(i);
                    continue;
                }
                if (MoveHome(t))
                {
                    t.Owner.SetActive(showBall);
                    showBall = false;
                    lstBallDownMove.RemoveAt(i);
                }
            }
        }
    }

    private bool MoveHome(Transform t)
    {
        t.Position = Vector3.Lerp(t.Position, StartPoint, speed);
        if (Vector3.Distance(t.Position, StartPoint) > 0.1f) return false;
        t.Position = StartPoint;
        return true;
    }

    // ---- end of turn ----

    /// <summary>
    /// The end of a turn, from the last ball home: the balls gather (an extra ball still falling is waited
    /// for, at most <see cref="ExtraBallTimeout"/>), the board steps down, and a moment later the turn is
    /// booked.
    /// </summary>
    private IEnumerator TurnEnd()
    {
        // No turn is booked while balls are still to leave (unless the player recalled them).
        while (Balls is { BallsToFire: > 0 } && !ZhuakuaiStaticData.Cellected) yield return WaitForEndOfFrame.Instance;
        StartMoveDown = true;
        yield return SettleWait;
        // An extra ball falls home in about two seconds; one that has not landed by far later never will,
        // and must not hold the turn open for ever.
        double extraDeadline = Time.ScaledTimeExact + ExtraBallTimeout;
        while (hasBallAdd && Time.ScaledTimeExact < extraDeadline) yield return WaitForEndOfFrame.Instance;
        if (hasBallAdd)
        {
            hasBallAdd = false;
            Balls?.HideExtraBalls();
        }
        while (lstBallMove.Count > 0 || lstBallDownMove.Count > 0) yield return WaitForEndOfFrame.Instance;
        if (!StepBoardDown()) yield break;
        yield return BookWait;
        BookAfterStep();
    }

    /// <summary>The board steps down once the balls are home; false when the turn ends here (left play, or the revive offer).</summary>
    private bool StepBoardDown()
    {
        if (State != GameState.InGame)
        {
            turnEnding = false;
            return false;
        }
        StartMoveDown = false;
        if (ArrowMark != null)
        {
            ArrowMark.SetActive(true);
            ArrowMark.Transform.Position = LaunchPoint;
        }
        PlaceCountLabel();
        Hub?.OnSpeed?.Invoke(false);
        // The board steps down at once, where the player sees it; the booking follows a moment later. Both
        // are stored as one step at that later moment, so a stop at any time resumes either before this turn
        // end or after it, never between the moved board and the booked balls and coins.
        bool goesOn = Grid?.StepRows() ?? true;
        if (!goesOn)
        {
            using (Prefs.Batch()) Grid?.SaveStep();
            turnEnding = false;
            ZhuanKuaiShowRelifeView();
            return false;
        }
        bookingPending = true;
        return true;
    }

    private void BookAfterStep()
    {
        BookPendingTurn();
        turnEnding = false;
        if (showVedioAD && State == GameState.InGame)
        {
            showVedioAD = false;
            ZhuankuaiDK.Instance?.ZhuanKuaiAdInterstitialAd();
        }
        else
        {
            var ads = ZhuanKuaiAD.Instance;
            if (ads == null || (!ads.ZhuanKuaiMoveSkip() && !ads.ZhuanKuaiMoveGetMoeny())) Profile?.ShowZhuanKuaiGuid();
        }
    }

    /// <summary>Books a turn whose row step is shown but not yet stored, and stores both together.</summary>
    private void BookPendingTurn()
    {
        if (!bookingPending) return;
        bookingPending = false;
        using (Prefs.Batch())
        {
            Grid?.SaveStep();
            ZhuanKuaiLevelNumbUp();
        }
    }

    public void ZhuanKuaiLevelNumbUp()
    {
        var profile = Profile;
        ZhuakuaiStaticData.AddPlayerBalls(ZhuanKuaiData.PlayerBallsTemp);
        if (profile != null)
        {
            profile.ZhuanKuaiAddMoney(profile.MoneyTemp);
            profile.ZhuanKuaiMoneyInGame = StoredBounds.AddCoins(profile.moneyInGame, profile.MoneyTemp);
            profile.MoneyTemp = 0;
        }
        ZhuanKuaiData.PlayerBallsTemp = 0;
        ZhuanKuaiBalls = ZhuakuaiStaticData.PlayerBalls;
        Grid?.ClearCube(0);
        ZhuakuaiStaticData.Cellected = false;
        ZhuakuaiStaticData.CanShot = true;
        Balls?.LevelUp();
        Balls?.FillPoolAhead();
        RoomForLandings();
        ZhuakuaiStaticData.TotalLevel = StoredBounds.Increment(ZhuakuaiStaticData.TotalLevel);
        if (ZhuakuaiStaticData.Level > ZhuakuaiStaticData.TopLevel)
        {
            ZhuakuaiStaticData.TopLevel = ZhuakuaiStaticData.Level;
            Paihangbangler.Instance?.PaiReportTopLevel();
            if (ZhuakuaiStaticData.TopLevel % 50 == 0)
                ZhuankuaiReports.ZhuanKuaiEventReport("等级" + ZhuakuaiStaticData.TopLevel.ToString(CultureInfo.InvariantCulture));
            Hub?.OnData?.Invoke();
        }
        ZhuankauiChengjiu.Instance?.ReportAchievementLevelZhuankaui(ZhuakuaiStaticData.Level);
        GameSound.Play(SoundSlot.Levelup);
        TimeScale(1);
        // The launch point found by this turn's first landing is stored with the rest of the turn.
        ZhuakuaiStaticData.StartX = ZhuakuaiStaticData.sX;
        Grid?.SaveMap();
        ZhuanKuaiData.ZhuanKuaiSaveData();
    }

    public void ZhuanKuaiShowRelifeView()
    {
        State = GameState.GameRelife;
        ZhuankuaiView.Instance?.ShowPop(ZhuankuaiView.ViewType.v_Relife, true);
    }

    // ---- entry points ----

    public void ZhuanKuaiLoadGame()
    {
        var profile = Profile;
        ZhuankuaiReports.ZhuanKuaiEventReport("启动游戏时游戏状态：" + State.ToString());
        if (profile != null)
        {
            profile.ZhuanKuaiCalcLogin();
            ZhuankauiChengjiu.Instance?.ReportAchieveLogin();
            profile.ZhuanKuaiStartCountHistory = StoredBounds.Increment(profile.startCountHistory);
        }
        State = GameState.Start;
        PlaceLaunchPoint();
        MoveBallBoxToMark();
        DeclarePhysics();
        Grid?.LoadCube();
        Grid?.LoadCubeData();
        Balls?.InitBallsFirst();
        Balls?.LoadBalls();
    }

    public void ZhuanKuaimStartGame()
    {
        if (ZhuakuaiStaticData.Level == 0)
        {
            ReGame();
            return;
        }
        State = GameState.InGame;
        ZhuankuaiView.Instance?.ShowUI(ZhuankuaiView.ViewType.v_GameMain, true, false);
        main?.SetActive(true);
        ZhuakuaiStaticData.CanShot = true;
        ZhuanKuaiBalls = ZhuakuaiStaticData.PlayerBalls;
        GameSound.MusicOn();
        if (Profile != null) Profile.updateingame = true;
        PlaceLaunchPoint();
        MoveBallBoxToMark();
        Grid?.LoadCubeData();
        Balls?.LoadBalls();
        RoomForLandings();
        if (Grid != null && Grid.BottomRowHasBlock())
        {
            // The program stopped while the revive offer was open: the game continues with that offer.
            ZhuakuaiStaticData.CanShot = false;
            ZhuanKuaiShowRelifeView();
        }
    }

    public void ReGame()
    {
        var profile = Profile;
        if (ZhuanKuaiAD.Instance is { } pacing) pacing.showMoveSkip = true;
        if (profile != null)
        {
            profile.GameTimeInGame = 0;
            profile.ZhuanKuaiRelifeVedio = 0;
            profile.ZhuanKuaiRelifeCount = 0;
            profile.ZhuanKuaiMoneyInGame = 0;
            profile.updateingame = false;
            profile.updateingame = true;
        }
        GameSound.MusicOn();
        main?.SetActive(true);
        State = GameState.InGame;
        MouseDownPoint = Vector2.Zero;
        using (Prefs.Batch())
        {
            profile?.ReSetData();
            PlaceLaunchPoint();
            Grid?.ReSet();
            Balls?.ReSet();
            Grid?.LevelUp();
        }
        ZhuanKuaiReSetInGameDatas();
        Hub?.OnSpeed?.Invoke(false);
        ZhuanKuaiBalls = profile?.StartLevel ?? 1;
        Balls?.LoadBalls();
        RoomForLandings();
        ZhuanKuaiSetArrowStart();
        ZhuanKuaiAD.Instance?.ZhuanKuaiMoveSkip();
        Hub?.OnData?.Invoke();
    }

    public void GaveUpGame()
    {
        ReGame();
        State = GameState.Start;
    }

    /// <summary>The board is part of a game: the start screen never has it behind it.</summary>
    public void HideBoard() => main?.SetActive(false);

    public void ZhuanKuaiMainGameView()
    {
        // Leaving in the moment between the row step and its booking finishes the turn as it would have ended.
        BookPendingTurn();
        ZhuakuaiStaticData.TopLevel = Math.Max(ZhuakuaiStaticData.TopLevel, ZhuakuaiStaticData.Level);
        ZhuanKuaiReSetInGameDatas();
        ZhuanKuaiData.ZhuanKuaiSaveData();
        State = GameState.Start;
        Grid?.ReSet();
        Balls?.ReSet();
    }

    public void ZhuanKuaiGameOver()
    {
        var profile = Profile;
        ZhuanKuaiReSetInGameDatas();
        if (profile != null) profile.updateingame = false;
        GameSound.MusicOff();
        GameSound.Play(SoundSlot.GameOver);
        using (Prefs.Batch())
        {
            if (profile != null)
            {
                profile.LevelGameOver = ZhuakuaiStaticData.Level;
                profile.ZhuanKuaiMoneyInGame = StoredBounds.AddCoins(profile.moneyInGame, profile.LevelGameOver);
                profile.ZhuanKuaiAddMoney(profile.LevelGameOver);
            }
            ZhuakuaiStaticData.TopLevel = Math.Max(ZhuakuaiStaticData.TopLevel, ZhuakuaiStaticData.Level);
            profile?.ReSetData();
            ZhuanKuaiData.ZhuanKuaiSaveData();
            State = GameState.GameOver;
        }
        Grid?.ReSet();
        Balls?.ReSet();
        ZhuankuaiView.Instance?.ShowPop(ZhuankuaiView.ViewType.v_Relife, false);
        ZhuankuaiView.Instance?.ShowPop(ZhuankuaiView.ViewType.v_GameOver, true);
        ZhuankuaiDK.Instance?.ZhuanKuaiAdInterstitialAd();
    }

    public void ZhuanKuaiRelifeSucc()
    {
        // The board lies under the revive screen: it comes back at once. A full switch would fade the whole
        // window to black for a second in the very moment the player expects the board back.
        ZhuankuaiView.Instance?.ShowUI(ZhuankuaiView.ViewType.v_GameMain, true, true);
        State = GameState.InGame;
        using (Prefs.Batch())
        {
            Grid?.ClearCube(1);
            Grid?.ClearCube(2);
            Grid?.ClearCube(3);
            ZhuanKuaiLevelNumbUp();
            if (Profile != null) Profile.ZhuanKuaiRelifeCountHistory = StoredBounds.Increment(Profile.relifeCountHistory);
        }
        GameSound.Play(SoundSlot.Relife);
    }

    public void ZhuanKuaimPauseGame(bool pause)
    {
        var state = State;
        if (pause)
        {
            if (state != GameState.InGame && state != GameState.GameRelife) return;
            State = GameState.GamePause;
            timeScaleTemp = Time.TimeScale;
            Time.TimeScale = 0;
        }
        else
        {
            if (state != GameState.GamePause && state != GameState.GameRelife) return;
            State = GameState.InGame;
            Time.TimeScale = timeScaleTemp;
        }
    }

    public void TimeScale(float scale) => Time.TimeScale = scale;

    public void ZhuanKuaiADMoney(Vector3 position)
    {
        _ = position;
        showVedioAD = true;
        ZhuankuaiReports.ZhuanKuaiEventReport("视屏道具触发");
    }

    public void ZhuanKuaiReSetInGameDatas()
    {
        StopAllRoutines();
        turnEnding = false;
        bookingPending = false;
        if (Profile != null) Profile.MoneyTemp = 0;
        ZhuanKuaiData.PlayerBallsTemp = 0;
        lstBallMove.Clear();
        lstBallDownMove.Clear();
        StartMoveDown = false;
        timeIdel = 0;
    }

    public void ZhuanKuaiSetArrowStart()
    {
        if (ballcount == null) return;
        var label = ballcount.Transform;
        float y = ZhuakuaiStaticData.StartY / 1.5f;
        label.LocalPosition = new Vector3(label.LocalPosition.X, y, 0);
        if (ArrowPoint != null) ArrowPoint.Transform.LocalPosition = new Vector3(label.LocalPosition.X, y, 0);
    }

    public void ZhuanKuaiShowGuides()
    {
        timeIdel += Time.DeltaTime;
        var profile = Profile;
        if (ShowGuided && guideCount <= 1 && ZhuakuaiStaticData.Level <= 2
            && ((profile?.playCount ?? 0) <= 2 || timeIdel > 5) && Hub?.OnGuide is { } guide)
        {
            guide(true);
            guideCount += 1;
            ShowGuided = false;
        }
    }

    private void PlaceLaunchPoint()
    {
        var point = LaunchPoint;
        if (ArrowMark != null) ArrowMark.Transform.Position = point;
        StartPoint = point;
        PlaceCountLabel();
    }

    /// <summary>Beyond this launch point the ball count moves to the ball's left, or the right wall would cut it.</summary>
    public const float CountLabelFlipX = 6.6f;

    /// <summary>The ball count stands beside the launch point, on the side with room for it.</summary>
    private void PlaceCountLabel()
    {
        if (ballcount == null) return;
        var label = ballcount.Transform;
        float side = MathF.Abs(label.LocalPosition.X);
        if (side < 0.01f) return;
        float x = ZhuakuaiStaticData.StartX > CountLabelFlipX ? -side : side;
        if (label.LocalPosition.X != x) label.LocalPosition = new Vector3(x, label.LocalPosition.Y, label.LocalPosition.Z);
    }

    private void MoveBallBoxToMark()
    {
        var balls = Balls;
        if (balls?.BallBox != null && ArrowMark != null) balls.BallBox.Transform.Position = ArrowMark.Transform.Position;
    }
}
