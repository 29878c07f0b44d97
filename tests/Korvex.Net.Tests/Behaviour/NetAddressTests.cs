/*
 * Checks how NetAddress.TryParse splits typed text into host and port, falling back to the port
 * passed in, and that refused text comes with a fitting reason. Accepted text is also printed and
 * parsed again to show that ToString loses nothing.
 */
namespace Korvex.Net.Tests.Behaviour;

public class NetAddressTests
{
    /// <summary>
    /// Without brackets, text with several colons is taken whole as an IPv6 address: the 5 in
    /// 2001:db8::5 is no port, so the port becomes 7777 and the printed form gains brackets.
    /// </summary>
    [Theory]
    [InlineData("example.org", "example.org", 7777, "example.org:7777")]
    [InlineData("  example.org:7000 ", "example.org", 7000, "example.org:7000")]
    [InlineData("192.0.2.7", "192.0.2.7", 7777, "192.0.2.7:7777")]
    [InlineData("192.0.2.7:1", "192.0.2.7", 1, "192.0.2.7:1")]
    [InlineData("::1", "::1", 7777, "[::1]:7777")]
    [InlineData("[::1]:7777", "::1", 7777, "[::1]:7777")]
    [InlineData("[2001:db8::5]", "2001:db8::5", 7777, "[2001:db8::5]:7777")]
    [InlineData("2001:db8::5", "2001:db8::5", 7777, "[2001:db8::5]:7777")]
    [InlineData("localhost:65535", "localhost", 65535, "localhost:65535")]
    public void A_name_or_an_address_takes_an_optional_port(string text, string host, int port, string shown)
    {
        Assert.True(NetAddress.TryParse(text, 7777, out var address, out var error), error);
        Assert.Equal(new NetAddress(host, port), address);
        Assert.Equal(shown, address.ToString());
        // The fallback is now 1 instead of 7777, so a printed form that left out its port would
        // come back as a different address.
        Assert.True(NetAddress.TryParse(shown, 1, out var again, out _));
        Assert.Equal(address, again);
    }

    /// <summary>
    /// The port must be plain digits: +77 is refused although number parsing often allows a sign.
    /// Only part of each message is compared, so its other wording may change.
    /// </summary>
    [Theory]
    [InlineData("", "no address given")]
    [InlineData("   ", "no address given")]
    [InlineData(":7777", "names no host")]
    [InlineData("example.org:", "must be a whole number from 1 to 65535")]
    [InlineData("example.org:0", "must be a whole number from 1 to 65535")]
    [InlineData("example.org:65536", "must be a whole number from 1 to 65535")]
    [InlineData("example.org:+77", "must be a whole number from 1 to 65535")]
    [InlineData("example.org:77x", "must be a whole number from 1 to 65535")]
    [InlineData("[::1", "opens a bracket it does not close")]
    [InlineData("[::1]7777", "after the bracket")]
    [InlineData("[example.org]:7777", "is not an IPv6 address")]
    [InlineData("[]:7777", "is not an IPv6 address")]
    [InlineData("a:b:c", "is not a host name or an address")]
    [InlineData("bad host!", "is not a host name or an address")]
    public void Anything_else_is_refused_with_the_reason(string text, string expected)
    {
        Assert.False(NetAddress.TryParse(text, 7777, out _, out var error));
        Assert.Contains(expected, error);
    }

    [Fact]
    public void A_long_name_is_refused_before_it_reaches_the_resolver()
    {
        // 254 letters is one over the limit, and the characters themselves are valid, so only the
        // length can be the reason.
        Assert.False(NetAddress.TryParse(new string('a', 254), 7777, out _, out var error));
        Assert.Contains("longer than 253", error);
    }
}
