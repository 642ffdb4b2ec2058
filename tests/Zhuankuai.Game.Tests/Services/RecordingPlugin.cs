using Zhuankuai.Game.Services;

namespace Zhuankuai.Game.Tests.Services;

/// <summary>
/// A plug-in double: records every command and query as it arrives on the wire, answers queries from a
/// table (the empty string for anything not in it) and sends answers the way a plug-in does, as a
/// message to "ControllerSDK" delivered between frames.
/// </summary>
internal sealed class RecordingPlugin : INv7Plugin
{
    public List<(string Func, string First, string Second)> Commands { get; } = new();

    public List<(string Func, string First, string Second)> Queries { get; } = new();

    public Dictionary<string, string> Answers { get; } = new();

    public void Nv7CallIOS(string funcName, string first, string second) => Commands.Add((funcName, first, second));

    public string Nv7CallIOSBackString(string funcName, string first, string second)
    {
        Queries.Add((funcName, first, second));
        return Answers.TryGetValue(funcName, out var a) ? a : string.Empty;
    }

    public void CallBack(string message) => PluginMessages.Send("ControllerSDK", "ControllerSDKCallBack", message);

    public IEnumerable<string> Sent => Commands.Select(c => c.Func);

    public int Count(string func) => Commands.Count(c => c.Func == func);

    public IEnumerable<string> Events => Commands.Where(c => c.Func == "EventStatic").Select(c => c.First);

    public void RewardedReady(bool ready) => Answers["adsIncentivizedAdReady"] = ready ? "1" : "0";
}
