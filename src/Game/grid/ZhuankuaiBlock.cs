/*
 * Keeps a cell's kind and life and turns ball contacts into their effects on the game. AddBlock
 * hangs hidden visuals on a prototype; each copy of it must call LBlock to index its own visuals,
 * because a kind without an indexed visual shows nothing. mOnCollision then acts by kind: numbered
 * kinds go through Hit to the Life setter, which refreshes label and colour and breaks the block
 * at zero, while pick-ups, blasters, walls and floor change shared game state. Hit and DesXY start
 * timed reactions that TickFeedback advances and a kind change ends.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Zhuankuai.Engine.Physics;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Play;
using Zhuankuai.Game.Profile;

namespace Zhuankuai.Game.Grid;

/// <summary>
/// One cell of the board (also the random block, the walls, the floor and the zone above it). It owns one
/// hidden visual per kind; changing the kind only swaps which visual is shown. A ball touching a collider of
/// a visual reports the contact here, and the block acts by its kind.
/// </summary>
public sealed class ZhuankuaiBlock : Component
{
    [SerializeField] private int x;
    [SerializeField] private int y;
    [NonSerializedState] public TextMesh? txtMesh;
    [SerializeField] private int life;
    [SerializeField] private BlockType mBlockType;
    private readonly Dictionary<BlockType, SceneObject> dicCube = new();
    /// <summary>Visuals attached by <see cref="AddBlock"/> and not yet indexed; copies carry copies of them.</summary>
    public List<SceneObject> lstblock = new();
    /// <summary>
    /// The "effect" renderer of a DX or DY visual. setType assigns it only for those two kinds, so
    /// it keeps its last value under other kinds.
    /// </summary>
    [NonSerializedState] public SpriteRenderer? spRender;
    [NonSerializedState] public SpriteRenderer? sprite;
    /// <summary>
    /// The colour at rest. The hit flash paints the sprite without touching this value, so EndHit
    /// can restore it.
    /// </summary>
    [NonSerializedState] public Color currentColor;

    // The label and first sprite of each visual, found once when the visuals are indexed (they never change).
    private readonly Dictionary<BlockType, TextMesh> labels = new();
    private readonly Dictionary<BlockType, SpriteRenderer> firstSprites = new();

    // The hit and beam reactions (ticked by the board's BlockFeedback); negative when not running.
    private float hitAge = -1;
    private float beamAge = -1;
    internal bool feedbackListed;

    public int Life
    {
        get => life;
        // Label, colour and breaking depend on the kind, so callers that change both set the kind
        // first.
        set => SetLife(value);
    }

    public BlockType MBlockType
    {
        get => mBlockType;
        set
        {
            // Setting the same kind again leaves running reactions alone. Otherwise setType runs
            // before the field changes, since it finds the visual to hide under the old kind.
            if (value == mBlockType) return;
            setType(value);
            mBlockType = value;
        }
    }

    public int X
    {
        get => x;
        set
        {
            // The value is added to the present position, not assigned, so this is meant to be set
            // once per copy: setting 3 twice would move the block by 6. Y works the same way.
            x = value;
            Transform.Position += new Vector3(value, 0, 0);
        }
    }

    public int Y
    {
        get => y;
        set
        {
            y = value;
            Transform.Position += new Vector3(0, value, 0);
        }
    }

    public TextMesh? TxtMesh
    {
        get
        {
            // A kind with a visual gives that visual's label, or null if it has none. A kind
            // without a visual leaves the last label in place.
            if (dicCube.ContainsKey(mBlockType))
            {
                labels.TryGetValue(mBlockType, out var found);
                txtMesh = found;
            }
            return txtMesh;
        }
        set => txtMesh = value;
    }

    public Color CColor
    {
        set
        {
            currentColor = value;
            if (sprite != null) sprite.Color = value;
        }
    }

    /// <summary>The visual shown for a kind, if the block has one.</summary>
    public SceneObject? VisualOf(BlockType type) => dicCube.TryGetValue(type, out var v) ? v : null;

    public void AddBlock(BlockType type, SceneObject go)
    {
        go.Transform.SetParent(Transform, false);
        go.Transform.LocalScale = Vector3.One;
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = Quaternion.Identity;
        // The name carries the kind number. The list is copied with the prototype but the index is
        // built per copy, so LBlock parses the kind back from here; renaming a visual would break
        // that.
        go.Name = ((int)type).ToString(CultureInfo.InvariantCulture);
        go.SetActive(false);
        lstblock.Add(go);
    }

    public void LBlock()
    {
        foreach (var go in lstblock)
        {
            var type = (BlockType)int.Parse(go.Name, CultureInfo.InvariantCulture);
            // Add throws if two visuals carry the same kind.
            dicCube.Add(type, go);
            // AddBlock left the visuals inactive, so the search has to include inactive objects.
            var label = go.GetComponentInChildren<TextMesh>(includeInactive: true);
            if (label != null) labels[type] = label;
            var first = go.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
            if (first != null) firstSprites[type] = first;
        }
        lstblock.Clear();
    }

    public void setType(BlockType value)
    {
        // Must come first: it restores the sprite and line of the old kind, and both sprite and
        // mBlockType still refer to that kind here.
        EndFeedback();
        if (dicCube.TryGetValue(mBlockType, out var old)) old.SetActive(false);
        // A kind with no visual, as Default may be, only hides the old one; sprite and routines
        // stay as they were.
        if (!dicCube.TryGetValue(value, out var visual)) return;
        StopAllRoutines();
        visual.SetActive(true);
        firstSprites.TryGetValue(value, out var first);
        sprite = first;
        if (value == BlockType.DY || value == BlockType.DX)
        {
            var effect = visual.Find("effect");
            if (effect != null)
            {
                spRender = effect.GetComponent<SpriteRenderer>();
                // Cancels the block's own offset so the line sits at row 4 or column 3 of the
                // board: a DY block in row 6 gets 4 - 6 = -2. X and Y must therefore be set before
                // the kind.
                effect.Transform.LocalPosition = value == BlockType.DY ? new Vector3(0, 4 - y, 0) : new Vector3(3 - x, 0, 0);
            }
        }
    }

    private void SetLife(int v)
    {
        // Any life change counts as progress: it withdraws the request for the random block and
        // restarts the wait that ZhuankuaiLoads measures from LastTimes.
        ZhuakuaiStaticData.CreateRandomCube = false;
        ZhuakuaiStaticData.LastTimes = Clock.Now;
        life = v;
        var label = TxtMesh;
        // Without a label only the number is stored; the colouring and the break at zero below are
        // skipped.
        if (label == null) return;
        if (BlockTypes.IsNumbered(mBlockType))
        {
            if (v != 0)
            {
                SetLabel(label, v);
            }
            else
            {
                PlaySound(SoundSlot.Block);
                label.Text = string.Empty;
                ZhuankuaiLoads.Instance?.PlayerDestoryDffect(SceneObject);
                MBlockType = BlockType.Default;
                // Called after the kind became Default, because the board check looks for numbered
                // kinds and would still find this block.
                ZhuankuaiLoads.Instance?.ShowClearUP();
            }
            if (sprite != null && SceneObject.ActiveInHierarchy && ZhuankuaiLoads.Instance is { } grid)
                CColor = grid.LinnerColor(life);
        }
        else
        {
            label.Text = string.Empty;
        }
    }

    private void SetLabel(TextMesh label, int v)
    {
        label.Text = LifeText.Of(v);
        bool square = mBlockType == BlockType.block;
        // The first matching range wins. Longer numbers shrink, and the kind "block" has room for
        // wider digits: 250 is 1.5 wide there and 1.0 on the other numbered kinds. Values outside
        // 1 to 99999 keep the present scale.
        var scale = v switch
        {
            >= 1 and <= 999 when square => new Vector3(1.5f, 1.5f, 1.5f),
            >= 1 and <= 99 => new Vector3(1.5f, 1.5f, 1.5f),
            >= 100 and <= 999 => new Vector3(1.0f, 1.5f, 1.5f),
            >= 1000 and <= 9999 => square ? new Vector3(1.2f, 1.2f, 1.5f) : new Vector3(0.8f, 1.2f, 1.5f),
            >= 10000 and <= 99999 => square ? new Vector3(1.0f, 1.0f, 1.5f) : new Vector3(0.6f, 1.0f, 1.5f),
            _ => label.Transform.LocalScale,
        };
        label.Transform.LocalScale = scale;
    }

    /// <summary>A ball touched one of this block's colliders (solid or trigger).</summary>
    public void mOnCollision(SceneObject ball)
    {
        var position = Transform.Position;
        switch (mBlockType)
        {
            case BlockType.block:
            case BlockType.blockLeft:
            case BlockType.blockUp:
            case BlockType.blockRight:
            case BlockType.blockDown:
                PlaySound(SoundSlot.Ball);
                Hit();
                break;
            case BlockType.littleBallAdd:
                PlaySound(SoundSlot.BallAdd);
                ZhuanKuaiData.PlayerBallsTemp = Math.Min(ZhuanKuaiData.PlayerBallsTemp + 1, StoredBounds.BallsMax);
                ZhuankuaiBallLoads.Instance?.OnBallA(position);
                ZhuankuaiLoads.Instance?.PlayPickUpPop(position, BallPickUpColour);
                // Default hides the visual and has no case here, so a pick-up counts once.
                MBlockType = BlockType.Default;
                break;
            case BlockType.Money:
                PlaySound(SoundSlot.Coin);
                if (ZhuanKuaiData.Instance != null) ZhuanKuaiData.Instance.MoneyTemp = StoredBounds.AddCoins(ZhuanKuaiData.Instance.MoneyTemp, 1);
                ZhuankuaiMessage.Instance?.OnMoneyA?.Invoke(position, 1);
                ZhuankuaiLoads.Instance?.PlayPickUpPop(position, CoinPickUpColour);
                MBlockType = BlockType.Default;
                break;
            case BlockType.DX:
                DesXY();
                PlaySound(SoundSlot.Destory);
                // The cell is only queued for emptying at the next row step, so until then each
                // further contact fires the line again.
                ZhuankuaiLoads.Instance?.DestoryX(new GridPoint(x, y), y);
                break;
            case BlockType.DY:
                DesXY();
                PlaySound(SoundSlot.Destory);
                ZhuankuaiLoads.Instance?.DestoryY(new GridPoint(x, y), x);
                break;
            case BlockType.Random:
                PlaySound(SoundSlot.Random);
                ZhuankuaiLoads.Instance?.ClearPoint(new GridPoint(x, y));
                ball.GetComponent<ZhuanKuaiBall>()?.ReShoot(RandomForce());
                break;
            case BlockType.eage:
                {
                    var b = ball.GetComponent<ZhuanKuaiBall>();
                    // Only a ball that has passed the zone above the floor and has isWall set asks
                    // for the random block, at the height of this contact. ZhuankuaiLoads places
                    // it once 4 s have passed since LastTimes.
                    if (b != null && b.firedOut && b.isWall)
                    {
                        ZhuakuaiStaticData.CreateRandomCube = true;
                        ZhuakuaiStaticData.RandomCubeY = ball.Transform.Position.Y;
                    }
                    break;
                }
            case BlockType.bottom:
                Land(ball);
                ZhuakuaiStaticData.CreateRandomCube = false;
                ZhuakuaiStaticData.LastTimes = Clock.Now;
                break;
            case BlockType.bottomUp:
                {
                    var b = ball.GetComponent<ZhuanKuaiBall>();
                    // Land and the wall case ignore a volley ball until this flag is set.
                    if (b != null) b.firedOut = true;
                    break;
                }
            case BlockType.AD:
                ControllerGameMain.Instance?.ZhuanKuaiADMoney(position);
                MBlockType = BlockType.Default;
                break;
            default:
                break;
        }
    }

    private static void Land(SceneObject ball)
    {
        var b = ball.GetComponent<ZhuanKuaiBall>();
        if (b == null) return;
        // Extra balls land without needing firedOut. Both branches switch the collider off, so a
        // landed ball makes no more contacts.
        if (b.Type == BallType.AddBall)
        {
            if (b.Rigidbody2d != null)
            {
                b.Rigidbody2d.GravityScale = 0;
                b.Rigidbody2d.Sleep();
            }
            if (b.collider2d != null) b.collider2d.Enabled = false;
            ControllerGameMain.Instance?.ZhuanKuaiOnBallDonwGround(ball);
        }
        else if (b.firedOut)
        {
            b.Rigidbody2d?.Sleep();
            if (b.collider2d != null) b.collider2d.Enabled = false;
            ControllerGameMain.Instance?.ZhuanKuaiBallDownGrounds(ball.Transform);
        }
    }

    /// <summary>Upwards within 45 degrees of vertical, at the shot's force.</summary>
    public static Vector2 RandomForce()
    {
        float u = UniformRandom.Range(0f, 2f) - 1f;
        // Normalising gives each direction the same speed: u = 1 becomes about (0.71, 0.71) times
        // the speed, u = 0 straight up.
        return Vector2.Normalize(new Vector2(u, 1f)) * ZhuakuaiStaticData.speed;
    }

    private static readonly Color BallPickUpColour = new(0.24f, 0.86f, 0.52f);
    private static readonly Color CoinPickUpColour = new(1f, 0.78f, 0.24f);

    /// <summary>A ball or a blaster takes one life: the block flashes and squashes unless it breaks.</summary>
    public void Hit()
    {
        // Goes through the property so that label, colour and breaking follow. Blaster lines also
        // call Hit on pick-ups and blasters with life left; those lose a life but the next line
        // stops them from flashing.
        Life = life - 1;
        if (life == 0 || !BlockTypes.IsNumbered(mBlockType)) return;
        hitAge = 0;
        ApplyHitLook(0);
        ZhuankuaiLoads.Instance?.Feedback.Add(this);
    }

    /// <summary>
    /// The blaster's line: shown at once and faded out over a fixed time, so it is seen at any frame rate
    /// and speed-up; every contact starts it again.
    /// </summary>
    private void DesXY()
    {
        if (spRender == null) return;
        beamAge = 0;
        spRender.Color = spRender.Color with { A = BlockFeedback.BeamAlpha };
        ZhuankuaiLoads.Instance?.Feedback.Add(this);
    }

    /// <summary>Advances the running reactions; false once none is left.</summary>
    internal bool TickFeedback(float deltaTime)
    {
        if (hitAge >= 0)
        {
            hitAge += deltaTime;
            if (hitAge >= BlockFeedback.FlashSeconds) EndHit();
            else ApplyHitLook(hitAge / BlockFeedback.FlashSeconds);
        }
        if (beamAge >= 0 && spRender != null)
        {
            beamAge += deltaTime;
            float t = MathF.Min(1f, beamAge / BlockFeedback.BeamSeconds);
            if (t >= 1f)
            {
                beamAge = -1;
                // The line's colour, invisible, through CColor: the kind's first sprite is the line itself.
                CColor = spRender.Color with { A = 0f };
            }
            else
            {
                // Fades slowly at first: halfway through, t = 0.5 leaves 1 - 0.25 = 75% of the
                // starting alpha.
                spRender.Color = spRender.Color with { A = BlockFeedback.BeamAlpha * (1f - t * t) };
            }
        }
        else
        {
            // With no line renderer the beam is dropped, otherwise its age would stay at 0 or more
            // and this method would never return false.
            beamAge = -1;
        }
        return hitAge >= 0 || beamAge >= 0;
    }

    private void ApplyHitLook(float t)
    {
        if (sprite == null) return;
        // Computed from the resting colour, not the sprite's present one, so rapid hits do not
        // build up.
        var (scale, colour) = BlockFeedback.HitLook(t, currentColor);
        // Only the picture squashes: it sits on its own child, away from the collider and the number.
        if (sprite.Transform != Transform && sprite.Transform.Owner != VisualOf(mBlockType)) sprite.Transform.LocalScale = scale;
        sprite.Color = colour;
    }

    private void EndHit()
    {
        // Cleared before the sprite check, so the reaction ends even when there is nothing to
        // repaint.
        hitAge = -1;
        if (sprite == null) return;
        if (sprite.Transform.Owner != VisualOf(mBlockType)) sprite.Transform.LocalScale = Vector3.One;
        sprite.Color = currentColor;
    }

    /// <summary>Ends every reaction at once (a kind change): the old visual is left at rest.</summary>
    private void EndFeedback()
    {
        if (hitAge >= 0) EndHit();
        // The line is left invisible, so it does not show when this visual is next switched on.
        if (beamAge >= 0 && spRender != null) spRender.Color = spRender.Color with { A = 0f };
        beamAge = -1;
    }

    private static void PlaySound(SoundSlot slot) => GameSound.Play(slot);
}
