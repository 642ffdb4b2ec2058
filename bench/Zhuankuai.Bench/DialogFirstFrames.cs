using System.Globalization;
using System.Text;
using Zhuankuai.Game.Account;
using Zhuankuai.Game.Localisation;
using Zhuankuai.Game.Screens;

namespace Zhuankuai.Bench;

/// <summary>
/// Opens the game's dialogs on the start screen one after another (ZHUANKUAI_BENCH_DIALOGS=1 for
/// window-frames): the offer box of the board, the account login and the account message a refused
/// login shows. Each first frame is reported, then the dialogs are closed before Play is tapped.
/// </summary>
internal sealed class DialogFirstFrames
{
    public static bool Wanted => Environment.GetEnvironmentVariable("ZHUANKUAI_BENCH_DIALOGS") == "1";

    private static readonly (string Name, Action Open)[] Dialogs =
    [
        ("offer box", () => ZhuankuaiView.Instance?.ShowMessageBox(ZhuanLocalller.Instance?.GetText("movemoney") ?? "movemoney", _ => { })),
        ("account login", () => UIManagers.Instance?.ShowLogin()),
        // An address that is not one is refused at once with a message, no request sent.
        ("account message", () => RegistManager.Instance?.Login("not an address", "x")),
    ];

    private const double SecondsApart = 0.25;

    private readonly double[] _firstFrame = new double[Dialogs.Length];
    private int _next;
    private double _openedAt = double.NegativeInfinity;
    private bool _measureNext;

    public bool Done => _next == Dialogs.Length && !_measureNext;

    /// <summary>Called after each drawn frame on the start screen; <paramref name="lastFrame"/> is that frame's engine time.</summary>
    public void OnFrame(double now, double lastFrame)
    {
        if (_measureNext)
        {
            // The frame just drawn is the dialog's first.
            _firstFrame[_next - 1] = lastFrame;
            _measureNext = false;
            if (_next == Dialogs.Length) Close();
            return;
        }
        if (_next == Dialogs.Length || now - _openedAt < SecondsApart) return;
        Dialogs[_next++].Open();
        _openedAt = now;
        _measureNext = true;
    }

    private static void Close()
    {
        ZhuankuaiView.Instance?.msgBox?.Hide();
        UIManagers.Instance?.messagebox?.Hide();
        UIManagers.Instance?.login?.Hide();
    }

    public string Report()
    {
        var text = new StringBuilder("  dialogs' first frames:");
        for (int i = 0; i < Dialogs.Length; i++)
            text.Append(CultureInfo.InvariantCulture, $" {Dialogs[i].Name} {_firstFrame[i]:0.00} ms{(i < Dialogs.Length - 1 ? "," : "")}");
        return text.ToString();
    }
}
