using System.Collections;
using System.Globalization;
using System.Numerics;
using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Physics;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Play;
using Zhuankuai.Game.Profile;
using Zhuankuai.Game.Services;

namespace Zhuankuai.Game.Grid;

/// <summary>
/// The board: 7 × 8 blocks, the level tables that decide what a new row holds, the row step at the end of
/// every turn, the destruction-effect pool, the random block that frees balls caught between the walls,
/// and the saved board.
/// </summary>
public sealed class ZhuankuaiLoads : Singler<ZhuankuaiLoads>
{
    private const int EffectPoolSize = 20;
    private const float RandomCubeSeconds = 3f;

    public int ColorLevel = 10;
    public Color[] CubeColor = [];
    public SceneObject? DestoryEffecct;
    public SceneObject? mblockBox;
    [NonSerializedState] public ZhuankuaiBlock? mCube;
    [NonSerializedState] public SceneObject? RandomCube;
    [NonSerializedState] public ZhuankuaiBlock[,] Array2Cube = new ZhuankuaiBlock[ZhuakuaiStaticData.CubeBoxX, ZhuakuaiStaticData.CubeBoxY];
    [NonSerializedState] public List<SceneObject> lstGameTemp = new();
    [NonSerializedState] public OrderedDictionary<int, int> dicLevelLife = new();
    /// <summary>The block type table: for each level threshold, the weight of each kind of block (set in the scene).</summary>
    public TextAsset? data;
    /// <summary>The level life table: for each level threshold, the blocks' life factor (set in the scene).</summary>
    public TextAsset? datalevel;
    [NonSerializedState] public bool b_StartRandomCube;
    [NonSerializedState] public int adLevel;

    /// <summary>Rows made since the level reached <see cref="StoredBounds.LevelMax"/>, counted in tens; not stored.</summary>
    [NonSerializedState] public int rowsAtLevelMax;

    [NonSerializedState] public OrderedDictionary<int, OrderedDictionary<int, int>> dicType = new();
    /// <summary>Cells to empty at the next row step; room for every cell, so a blaster or the random block never grows it mid-volley.</summary>
    [NonSerializedState] public List<GridPoint> lstClear = new(ZhuakuaiStaticData.CubeBoxX * ZhuakuaiStaticData.CubeBoxY);
    [NonSerializedState] public int effectIndex;

    // What a shown but not yet stored row step owes the store (see StepRows and SaveStep).
    private bool deferStores;
    private int pendingCoins;
    private float? pendingVideoTime;

    /// <summary>The blocks' hit flashes and blaster beams.</summary>
    public BlockFeedback Feedback { get; } = new();

    private readonly BlockType[] loadKinds = new BlockType[SavedBoard.Cells];
    private readonly int[] loadLives = new int[SavedBoard.Cells];

    private int collidersPerCell;

    /// <summary>Physics bodies of the board's pool: every cell's copy of every block kind, and the random block.</summary>
    public int PhysicsBodies => (Columns * Rows + 1) * collidersPerCell;

    private static int Columns => ZhuakuaiStaticData.CubeBoxX;
    private static int Rows => ZhuakuaiStaticData.CubeBoxY;

    // ---- start-up ----

    public void LoadData()
    {
        for (int i = 0; i < EffectPoolSize && DestoryEffecct != null; i++)
        {
            var effect = SceneObject.Instantiate(DestoryEffecct, Transform);
            effect.Transform.Position = new Vector3(100, 100, 0);
            effect.Transform.LocalRotation = Quaternion.Identity;
            lstGameTemp.Add(effect);
        }

        var prototype = SceneObject.CreateInScene("block", SceneObject);
        mCube = prototype.AddComponent<ZhuankuaiBlock>();

        if (datalevel != null) BlockTables.ReadLevelLife(datalevel.Text, dicLevelLife);
        if (data != null)
        {
            foreach (var row in BlockTables.ReadBlockTypes(data.Text, dicType))
            {
                var template = ResourceController.Instance?.ResourceLoadBlocks(row.TemplateName);
                if (template == null) continue;
                var copy = SceneObject.Instantiate(template, prototype.Transform);
                mCube.AddBlock(row.Kind, copy);
            }
        }

        collidersPerCell = prototype.GetComponentsInChildren<Collider2D>(includeInactive: true).Length;
        RandomCube = CopyPrototype("RandomCube:");
        var random = RandomCube.GetComponent<ZhuankuaiBlock>()!;
        random.LBlock();
        random.MBlockType = BlockType.Random;
        RandomCube.SetActive(false);
    }

