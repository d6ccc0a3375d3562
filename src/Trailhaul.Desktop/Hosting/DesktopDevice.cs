using System.Diagnostics;
using System.Net.NetworkInformation;
using Trailhaul.Platform.Device;

namespace Trailhaul.Desktop.Hosting;

/// <summary>Opens links in the desktop's default browser, passing the address as a single argument.</summary>
public sealed class BrowserLinkOpener : ILinkOpener
{
    public void Open(Uri address)
    {
        var start = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            start.FileName = "rundll32";
            start.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else
        {
            start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        }

        start.ArgumentList.Add(address.AbsoluteUri);
        using var process = Process.Start(start);
    }
}

/// <summary>The internet counts as reachable while any network interface other than loopback is up.</summary>
public sealed class NetworkReachability : IReachability
{
    public bool IsReachable
    {
        get
        {
            try
            {
                return NetworkInterface.GetIsNetworkAvailable();
            }
            catch (NetworkInformationException)
            {
                return false;
            }
        }
    }
}

/// <summary>The local time of the machine.</summary>
public sealed class SystemWallClock : Platform.IWallClock
{
    public DateTime LocalNow => DateTime.Now;
}
