/*
 * Walks the machine's network interfaces afresh on each call and lets a single active wired or
 * Wi-Fi link outvote any number of mobile ones.
 */
using System.Net.NetworkInformation;

namespace Client;

/// <summary>Whether downloads go over a carrier data network: only mobile-broadband links up and no local-area link.</summary>
internal static class CarrierNetwork
{
    public static bool IsActive()
    {
        try
        {
            var carrier = false;
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up)
                    continue;
                switch (nic.NetworkInterfaceType)
                {
                    // Only remembered, not returned, because a local link may still follow: mobile
                    // then Wi-Fi gives false, mobile alone gives true.
                    case NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 or NetworkInterfaceType.Ppp:
                        carrier = true;
                        break;
                    case NetworkInterfaceType.Ethernet or NetworkInterfaceType.Wireless80211 or NetworkInterfaceType.GigabitEthernet
                        or NetworkInterfaceType.FastEthernetT or NetworkInterfaceType.FastEthernetFx or NetworkInterfaceType.Ethernet3Megabit:
                        return false;
                }
            }
            return carrier;
        }
        catch (NetworkInformationException)
        {
            // If the interfaces cannot be listed, the answer is "not a carrier", so a caller that
            // asks the player only on carrier links will not ask.
            return false;
        }
    }
}