    private SceneObject CopyPrototype(string name)
    {
        var copy = SceneObject.Instantiate(mCube!.SceneObject);
        copy.Transform.Position = mCube.Transform.Position;
        copy.Name = name;
        copy.Transform.SetParent(mblockBox?.Transform, true);
        return copy;
    }

    public void LoadCube()
    {
        for (int x = 0; x < Columns; x++)
        {
            for (int y = 0; y < Rows; y++)
            {
                int n = x * Rows + y;
                var copy = CopyPrototype(string.Create(CultureInfo.InvariantCulture, $"cube:{n}[{x},{y}]"));
                var block = copy.GetComponent<ZhuankuaiBlock>()!;
                block.LBlock();
                block.X = x;
                block.Y = y;
                block.MBlockType = BlockType.Default;
                block.Life = 0;
                Array2Cube[x, y] = block;
            }
        }
        if (mblockBox != null) mblockBox.Transform.Position = new Vector3(1, 1, 0);
    }

    public void LoadCubeData()
    {
        var map = ZhuakuaiStaticData.mapData ?? string.Empty;
        if (map.Length > 0 && !SavedBoard.TryRead(map, loadKinds, loadLives, out var error))
        {
            // A damaged saved board cannot be continued; the game goes on with a fresh one.
            Log.Error($"Saved board is damaged ({error}); starting a fresh board at level {ZhuakuaiStaticData.Level}.");
            FreshBoard();
            return;
        }
        if (map.Length > 0)
        {
            int changed = SavedBoard.KeepPlaceable(loadKinds, loadLives, IsPlaceable, MaxLife());
            if (changed > 0)
                Log.Warning($"Saved board: {changed} cell(s) held a kind or a life no row step makes; they were emptied or bounded, the other cells are kept.");
        }
        for (int x = 0; x < Columns; x++)
        {
            for (int y = 0; y < Rows; y++)
            {
                var cell = Array2Cube[x, y];
                if (map.Length == 0)
                {
                    cell.MBlockType = BlockType.Default;
                    cell.Life = 0;
                }
                else
                {
                    int i = x * Rows + y;
                    cell.MBlockType = loadKinds[i];
                    cell.Life = loadLives[i];
                }
            }
        }
        PrepareLifeTexts();
    }

    /// <summary>
    /// Kinds a row step places: the extra ball and the video pick-up, and every kind the block table can
    /// draw (a weight above 0 at some level). Without a table every kind of the table's rows counts.
    /// </summary>
    public bool IsPlaceable(BlockType kind)
    {
        if (kind is BlockType.littleBallAdd or BlockType.AD) return true;
        foreach (var level in dicType.Values)
            if (level.TryGetValue((int)kind, out int weight) && weight > 0) return true;
        return false;
    }

    /// <summary>
    /// The highest life a row makes: the highest level times the table's largest life factor (at least 1),
    /// worked out as the row's lives are, so that the largest life a row makes is the bound itself.
    /// </summary>
    public int MaxLife()
    {
        int value = 10;
        foreach (var v in dicLevelLife.Values) value = Math.Max(value, v);
        return Math.Max(StoredBounds.LevelMax, (int)(StoredBounds.LevelMax * (value / 10f)));
    }

    private void FreshBoard()
    {
        ReSet();
        for (int x = 0; x < Columns; x++) Array2Cube[x, Rows - 1].Life = 0;
        if (ZhuakuaiStaticData.Level > 0) Create();
        SaveMap();
    }

    // ---- the row step ----

    /// <summary>The row step, shown and stored at once.</summary>
    public bool LevelUp()
    {
        bool goesOn = StepRows();
        SaveStep();
        return goesOn;
    }

