using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;

namespace NitroLaps.Engine.Web;

/// <summary>
/// A GET request a routine can wait on. The transfer runs off the main thread; the result becomes visible at
/// the next frame's routine phase, on the main thread, and never before.
/// </summary>
public sealed class WebRequest : IWait
{
    private readonly Task _task;
    private readonly Func<(string? Text, Texture? Picture, string? Error)> _result;
    private bool _delivered;

    private WebRequest(string url, Task task, Func<(string?, Texture?, string?)> result)
    {
        Url = url;
        _task = task;
        _result = result;
    }

    public string Url { get; }

    /// <summary>True once the result has been delivered on the main thread.</summary>
    public bool isDone => _delivered;

    /// <summary>True once the transfer itself has ended, delivered or not; lets tests wait on the network without a clock.</summary>
    internal bool TransferEnded => _task.IsCompleted;

    public string? error { get; private set; }
    public string text { get; private set; } = "";
    public Texture? texture { get; private set; }

    public bool KeepWaiting
    {
        get
        {
            if (_delivered)
                return false;
            if (!_task.IsCompleted)
                return true;
            Deliver();
            return false;
        }
    }

    /// <summary>Delivers a completed transfer; the host calls this at frame boundaries.</summary>
    private void Deliver()
    {
        var (t, p, e) = _result();
        text = t ?? "";
        texture = p;
        error = e;
        _delivered = true;
    }

    internal static WebRequest ForText(string url, Task<WebResult<string>> task) =>
        new(url, task, () =>
        {
            var r = task.IsCompletedSuccessfully ? task.Result : new WebResult<string>(null, "failed");
            return (r.Value, null, r.Error);
        });

    internal static WebRequest ForPicture(string url, Task<WebResult<Texture>> task) =>
        new(url, task, () =>
        {
            var r = task.IsCompletedSuccessfully ? task.Result : new WebResult<Texture>(null, "failed");
            return (null, r.Value, r.Error);
        });
}

/// <summary>Static facade: start GET requests on the current host's web client.</summary>
public static class WebRequests
{
    public static WebRequest GetText(string url) => GetText(EngineHost.Current, url);

    public static WebRequest GetPicture(string url) => GetPicture(EngineHost.Current, url);

    public static WebRequest GetText(EngineHost host, string url) => WebRequest.ForText(url, host.Web.GetTextAsync(url));

    public static WebRequest GetPicture(EngineHost host, string url) => WebRequest.ForPicture(url, host.Web.GetPictureAsync(url));
}
