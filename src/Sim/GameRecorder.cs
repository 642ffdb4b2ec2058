using Zhuankuai.Game.Core;
using Zhuankuai.Game.Grid;

namespace Zhuankuai.Sim;

/// <summary>
/// Watches a game from outside for the balancing report: at each shot the level, the player's balls, the
/// board's total lives and the coins so far; in flight the pick-ups taken; at the end the kind that reached
/// the bottom row. It only reads the board, so the game plays the same with it.
/// </summary>
internal sealed class GameRecorder
{
    private readonly List<int> _levels = new(), _balls = new(), _lives = new(), _coins = new();
    private readonly BlockType[,] _kinds = new BlockType[SavedBoard.Columns, SavedBoard.Rows];
    private int _level, _seenClear;
    private int _stagedLevel, _stagedBalls, _stagedLives, _stagedCoins;
    private int _extraBall, _coin, _rowBlaster, _columnBlaster, _deflector, _video;

    public int[] Levels => _levels.ToArray();
    public int[] Balls => _balls.ToArray();
    public int[] BoardLives => _lives.ToArray();
    public int[] Coins => _coins.ToArray();

    public PickUps PickUps => new()
    {
        ExtraBall = _extraBall, Coin = _coin, RowBlaster = _rowBlaster, ColumnBlaster = _columnBlaster,
        Deflector = _deflector, Video = _video,
    };

    /// <summary>The numbered kind most often in the bottom row when the game ended (the lower kind on a tie); null if none.</summary>
    public string? EndKind { get; private set; }

    /// <summary>Numbered blocks in the bottom row when the game ended.</summary>
    public int EndBlocks { get; private set; }

    /// <summary>Before a shot is tried: what the turn starts with (kept only if the shot fires).</summary>
    public void Aiming(ZhuankuaiLoads grid, int coinsEarned)
    {
        _stagedLevel = ZhuakuaiStaticData.Level;
        _stagedBalls = ZhuakuaiStaticData.PlayerBalls;
        _stagedCoins = coinsEarned;
        int lives = 0;
        for (int x = 0; x < SavedBoard.Columns; x++)
            for (int y = 0; y < SavedBoard.Rows; y++)
            {
                var cell = grid.Array2Cube[x, y];
                if (BlockTypes.IsNumbered(cell.MBlockType)) lives += cell.Life;
            }
        _stagedLives = lives;
        Snapshot(grid);
    }

    /// <summary>The shot fired: the turn counts.</summary>
    public void Fired()
    {
        _levels.Add(_stagedLevel);
        _balls.Add(_stagedBalls);
        _lives.Add(_stagedLives);
        _coins.Add(_stagedCoins);
    }

    /// <summary>After each frame of a turn: cells whose pick-up went, and cells newly marked as struck.</summary>
    public void Frame(ZhuankuaiLoads grid)
    {
        // The row step moves every cell and clears the marks: start again from the new board.
        if (ZhuakuaiStaticData.Level != _level || grid.lstClear.Count < _seenClear)
        {
            Snapshot(grid);
            return;
        }
        for (int x = 0; x < SavedBoard.Columns; x++)
            for (int y = 0; y < SavedBoard.Rows; y++)
            {
                var now = grid.Array2Cube[x, y].MBlockType;
                var before = _kinds[x, y];
                if (now == before) continue;
                if (before == BlockType.littleBallAdd) _extraBall++;
                else if (before == BlockType.Money) _coin++;
                else if (before == BlockType.AD) _video++;
                _kinds[x, y] = now;
            }
        for (; _seenClear < grid.lstClear.Count; _seenClear++)
        {
            var p = grid.lstClear[_seenClear];
            switch (grid.Array2Cube[p.X, p.Y].MBlockType)
            {
                case BlockType.DX: _rowBlaster++; break;
                case BlockType.DY: _columnBlaster++; break;
                default: _deflector++; break; // a deflector cell, or the floating random block (it marks cell 0, 0)
            }
        }
    }

    /// <summary>When the game ends with blocks in the bottom row, before the board is cleared.</summary>
    public void Ended(ZhuankuaiLoads grid)
    {
        Span<int> counts = stackalloc int[(int)BlockType.blockDown + 1];
        for (int x = 0; x < SavedBoard.Columns; x++)
        {
            var kind = grid.Array2Cube[x, 0].MBlockType;
            if (BlockTypes.IsNumbered(kind)) counts[(int)kind]++;
        }
        int best = 0;
        for (int k = (int)BlockType.block; k <= (int)BlockType.blockDown; k++)
        {
            EndBlocks += counts[k];
            if (counts[k] > counts[best]) best = k;
        }
        EndKind = best == 0 ? null : ((BlockType)best).ToString();
    }

    private void Snapshot(ZhuankuaiLoads grid)
    {
        _level = ZhuakuaiStaticData.Level;
        _seenClear = grid.lstClear.Count;
        for (int x = 0; x < SavedBoard.Columns; x++)
            for (int y = 0; y < SavedBoard.Rows; y++)
                _kinds[x, y] = grid.Array2Cube[x, y].MBlockType;
    }
}