    /// <summary>
    /// The visible half of the row step: the rows move down and the new row appears, but nothing is stored
    /// until <see cref="SaveStep"/>, so the turn loop can store the step together with the turn's booking.
    /// Returns false when a numbered block reached the bottom row.
    /// </summary>
    public bool StepRows()
    {
        deferStores = true;
        try
        {
            return MoveRowsDown();
        }
        finally
        {
            deferStores = false;
        }
    }

    /// <summary>Stores what the last <see cref="StepRows"/> changed: coins it collected and the board.</summary>
    public void SaveStep()
    {
        if (pendingCoins > 0 && ZhuanKuaiData.Instance is { } profile) profile.ZhuanKuaiAddMoney(pendingCoins);
        pendingCoins = 0;
        if (pendingVideoTime is { } time && ZhuanKuaiData.Instance is { } p) p.ZhuanKuaiLastVedioAdTime = time;
        pendingVideoTime = null;
        SaveMap();
    }

    private bool MoveRowsDown()
    {
        foreach (var effect in lstGameTemp) effect.SetActive(false);
        ZhuakuaiStaticData.LastTimes = Clock.Now;
        ClearItemCube();
        // The level stops at the highest one the game serves instead of wrapping; the rows made there go on
        // being counted, so that one row in ten is still a raised one.
        if (ZhuakuaiStaticData.Level < StoredBounds.LevelMax)
        {
            ZhuakuaiStaticData.Level++;
            rowsAtLevelMax = 0;
        }
        else
        {
            ZhuakuaiStaticData.Level = StoredBounds.LevelMax;
            rowsAtLevelMax = (rowsAtLevelMax + 1) % 10;
        }
        for (int x = 0; x < Columns; x++)
        {
            for (int y = 0; y < Rows - 1; y++)
            {
                var cell = Array2Cube[x, y];
                var above = Array2Cube[x, y + 1];
                cell.MBlockType = above.MBlockType;
                cell.Life = above.Life;
                if (cell.MBlockType == BlockType.AD) cell.MBlockType = BlockType.Money;
            }
        }
        bool dead = DeathLine();
        Create();
        ZhuankuaiMessage.Instance?.OnData?.Invoke();
        return !dead;
    }

    public void ClearItemCube()
    {
        RandomCube?.SetActive(false);
        foreach (var p in lstClear) Array2Cube[p.X, p.Y].MBlockType = BlockType.Default;
        lstClear.Clear();
    }

    public bool DeathLine()
    {
        bool dead = false;
        for (int x = 0; x < Columns; x++)
        {
            var kind = Array2Cube[x, 0].MBlockType;
            if (BlockTypes.IsNumbered(kind)) dead = true;
            else if (kind == BlockType.littleBallAdd) ZhuakuaiStaticData.AddPlayerBalls(1);
            else if (kind == BlockType.Money) AddCoin();
        }
        return dead;
    }

    /// <summary>Whether a numbered block stands in the bottom row (the board a revive offer was made on).</summary>
    public bool BottomRowHasBlock()
    {
        for (int x = 0; x < Columns; x++)
            if (BlockTypes.IsNumbered(Array2Cube[x, 0].MBlockType)) return true;
        return false;
    }

    public void ClearCube(int index)
    {
        for (int x = 0; x < Columns; x++)
        {
            var cell = Array2Cube[x, index];
            if (cell.MBlockType == BlockType.littleBallAdd) ZhuakuaiStaticData.AddPlayerBalls(1);
            else if (cell.MBlockType == BlockType.Money) AddCoin();
            cell.MBlockType = BlockType.Default;
        }
    }

    private void AddCoin()
    {
        if (deferStores) pendingCoins = StoredBounds.Add(pendingCoins, 1);
        else if (ZhuanKuaiData.Instance != null) ZhuanKuaiData.Instance.ZhuanKuaiAddMoney(1);
    }

