/*
 * Checks how a web request behaves when a routine yields on it: the routine must resume on the
 * thread that steps the host, and the result must stay hidden until a step delivers it. The
 * constructor starts a loopback server and a headless host whose scene holds one FetchProbe. Each
 * test starts one of the probe's routines, steps the host by hand and reads what Finish recorded.
 */
using System.Collections;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;
using NitroLaps.Engine.Web;

namespace NitroLaps.Engine.Tests.Web;

public sealed class WebRoutineTests : IDisposable
{
    private readonly LoopbackServer _server = new();
    private readonly HeadlessHost _host;

    public WebRoutineTests()
    {
        _server.Map("/links", e => e.RespondTextAsync("one\ntwo"));
        _server.Map("/slow", async e =>
        {
            await Task.Delay(300);
            await e.RespondTextAsync("late");
        });
        _host = new HeadlessHost(new EngineOptions { Web = new WebClient(WebLimits.Default with { TotalTimeout = TimeSpan.FromSeconds(5) }) });
        _host.Engine.Scenes.Register("t", _ => new GameObject("fetcher").AddComponent<FetchProbe>());
        _host.Engine.Scenes.LoadNow("t");
    }

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
    }

    private FetchProbe Fetcher => GameObject.FindObjectOfType<FetchProbe>()!;

    [Fact]
    public void A_routine_waiting_on_a_request_resumes_on_the_main_thread_with_the_text()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        Fetcher.StartRoutine(Fetcher.Fetch(_server.Url("/links")));
        Assert.True(WaitAndStep());
        Assert.Equal("one\ntwo", Fetcher.Text);
        Assert.Null(Fetcher.Error);
        Assert.Equal(mainThread, Fetcher.ResumedOnThread);
    }

    [Fact]
    public void A_result_is_never_visible_before_a_frame_delivers_it()
    {
        var request = WebRequests.GetText(_server.Url("/slow"));
        // Let the transfer end off the main thread, however slow the machine is.
        Assert.True(SpinWait.SpinUntil(() => request.TransferEnded, TimeSpan.FromSeconds(10)));
        // The transfer is over, but no step has run since the request began, so it must still look
        // unfinished and its text must be empty rather than null.
        Assert.False(request.isDone);
        Assert.Equal("", request.text);
        _host.Engine.MakeCurrent();
        Fetcher.StartRoutine(Fetcher.Await(request));
        _host.Step();
        Assert.True(request.isDone);
        Assert.Equal("late", request.text);
    }

    private bool WaitAndStep()
    {
        // Loopback answers can outrun or lag the fixed clock; give the transfer real time as well.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The loop ends on Done or after ten seconds of real time, so a request that never
        // completes fails the assertion instead of hanging the run.
        while (!Fetcher.Done && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
            _host.Step();
        }
        return Fetcher.Done;
    }

    private sealed class FetchProbe : Behaviour
    {
        public bool Done;
        public string? Text, Error;
        public int ResumedOnThread;

        public IEnumerator Fetch(string url)
        {
            var request = WebRequests.GetText(url);
            yield return request;
            Finish(request);
        }

        public IEnumerator Await(WebRequest request)
        {
            yield return request;
            Finish(request);
        }

        private void Finish(WebRequest request)
        {
            // Runs right after the yield, so this is the thread that resumed the routine.
            ResumedOnThread = Environment.CurrentManagedThreadId;
            Text = request.text;
            Error = request.error;
            Done = true;
        }
    }
}
