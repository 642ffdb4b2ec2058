using Zhuankuai.Engine.Hosting;
using Zhuankuai.Game.Account;
using Zhuankuai.Game.Tests.Screens;

namespace Zhuankuai.Game.Tests.Account;

/// <summary>The real game scene with the account service's address pointing at a local server (or at nothing).</summary>
internal sealed class AccountScene : IDisposable
{
    private readonly KeptFolder _folder = new();

    /// <summary>Chinese by default: the service's own messages are the Chinese texts.</summary>
    public AccountScene(bool withService = true, Func<ServiceServer.Received, ServiceServer.Reply>? answer = null, string language = "zh")
    {
        if (answer != null) Server.Handler = answer;
        if (withService) Settings.Write(_folder.Path, account: Server.BaseUrl);
        Scene = new ScreenScene(language: language, dataFolder: _folder.Path);
        Scene.Settle();
    }

    public ServiceServer Server { get; } = new();

    public ScreenScene Scene { get; }

    public HeadlessHost Host => Scene.Host;

    public UIManagers Panels => UIManagers.Instance!;

    public RegistManager Client => RegistManager.Instance!;

    /// <summary>The text of the message panel while it is showing, else null.</summary>
    public string? Message => Panels.messagebox!.IsShowing ? Panels.messagebox.txtMessage!.text : null;

    /// <summary>Waits until the request under way has been answered.</summary>
    public void Answered() => Assert.True(RealTime.StepUntil(Host, () => !Panels.loading!.IsShowing), "no answer arrived");

    public void Dispose()
    {
        Scene.Dispose();
        Server.Dispose();
        _folder.Dispose();
    }
}
