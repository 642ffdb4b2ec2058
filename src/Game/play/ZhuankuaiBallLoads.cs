using System.Collections;
using System.Globalization;
using System.Numerics;
using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Physics;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Profile;

namespace Zhuankuai.Game.Play;

/// <summary>
/// The ball manager: builds the volley from the selected ball kind, fires it one ball every 0.1 s,
/// recalls it, keeps the pool of extra balls that pop out of pick-ups, and reads the ball catalogue.
/// </summary>
public sealed class ZhuankuaiBallLoads : Component
{
    private const int AddBallPoolSize = 7;

    /// <summary>How many extra balls (from pick-ups) can be on the board at once.</summary>
    public const int ExtraBallCount = AddBallPoolSize;
    private static readonly WaitForSeconds FireWait = new(0.1f);

    public static ZhuankuaiBallLoads? Instance;

    [NonSerializedState] public SceneObject? BallBox;
    public SceneObject? CurrentBall;
    public SceneObject? BallAdd;
    /// <summary>Template with a ball component, copied once per catalogue entry.</summary>
    public SceneObject? baseball;
    public RayReflection? rayReflect;
    [NonSerializedState] public ZhuanKuaiBall? mBall;
    [NonSerializedState] public string picPath = string.Empty;
    /// <summary>The ball catalogue (set in the scene).</summary>
    public TextAsset? data;
    [NonSerializedState] public List<ZhuanKuaiBall> lstFireBall = new();
    [NonSerializedState] public int currentball;
    [NonSerializedState] public bool needsave;
    [NonSerializedState] public Dictionary<int, int> dicballs = new();
    [NonSerializedState] public List<SceneObject> lstAddBall = new();
    [NonSerializedState] public int ballIndex;

    static ZhuankuaiBallLoads()
    {
        Engine.Hosting.EngineRuntime.Installing += _ => Instance = null;
    }