    public void ReSet()
    {
        rowsAtLevelMax = 0;
        pendingCoins = 0;
        pendingVideoTime = null;
        for (int x = 0; x < Columns; x++)
            for (int y = 0; y < Rows; y++)
                Array2Cube[x, y].MBlockType = BlockType.Default;
    }

    public bool CubeClear()
    {
        for (int x = 0; x < Columns; x++)
            for (int y = 0; y < Rows; y++)
                if (BlockTypes.IsNumbered(Array2Cube[x, y].MBlockType)) return false;
        return true;
    }

    public void SaveMap()
    {
        ZhuakuaiStaticData.mapData = SavedBoard.Write(Array2Cube);
        ZhuanKuaiData.ZhuanKuaiSaveMaData();
    }

    // ---- the new row ----

    /// <summary>Fills row 7 for the current level: one extra ball, maybe a video pick-up, the rest drawn by weight.</summary>
    public void Create()
    {
        int level = ZhuakuaiStaticData.Level;
        int a = UniformRandom.Range(0, Columns);
        var types = TypeLevel(level);
        int total = 0;
        if (types != null) foreach (var w in types) total += w.Value;
        bool adPossible = true;
        int raised = 0;
        // Every tenth level, counting on past the highest level with the rows made there.
        bool raisedRow = ((long)level + rowsAtLevelMax) % 10 == 0;
        float factor = LifeFactor(level);
        for (int i = 0; i < Columns; i++)
        {
            var cell = Array2Cube[i, Rows - 1];
            if (i == a)
            {
                cell.MBlockType = BlockType.littleBallAdd;
            }
            else if (adPossible && level > 100 && adLevel < level - 10 && VideoPickUpAllowed())
            {
                PlaceVideoPickUp(cell, level);
                adPossible = false;
            }
            else
            {
                cell.MBlockType = Draw(types, total);
            }
            if (raisedRow && raised < level / 10)
            {
                cell.Life = (int)(level * factor);
                if (BlockTypes.IsNumbered(cell.MBlockType)) raised++;
            }
            else
            {
                cell.Life = level;
            }
        }
        PrepareLifeTexts();
    }

    /// <summary>The lives on the board only fall until the next row step: their texts are made now, not at the hits.</summary>
    private void PrepareLifeTexts()
    {
        int highest = 0;
        for (int x = 0; x < Columns; x++)
            for (int y = 0; y < Rows; y++)
                highest = Math.Max(highest, Array2Cube[x, y].Life);
        LifeText.PrepareUpTo(highest);
    }

    private OrderedDictionary<int, int>? TypeLevel(int level)
    {
        OrderedDictionary<int, int>? last = null;
        foreach (var entry in dicType)
        {
            if (entry.Key <= level) return entry.Value;
            last = entry.Value;
        }
        return last;
    }

    private static BlockType Draw(OrderedDictionary<int, int>? types, int total)
    {
        if (types == null) return BlockType.Default;
        int u = total <= 1 ? 1 : UniformRandom.Range(1, total);
        int sum = 0;
        foreach (var entry in types)
        {
            sum += entry.Value;
            if (sum >= u) return (BlockType)entry.Key;
        }
        return BlockType.Default;
    }

    public float LifeFactor(int level)
    {
        int value = 1;
        bool found = false;
        foreach (var entry in dicLevelLife)
        {
            value = entry.Value;
            found = true;
            if (entry.Key <= level) break;
        }
        return (found ? value : 1) / 10f;
    }

    private static bool VideoPickUpAllowed()
    {
        var profile = ZhuanKuaiData.Instance;
        return profile != null && profile.ADZhuanKuaiVedioShow();
    }

    private void PlaceVideoPickUp(ZhuankuaiBlock cell, int level)
    {
        var profile = ZhuanKuaiData.Instance;
        float now = ZhuankuaiDateBase.ZhuanKuaiGetTimeSeconds();
        if (deferStores) pendingVideoTime = now;
        else if (profile != null) profile.ZhuanKuaiLastVedioAdTime = now;
        cell.MBlockType = BlockType.AD;
        adLevel = level;
        ZhuankuaiReports.ZhuanKuaiEventReport("视屏道具出现");
    }

