/*
 * Checks how portal settings come out of the configuration and when they count as usable. One test
 * binds six text values into a PortalSettings; the other puts host strings through Problems(),
 * with network services first on and then off.
 */
using App.Hosting;
using Vorlane.Network;

namespace Vorlane.Tests.Network;

public sealed class PortalSettingsTests
{
    [Fact]
    public void The_portal_settings_are_read_from_the_configuration()
    {
        var configuration = AppConfiguration.Build([], new Dictionary<string, string?>
        {
            ["Portal:ProductionHost"] = "api.portal.example",
            ["Portal:TestHost"] = "test.portal.example:8443",
            ["Portal:ApplicationUuid"] = "0f8fad5b-d9cb-469f-a165-70867728950e",
            ["Portal:PortalWebAddress"] = "https://portal.example/",
            ["Portal:CounterApplicationConstant"] = "-17",
            ["Portal:NetworkServicesEnabled"] = "true",
        }, baseDirectory: Path.GetTempPath());

        var portal = AppConfiguration.Bind(configuration).Portal;

        // The comparison is by value, so one assertion covers the six settings, including "-17"
        // turned into an int and "true" into a bool.
        Assert.Equal(new PortalSettings
        {
            ProductionHost = "api.portal.example",
            TestHost = "test.portal.example:8443",
            ApplicationUuid = "0f8fad5b-d9cb-469f-a165-70867728950e",
            PortalWebAddress = "https://portal.example/",
            CounterApplicationConstant = -17,
            NetworkServicesEnabled = true,
        }, portal);
        Assert.Empty(portal.Problems());
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("https://api.example", false)]
    [InlineData("api.example/rest", false)]
    [InlineData("user@api.example", false)]
    [InlineData("api.example:443", true)]
    [InlineData("127.0.0.1:5001", true)]
    public void With_network_services_on_both_hosts_must_be_plain_host_names(string host, bool usable)
    {
        // TestHost is a usable name in each row, so ProductionHost alone decides the result.
        var portal = new PortalSettings { ProductionHost = host, TestHost = "test.example", NetworkServicesEnabled = true };

        Assert.Equal(usable, portal.Problems().Count == 0);
        // With services off the same hosts, even the empty one, raise no problem.
        Assert.Empty((portal with { NetworkServicesEnabled = false }).Problems());
    }
}
