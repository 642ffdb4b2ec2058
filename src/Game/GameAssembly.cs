namespace Zhuankuai.Game;

/// <summary>Marker for finding the game's assembly (component types named in templates live here).</summary>
public static class GameAssembly
{
}
