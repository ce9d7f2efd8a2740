/*
 * Checks which addresses Platform.OpenUrl hands to the system, in what form, and what the log and
 * the player see when it refuses or fails. The constructor swaps the static Platform.Opener for
 * one that records addresses and reports success, so no browser starts, and Dispose puts the
 * previous one back. Tests then compare the recorded list, the captured log lines and the current
 * toast. The last theory checks Platform.IsPackageId on its own.
 */
namespace Wreckfield.Engine.Tests;

[Collection("ClassWideState")]
public sealed class PlatformOpenUrlTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the opener from before the
    /// swap.
    /// </summary>
    private readonly Func<string, bool> previousOpener = Platform.Opener;
    private readonly List<string> opened = new();
    private readonly DiagnosticsLogCapture log = new();

    public PlatformOpenUrlTests()
    {
        // Recording happens only when OpenUrl gets as far as calling the opener, so an empty list
        // proves that an address was stopped earlier.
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
    [InlineData("itms-apps://apps.apple.com/app/wreckfield/id123456789", "itms-apps://apps.apple.com/app/wreckfield/id123456789")]
    [InlineData("itms-apps://itunes.apple.com/app/id123456?mt=8", "itms-apps://itunes.apple.com/app/id123456?mt=8")]
    [InlineData("https://play.google.com/store/apps/details?id=com.pelmora.racer_2", "https://play.google.com/store/apps/details?id=com.pelmora.racer_2")]
    [InlineData("https://example.com/caf%C3%A9", "https://example.com/caf%C3%A9")]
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
    // Store links name one app by a well-formed identifier, and nothing else.
    [InlineData("market://details?id=")]
    [InlineData("market://details?id=com")]
    [InlineData("market://details?id=1com.maker")]
    [InlineData("market://details?id=com.maker&referrer=x")]
    [InlineData("market://details?id=com.maker%0A")]
    [InlineData("market://details?id=com.maker#top")]
    [InlineData("market://details/?id=com.maker")]
    [InlineData("market://search?q=cars")]
    [InlineData("itms-apps://itunes.apple.com/app/idABC")]
    [InlineData("itms-apps://apps.apple.com/app/id123?x=<b>")]
    [InlineData("itms-apps://evil.test/app/id123456")]
    [InlineData("https://play.google.com/store/apps/details?id=javascript:alert(1)")]
    [InlineData("https://play.google.com/store/apps/details?id=com.x\"onload=y")]
    [InlineData("https://play.google.com/store/apps/details?id=com.x&id=com.y")]
    // Control, invisible and direction characters, raw or percent-encoded, in any part.
    [InlineData("https://example.com/\u202Efdp.exe")]
    [InlineData("https://example.com/%E2%80%AEfdp.exe")]
    [InlineData("https://exa\u200Bmple.com/")]
    [InlineData("https://example.com/a\u2066b")]
    [InlineData("https://example.com/?q=\u200F")]
    [InlineData("https://example.com/#\u061C")]
    [InlineData("https://example.com/\u0085")]
    [InlineData("https://example.com/%0d%0aSet-Cookie:x")]
    [InlineData("https://example.com/?q=%00")]
    [InlineData("https://example.com/%EF%BB%BF")]
    public void EverythingElseIsRefusedAndLogged(string url)
    {
        Assert.False(Platform.OpenUrl(url));
        // A false result alone would not do, since a failing opener gives false as well; the
        // opener must not have been called at all.
        Assert.Empty(opened);
        // Exactly one warning for each refusal, so neither a silent refusal nor a doubled log line
        // passes.
        Assert.Single(log.Of(LogLevel.Warning));
    }

    [Fact]
    public void AnOpenerThatFailsIsLoggedNotThrownAndThePlayerIsTold()
    {
        // Stands for a system without a program to open links: the exception must become a false
        // result, with its message kept in the error log.
        Platform.Opener = _ => throw new System.ComponentModel.Win32Exception("no opener installed");
        Assert.False(Platform.OpenUrl("https://example.com/"));
        Assert.Contains(log.Of(LogLevel.Error), l => l.Contains("no opener installed"));
        Assert.Equal(Platform.OpenFailedToast, Toast.Current);

        // The toast is static and still shows the first failure, so without this the next check
        // would pass on the old message.
        Toast.Hide();
        // An opener may also fail by returning false, and the player must get the same message as
        // for an exception.
        Platform.Opener = _ => false;
        Assert.False(Platform.OpenUrl("https://example.com/"));
        Assert.Equal(Platform.OpenFailedToast, Toast.Current);

        // A refused address is the game's own fault, not the computer's: logged only.
        Toast.Hide();
        Assert.False(Platform.OpenUrl("file:///etc/passwd"));
        Assert.Null(Toast.Current);
    }

    [Fact]
    public void TheLengthCapHoldsForTheAddressAsHandedOver()
    {
        // Each "é" is escaped to six characters on the way out.
        Assert.True(Platform.OpenUrl("https://example.com/" + new string('é', 600)));
        // The prefix has 20 characters and each é becomes %C3%A9, so 600 of them give 20 + 3600 =
        // 3620, under the cap of 4096.
        Assert.True(opened[0].Length <= 4096);
        // Only 1020 characters as typed, but 20 + 6000 = 6020 once escaped, so a check made before
        // escaping would let it through.
        Assert.False(Platform.OpenUrl("https://example.com/" + new string('é', 1000)));
        Assert.False(Platform.OpenUrl("https://example.com/" + new string('a', 4096)));
        // The one entry is the first address; neither of the two long ones reached the opener.
        Assert.Single(opened);
    }

    /// <summary>
    /// At least two names are needed, none may be empty, and digits or underscores may only follow
    /// a first letter: "a.b" passes, "single", "com..maker" and "com.2maker" do not. Letters
    /// outside ASCII and null give false, not an exception.
    /// </summary>
    [Theory]
    [InlineData("com.wreckfield.game", true)]
    [InlineData("a.b", true)]
    [InlineData("Com.Maker_2.App", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("single", false)]
    [InlineData("com..maker", false)]
    [InlineData("com.maker.", false)]
    [InlineData("com.2maker", false)]
    [InlineData("com.maker-app", false)]
    [InlineData("com.mäker", false)]
    public void APackageIdentifierIsDotSeparatedNamesStartingWithALetter(string? id, bool expected)
    {
        Assert.Equal(expected, Platform.IsPackageId(id));
    }
}
