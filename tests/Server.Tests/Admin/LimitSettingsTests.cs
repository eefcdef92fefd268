/*
 * Checks three steps behind the limits of `serve`: reading them from configuration, fitting the
 * connection limits to the process's file limit, and choosing the key by which a client is
 * counted. `Read` builds a configuration in memory, so no settings file or environment takes part.
 * The capacity cases pass file limit and open files as plain numbers, which makes them independent
 * of the machine.
 */
using Feria.Server.Admin;
using Feria.Server.Hosting;
using Microsoft.Extensions.Configuration;

namespace Feria.Server.Tests.Admin;

/// <summary>The connection and POST limits of `serve` from its settings, and the connection limits they come to under a file limit.</summary>
public sealed class LimitSettingsTests
{
    /// <summary>
    /// Prefixes each key with the section's path, as a settings file would nest it. Values are
    /// strings, so parsing and range checks run as they do for real settings.
    /// </summary>
    private static ServiceLimits Read(params (string Key, string Value)[] settings) =>
        ServeConfiguration.Limits(new ConfigurationBuilder()
            .AddInMemoryCollection(settings.Select(s => new KeyValuePair<string, string?>("Feria:Limits:" + s.Key, s.Value)))
            .Build().GetSection(ServeConfiguration.LimitsSection));

    [Fact]
    public void Settings_that_are_given_replace_the_defaults_and_the_rest_stay()
    {
        Assert.Equal(new ServiceLimits(), Read());
        // Zero is accepted for `PostsPerMinute`, unlike for `PostBurst`, and the seconds become a
        // `TimeSpan`.
        var limits = Read(("PostsPerMinute", "0"), ("PostBurst", "7"), ("KeepAliveSeconds", "5"), ("ConnectionsPerAddress", "3"));
        Assert.Equal(new ServiceLimits { PostsPerMinute = 0, PostBurst = 7, KeepAlive = TimeSpan.FromSeconds(5), ConnectionsPerAddress = 3 }, limits);
    }

    [Fact]
    public void The_rate_of_new_connections_and_the_decode_budget_are_settings_too()
    {
        var limits = Read(("NewConnectionsPerSecond", "0"), ("NewConnectionBurst", "12"), ("PictureDecodeMegabytes", "64"));
        // Megabytes are counted in 1024 × 1024 bytes: 64 becomes 67,108,864.
        Assert.Equal(new ServiceLimits { NewConnectionsPerSecond = 0, NewConnectionBurst = 12, PictureDecodeBytes = 64L * 1024 * 1024 }, limits);
        Assert.Equal((50, null, 256L * 1024 * 1024), (new ServiceLimits().NewConnectionsPerSecond, new ServiceLimits().NewConnectionBurst, new ServiceLimits().PictureDecodeBytes));
    }

    /// <summary>
    /// The lower bound differs by setting: 0 for the posts per minute, 1 for the bursts, 16 for the
    /// decode megabytes. Fractions are refused too.
    /// </summary>
    [Theory]
    [InlineData("PostsPerMinute", "many", "setting Feria:Limits:PostsPerMinute must be a whole number of at least 0, not 'many'")]
    [InlineData("PostBurst", "0", "setting Feria:Limits:PostBurst must be a whole number of at least 1, not '0'")]
    [InlineData("MaxConnections", "-5", "setting Feria:Limits:MaxConnections must be a whole number")]
    [InlineData("KeepAliveSeconds", "1.5", "setting Feria:Limits:KeepAliveSeconds must be a whole number")]
    [InlineData("NewConnectionBurst", "0", "setting Feria:Limits:NewConnectionBurst must be a whole number of at least 1, not '0'")]
    [InlineData("PictureDecodeMegabytes", "8", "setting Feria:Limits:PictureDecodeMegabytes must be a whole number of at least 16, not '8'")]
    public void A_bad_limit_setting_is_named(string key, string value, string message)
    {
        var refused = Assert.Throws<UsageException>(() => Read((key, value)));
        Assert.Contains(message, refused.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The unset rows fit the file limit less the open files less a quarter of the limit: 1024 −
    /// 140 − 256 = 628, and a quarter of that, 157, per address. At 300 with 200 open too little is
    /// left, so both come to 1. A maximum of 10 gives 8 per address, not 2, while settings above
    /// the capacity are cut to 628.
    /// </summary>
    public static TheoryData<int?, int?, long?, int, int, int> Capacities => new()
    {
        // settings (max, per address), file limit, files open → max, per address
        { null, null, 1024, 140, 628, 157 },
        { null, null, 4096, 200, 2872, 718 },
        { null, null, 1_048_576, 200, ConnectionCapacity.Ceiling, ConnectionCapacity.Ceiling / 4 },
        { null, null, null, 0, ConnectionCapacity.Ceiling, ConnectionCapacity.Ceiling / 4 },
        { 100, null, 4096, 200, 100, 25 },
        { 10, null, 4096, 200, 10, 8 },
        { 50_000, 60_000, 1024, 140, 628, 628 },
        { null, 4, 1024, 140, 628, 4 },
        { null, null, 300, 200, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Capacities))]
    public void The_connection_limits_stay_below_the_file_limit_whatever_the_settings(int? max, int? perAddress, long? fileLimit, int filesOpen, int expectedMax, int expectedPerAddress)
    {
        var capacity = ConnectionCapacity.Resolve(new ServiceLimits { MaxConnections = max, ConnectionsPerAddress = perAddress }, fileLimit, filesOpen);
        Assert.Equal((expectedMax, expectedPerAddress), (capacity.MaxConnections, capacity.ConnectionsPerAddress));
    }

    /// <summary>
    /// An IPv4 address mapped into IPv6 counts as the IPv4 one, so a client has one count whichever
    /// way it connects. Other IPv6 addresses share a count when their first 64 bits agree, except
    /// loopback, which stays whole.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.7", "203.0.113.7")]
    [InlineData("::ffff:203.0.113.7", "203.0.113.7")]
    [InlineData("2001:db8:1:2:3:4:5:6", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2:ffff:ffff:ffff:ffff", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:3::1", "2001:db8:1:3::/64")]
    [InlineData("::1", "::1")]
    public void A_client_is_counted_by_its_IPv4_address_or_its_IPv6_network(string address, string counted)
    {
        Assert.Equal(counted, ClientNetwork.Of(System.Net.IPAddress.Parse(address)));
    }
}
