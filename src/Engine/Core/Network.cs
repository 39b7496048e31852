using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace V3D.Engine;

/// <summary>The device's network addresses as the engine reports them.</summary>
public static class Network
{
    /// <summary>The first IPv4 address of an interface that is up and not the loopback; "127.0.0.1" when there is none.</summary>
    public static string LocalIPAddress
    {
        get
        {
            try
            {
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                    foreach (var a in nic.GetIPProperties().UnicastAddresses)
                        if (a.Address.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a.Address))
                            return a.Address.ToString();
                }
            }
            catch (NetworkInformationException) { }
            return "127.0.0.1";
        }
    }
}
