namespace Wreckfield.Engine.Tests;

[Collection("ClassWideState")]
public sealed class PlatformOpenUrlTests : IDisposable
{
    private readonly Func<string, bool> previousOpener = Platform.Opener;
    private readonly List<string> opened = new();
    private readonly DiagnosticsLogCapture log = new();

    public PlatformOpenUrlTests()
    {
        Platform.Opener = url =>
        {
            opened.Add(url);
            return true;
        };
    }

    public void Dispose()
    {
        Platform.Opener = previousOpener;
        log.Dispose();
    }

    [Theory]
    [InlineData("https://example.com/page?id=3&x=y", "https://example.com/page?id=3&x=y")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("HTTPS://Example.COM/A", "https://example.com/A")]
    [InlineData("market://details?id=com.wreckfield.game", "market://details?id=com.wreckfield.game")]
    [InlineData("itms-apps://itunes.apple.com/app/id123456", "itms-apps://itunes.apple.com/app/id123456")]
    [InlineData("https://example.com/a%20b", "https://example.com/a%20b")]
    public void WebAndStoreAddressesAreHandedOverNormalised(string url, string handedOver)
    {
        Assert.True(Platform.OpenUrl(url));
        Assert.Equal([handedOver], opened);
        Assert.Empty(log.Of(LogLevel.Warning));
    }

    [Theory]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("data:text/html,<script>alert(1)</script>")]
    [InlineData("/etc/passwd")]
    [InlineData("C:\\Windows\\System32\\calc.exe")]
    [InlineData("example.com")]
    [InlineData("ftp://example.com/file")]
    [InlineData("intent://scan/#Intent;scheme=zxing;end")]
    [InlineData("http:example.com")]
    [InlineData("http:/example.com")]
    [InlineData("https://")]
    [InlineData("market:details?id=x")]
    [InlineData("http://example.com/ --help")]
    [InlineData("https://example.com/;reboot now")]
    [InlineData(" https://example.com")]
    [InlineData("https://example.com\n")]
    [InlineData("https://example.com\t--x")]
    [InlineData("https://example.com/\u0000x")]
    [InlineData("https://user:pw@example.com/")]
    [InlineData("https://example.com@evil.test/")]
    [InlineData("https://example.com\\@evil.test/")]
    public void EverythingElseIsRefusedAndLogged(string url)
    {
        Assert.False(Platform.OpenUrl(url));
        Assert.Empty(opened);
        Assert.Single(log.Of(LogLevel.Warning));
    }

    [Fact]
    public void AnOpenerThatFailsIsLoggedNotThrown()
    {
        Platform.Opener = _ => throw new System.ComponentModel.Win32Exception("no opener installed");
        Assert.False(Platform.OpenUrl("https://example.com/"));
        Assert.Contains(log.Of(LogLevel.Error), l => l.Contains("no opener installed"));
    }
}
