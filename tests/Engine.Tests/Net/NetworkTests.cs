/*
 * Checks that Network.IsConnected gives the system's answer while ForcedConnected is null and the
 * forced value otherwise; the override is static, so it is cleared at the end even on failure.
 */
using System.Net.NetworkInformation;

namespace TorusRider.Engine.Tests.Net;

public class NetworkTests
{
    [Fact]
    public void The_connection_state_is_the_systems_unless_forced()
    {
        try
        {
            Network.ForcedConnected = null;
            Assert.Equal(NetworkInterface.GetIsNetworkAvailable(), Network.IsConnected);
            Network.ForcedConnected = false;
            Assert.False(Network.IsConnected);
            Network.ForcedConnected = true;
            Assert.True(Network.IsConnected);
        }
        finally { Network.ForcedConnected = null; }
    }
}