    protected override void Awake()
    {
        Instance = this;
        var hub = ZhuankuaiMessage.Instance;
        if (hub != null) hub.OnSelectBall += OnSelectBall;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private void OnSelectBall()
    {
        if (ZhuakuaiStaticData.CanShot) LevelUp();
    }

    private static ZhuanKuaiData? Profile => ZhuanKuaiData.Instance;

    private static int SelectedId => Profile?.selectBall ?? 0;

    // ---- start-up ----

    public void LoadData()
    {
        for (int i = 0; i < AddBallPoolSize && BallAdd != null; i++)
        {
            var extra = SceneObject.Instantiate(BallAdd, Transform);
            extra.Transform.Position = new Vector3(100, 100, 0);
            extra.Transform.LocalRotation = Quaternion.Identity;
            extra.GetComponent<ZhuanKuaiBall>()?.Rigidbody2d?.Sleep();
            lstAddBall.Add(extra);
        }
        BallBox = SceneObject.FindByName("GameMain")?.Find("main/BallBox");
        var holder = SceneObject.CreateInScene("ball", SceneObject);
        mBall = holder.AddComponent<ZhuanKuaiBall>();
        ReadCatalogue();
    }

    private void ReadCatalogue()
    {
        var profile = Profile;
        if (data == null || profile == null) return;
        picPath = ZhuanBallCatalogue.ZhuanKuaiReadCatalogue(data.Text, profile.playerOwnballs, profile.selectBall, profile.dicBall, MakeKindTemplate);
        profile.ZhuanKuaiCheckSelectedBall();
    }

    /// <summary>The kind's ready-made ball: a copy of the base ball under the holder, sized and pictured, hidden.</summary>
    private ZhuanKuaiBall? MakeKindTemplate(ZhuanInfo info)
    {
        if (baseball == null || mBall == null) return null;
        var copy = SceneObject.Instantiate(baseball, mBall.Transform);
        var ball = copy.GetComponent<ZhuanKuaiBall>();
        ball?.Init(info);
        copy.SetActive(false);
        return ball;
    }

    private static ZhuanKuaiBall? TemplateOf(int id) =>
        Profile != null && Profile.dicBall.TryGetValue(id, out var info) ? info.ball : null;

    // ---- the volley ----

    public ZhuanKuaiBall? CBallInit(int ballid, bool active)
    {
        var template = TemplateOf(ballid);
        if (template == null || BallBox == null) return null;
        var copy = SceneObject.Instantiate(template.SceneObject);
        copy.Transform.Position = BallBox.Transform.Position;
        copy.Transform.Rotation = BallBox.Transform.Rotation;
        copy.Name = "ball:" + ballid.ToString(CultureInfo.InvariantCulture);
        copy.Transform.SetParent(BallBox.Transform, false);
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.SetActive(active);
        return copy.GetComponent<ZhuanKuaiBall>();
    }

    public void InitBallsFirst()
    {
        var profile = Profile;
        if (profile == null) return;
        // The reader holds the sum within the player's balls: the volley never holds more than the aim shows.
        int count = 0;
        foreach (var entry in ZhuanKuaiData.ZhuanKuaiStringToDic(profile.playerUseBall, ZhuakuaiStaticData.PlayerBalls)) count += entry.Value;
        rayReflect?.ZhuanKuaiSetBallSize(SelectBallRadius());
        if (count == 0) return;
        currentball = SelectedId;
        for (int i = 0; i < count; i++)
        {
            var ball = CBallInit(currentball, i == 0);
            if (ball != null) lstFireBall.Add(ball);
        }
    }

    public void LoadBalls()
    {
        HideExtraBalls();
        SetShootBall();
        FillPool();
        if (BallBox != null)
            foreach (var ball in lstFireBall) ball.Transform.Position = BallBox.Transform.Position;
    }

    /// <summary>
    /// Makes the balls the player has and the pool has not yet. The turn end calls it once the turn's new
    /// balls are booked, so the frame that fires only takes balls from the pool. Balls made ahead wait
    /// switched off; the volley switches each on as it leaves.
    /// </summary>
    public void FillPoolAhead() => FillPool(ahead: true);

    /// <summary>Physics bodies of the ball pools with this many volley balls: those, the extra balls, each kind's ready-made ball and the one on the launch mark.</summary>
    public int PhysicsBodies(int volleyBalls) => volleyBalls + AddBallPoolSize + (Profile?.dicBall.Count ?? 0) + 1;

    private void FillPool(bool ahead = false)
    {
        var profile = Profile;
        // Before the balls are made, so the world is sized once for them rather than growing as they come.
        if (lstFireBall.Count < ZhuakuaiStaticData.PlayerBalls) ControllerGameMain.Instance?.DeclarePhysics();
        while (lstFireBall.Count < ZhuakuaiStaticData.PlayerBalls && profile != null && profile.dicBall.Count > 0)
        {
            var ball = CBallInit(SelectedId, !ahead && lstFireBall.Count < 3);
            if (ball == null) break;
            lstFireBall.Add(ball);
            needsave = true;
        }
        if (needsave && profile != null)
        {
            needsave = false;
            dicballs.Clear();
            foreach (var ball in lstFireBall)
                dicballs[ball.ballid] = dicballs.TryGetValue(ball.ballid, out var n) ? n + 1 : 1;
            profile.ZhuanKuaiPlayerUseBall = ZhuanKuaiData.ZhuanKuaiDciToString(dicballs);
        }
    }

    private void SetShootBall()
    {
        if (CurrentBall == null) return;
        var children = CurrentBall.Transform.Children;
        // The ball on the launch marker is kept while it is still the selected kind: making it anew at
        // every shot would build a whole ball (and its physics) in the frame that fires.
        var kept = children.Count == 1 ? children[0].Owner.GetComponent<ZhuanKuaiBall>() : null;
        if (kept == null || kept.ballid != SelectedId)
        {
            for (int i = children.Count - 1; i >= 0; i--) SceneObject.Destroy(children[i].Owner);
            kept = CBallInit(SelectedId, true);
            if (kept == null) return;
            kept.Transform.SetParent(CurrentBall.Transform, false);
        }
        kept.SceneObject.SetActive(true);
        kept.Transform.LocalPosition = Vector3.Zero;
        kept.Transform.LocalScale = Vector3.One;
    }

    /// <summary>
    /// Fires the volley: the player's balls (<see cref="ZhuakuaiStaticData.PlayerBalls"/>, the count the aim shows),
    /// or as many as could be made. <see cref="ZhuakuaiStaticData.PlayerBallsFire"/> becomes the number fired, so
    /// the turn ends when exactly these have landed.
    /// </summary>
    public void ShootBall(Vector2 force)
    {
        LoadBalls();
        // The volley was just gathered at the launch point; bodies follow before colliders switch on again.
        Physics2D.SyncTransforms();
        int count = Math.Min(lstFireBall.Count, Math.Max(0, ZhuakuaiStaticData.PlayerBalls));
        ZhuakuaiStaticData.PlayerBallsFire = count;
        BallsToFire = count;
        StartRoutine(Volley(force, count));
    }

    /// <summary>Balls of the running volley still to leave the launch point (a recall leaves them unfired).</summary>
    public int BallsToFire { get; private set; }

    /// <summary>
    /// The volley: one ball every 0.1 s in the aimed direction, the ball count counting down; the speed-up
    /// and recall buttons show once the last ball is out (or after 15 s of firing).
    /// </summary>
    private IEnumerator Volley(Vector2 force, int count)
    {
        float firetime = 0;
        bool showButton = true;
        var balls = lstFireBall;
        for (int i = 0; i < count && i < balls.Count; i++)
        {
            BallsToFire = count - i - 1;
            if (ZhuakuaiStaticData.Cellected) continue;
            var ball = balls[i];
            if (ControllerGameMain.Instance is { } controller) controller.ZhuanKuaiBalls = count - i - 1;
            if (ball.collider2d != null) ball.collider2d.Enabled = true;
            ball.SceneObject.SetActive(true);
            if (BallBox != null) ball.Transform.Position = BallBox.Transform.Position;
            ball.Shoot(force);
            yield return FireWait;
            firetime += 0.1f;
            if (firetime > 15 && showButton && ZhuankuaiMessage.Instance?.OnSpeed is { } onSpeed)
            {
                showButton = false;
                onSpeed(true);
            }
        }
        BallsToFire = 0;
        if (showButton) ZhuankuaiMessage.Instance?.OnSpeed?.Invoke(true);
    }

    public void CollectedBalls()
    {
        var controller = ControllerGameMain.Instance;
        foreach (var ball in lstFireBall)
        {
            ball.Rigidbody2d?.Sleep();
            if (ball.collider2d != null) ball.collider2d.Enabled = false;
            controller?.ZhuanKuaiOnBallCellected(ball.SceneObject);
        }
    }

    public void LevelUp()
    {
        if (currentball == SelectedId) return;
        ReSet();
        InitBallsFirst();
    }

    public void ReSet()
    {
        StopAllRoutines();
        BallsToFire = 0;
        if (BallBox != null) SceneObject.Destroy(BallBox);
        lstFireBall.Clear();
        BallBox = SceneObject.CreateInScene("BallBox");
        if (CurrentBall != null) BallBox.Transform.Position = CurrentBall.Transform.Position;
        SetShootBall();
    }

    public float SelectBallRadius() => TemplateOf(SelectedId)?.radius ?? ZhuanInfo.StandardRadius;

    public void OnBallA(Vector3 position)
    {
        if (ControllerGameMain.Instance is { } controller) controller.hasBallAdd = true;
        if (lstAddBall.Count == 0) return;
        ballIndex = ballIndex + 1 < lstAddBall.Count - 2 ? ballIndex + 1 : 0;
        var extra = lstAddBall[ballIndex];
        extra.Transform.Position = position;
        // Bring the body to the new place before its collider is switched on again: a ball reused while it
        // still lies on the floor would otherwise get its circle built at the old place.
        Physics2D.SyncTransforms();
        extra.SetActive(true);
        var ball = extra.GetComponent<ZhuanKuaiBall>();
        if (ball == null) return;
        if (ball.collider2d != null) ball.collider2d.Enabled = true;
        if (ball.Rigidbody2d != null)
        {
            ball.Rigidbody2d.GravityScale = 1;
            ball.Rigidbody2d.Velocity = Vector2.Zero;
            ball.Rigidbody2d.WakeUp();
            ball.Rigidbody2d.AddForce(new Vector2(0, 300));
        }
    }

    public void HideExtraBalls()
    {
        foreach (var extra in lstAddBall) extra.SetActive(false);
    }

    public void AddPlayerOwnBall(int id)
    {
        if (Profile == null) return;
        // A list past the reader's cap is first written back as the ids the game sees, so the new one is read.
        var owned = Profile.playerOwnballs.Length > BallLists.OwnedTextMax ? BallLists.OwnedText(Profile.playerOwnballs) : Profile.playerOwnballs;
        Profile.ZhuanKuaiPlayerOwnballs = owned + "," + id.ToString(CultureInfo.InvariantCulture);
    }
}
