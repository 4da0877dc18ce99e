using System.Diagnostics;
using System.Net.NetworkInformation;

namespace NitroLaps.Engine.Hosting;

/// <summary>Kinds of platform the game can find itself on; the desktop is the real one, the others are for tests.</summary>
public enum PlatformKind
{
    Desktop,
    Android,
    IPhone,
}

public enum Reachability
{
    NotReachable,
    ViaCarrier,
    ViaLocalArea,
}

/// <summary>Opens a link outside the game.</summary>
public interface IUrlOpener
{
    void Open(Uri url);
}

/// <summary>Opens links with the desktop's opener, as an argument list (no shell is involved).</summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public void Open(Uri url)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(opener) { UseShellExecute = false };
        start.ArgumentList.Add(url.AbsoluteUri);
        try
        {
            using var _ = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            NitroLaps.Engine.Core.Log.Warning($"Could not open {url.AbsoluteUri}: {e.Message}");
        }
    }
}

/// <summary>Collects opened links instead of opening them (headless runs and tests).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<Uri> Opened { get; } = new();

    public void Open(Uri url) => Opened.Add(url);
}

/// <summary>What the game may ask of the application it runs in.</summary>
public sealed class ApplicationServices
{
    public PlatformKind Platform { get; set; } = PlatformKind.Desktop;

    /// <summary>Package identifier of the game, from the configuration.</summary>
    public string Identifier { get; set; } = "com.nitrolaps.game";

    /// <summary>Off unless the run was started with the development switch; a normal run is a player's build.</summary>
    public bool IsDevelopmentBuild { get; set; }

    /// <summary>Forces the internet to read as unreachable.</summary>
    public bool Offline { get; set; }

    /// <summary>Overrides the reachability check (tests).</summary>
    public Func<Reachability>? ReachabilityProbe { get; set; }

    public IUrlOpener UrlOpener { get; set; } = new RecordingUrlOpener();

    public bool QuitRequested { get; private set; }

    /// <summary>The wall clock in UTC; tests set a fixed date.</summary>
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    public Reachability InternetReachability
    {
        get
        {
            if (Offline)
                return Reachability.NotReachable;
            if (ReachabilityProbe is not null)
                return ReachabilityProbe();
            return AnyInterfaceUp() ? Reachability.ViaLocalArea : Reachability.NotReachable;
        }
    }

    /// <summary>Opens an http or https link; anything else is refused and logged.</summary>
    public bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            NitroLaps.Engine.Core.Log.Warning($"Refused to open a link that is not http or https: '{url}'");
            return false;
        }
        UrlOpener.Open(uri);
        return true;
    }

    public void Quit() => QuitRequested = true;

    private static bool AnyInterfaceUp()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    return true;
            }
        }
        catch (NetworkInformationException)
        {
        }
        return false;
    }
}

/// <summary>Static facade over the current host's application services.</summary>
public static class Application
{
    private static ApplicationServices Services => EngineHost.Current.Application;

    public static PlatformKind platform => Services.Platform;
    public static string identifier => Services.Identifier;
    public static bool isDevelopmentBuild => Services.IsDevelopmentBuild;
    public static Reachability internetReachability => Services.InternetReachability;

    public static bool OpenURL(string url) => Services.OpenURL(url);

    public static void Quit() => Services.Quit();
}