    // ---- calls from the blocks ----

    public void ShowClearUP()
    {
        if (ZhuakuaiStaticData.Level != 0 && CubeClear()) ZhuankuaiMessage.Instance?.OnClear?.Invoke();
    }

    public void PlayerDestoryDffect(SceneObject go)
    {
        var burst = NextEffect(go.Transform.Position);
        if (burst == null) return;
        var block = go.GetComponent<ZhuankuaiBlock>();
        burst.Play(block != null ? block.currentColor : Color.White);
    }

    /// <summary>A pick-up taken: a small, short pop in its colour from the same pool.</summary>
    public void PlayPickUpPop(Vector3 position, Color colour) =>
        NextEffect(position)?.Play(colour, PopSeconds, PopReach, PopScale, 0f);

    private const float PopSeconds = 0.3f;
    private const float PopReach = 0.55f;
    private const float PopScale = 0.7f;

    private BlockBurst? NextEffect(Vector3 position)
    {
        if (lstGameTemp.Count == 0) return null;
        effectIndex = effectIndex + 1 < lstGameTemp.Count - 2 ? effectIndex + 1 : 0;
        var effect = lstGameTemp[effectIndex];
        effect.Transform.Position = position;
        effect.SetActive(true);
        return effect.GetComponent<BlockBurst>();
    }

    protected override void Update() => Feedback.Tick(Time.DeltaTime);

    public Color LinnerColor(int life)
    {
        if (CubeColor.Length < 2 || ColorLevel <= 0) return CubeColor.Length > 0 ? CubeColor[0] : Color.White;
        life = Math.Max(0, life);
        int n = CubeColor.Length - 1;
        int k = life / ColorLevel;
        int i0 = k <= n ? k : k % n;
        int i1 = k + 1 <= n ? k + 1 : (k + 1) % n;
        float t = life % ColorLevel / (float)ColorLevel;
        return Color.Lerp(CubeColor[i0], CubeColor[i1], t);
    }

    public void ClearPoint(GridPoint p)
    {
        // Compared here rather than by List.Contains, whose first use in a run makes the type's comparer,
        // and a blaster is often first hit in the middle of a volley.
        foreach (var q in lstClear)
            if (q == p) return;
        lstClear.Add(p);
    }

    public void DestoryX(GridPoint p, int y)
    {
        ClearPoint(p);
        for (int i = 0; i < Columns; i++)
        {
            var cell = Array2Cube[i, y];
            if (cell.Life > 0) cell.Hit();
        }
    }

    public void DestoryY(GridPoint p, int x)
    {
        ClearPoint(p);
        for (int j = 0; j < Rows; j++)
        {
            var cell = Array2Cube[x, j];
            if (cell.Life > 0) cell.Hit();
        }
    }

    // ---- the random block ----

    public void StartRandomCube()
    {
        b_StartRandomCube = true;
        CreateRandomCube();
    }

    public void StopRandomCube()
    {
        if (!b_StartRandomCube) return;
        StopAllRoutines();
        b_StartRandomCube = false;
    }

    /// <summary>
    /// Puts the random block on the board when it is due, and looks again 3 s later. A timed call of a
    /// delegate made once: a routine started anew every 3 s would allocate its iterator each time.
    /// </summary>
    private void CreateRandomCube()
    {
        if (ZhuakuaiStaticData.CreateRandomCube && (Clock.Now - ZhuakuaiStaticData.LastTimes).Seconds >= 4 && RandomCube != null)
        {
            int c = UniformRandom.Range(1, Columns);
            ZhuakuaiStaticData.LastTimes = Clock.Now;
            RandomCube.SetActive(true);
            RandomCube.Transform.Position = new Vector3(c, ZhuakuaiStaticData.RandomCubeY, 0);
        }
        Invoke(randomCubeAgain, RandomCubeSeconds);
    }

    // Made with the board, not at the first shot: the shot's frame allocates nothing.
    private readonly Action randomCubeAgain;

    public ZhuankuaiLoads()
    {
        randomCubeAgain = CreateRandomCube;
    }
}
