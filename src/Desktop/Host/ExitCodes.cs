namespace Zhuankuai.Desktop.Host;

/// <summary>How the program ends, for scripts and launchers that look.</summary>
internal static class ExitCodes
{
    public const int Closed = 0;
    public const int NoDisplay = 1;
    public const int BadCommandLine = 2;
    public const int Crashed = 3;
    public const int NoOpenGl = 4;
    public const int FilesDamaged = 5;
}
