/*
 * Exercises RemoteSettings.GetInt against a settings file in a temporary folder: absent, oddly
 * typed, malformed, unreadable as a plain file, or changed between reads. The constructor points
 * the static DataFolder.Path at that folder before a test body runs, so SettingsFile and the
 * reader name the same file. Tests write the file, read a key with a fallback that differs from
 * the expected value, and look at the captured log for warnings. The state touched is static,
 * which is why Dispose restores the check interval.
 */
namespace Wreckfield.Engine.Tests;

[Collection("ClassWideState")]
public sealed class PlatformRemoteSettingsTests : IDisposable
{
    private readonly StorageTempFolder folder = new();
    private readonly DiagnosticsLogCapture log = new();
    private string SettingsFile => folder.File(RemoteSettings.FileName);

    public PlatformRemoteSettingsTests()
    {
        DataFolder.Path = folder.Path;
        // With no interval between checks, AChangedFileIsPickedUp can rewrite the file and see the
        // new value on the very next read.
        RemoteSettings.CheckIntervalMs = 0;
    }

    public void Dispose()
    {
        RemoteSettings.CheckIntervalMs = 1000;
        log.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// The version becomes the seconds of the timestamp, so it must stay within 0 to 59, and two
    /// writes in one test need different versions.
    /// </summary>
    private void WriteSettings(string json, int version)
    {
        File.WriteAllText(SettingsFile, json);
        // Same-length rewrites within one clock tick must still count as a change.
        File.SetLastWriteTimeUtc(SettingsFile, new DateTime(2026, 1, 1, 0, 0, version, DateTimeKind.Utc));
    }

    [Fact]
    public void MissingFileReadsDefaults()
    {
        Assert.Equal(3, RemoteSettings.GetInt("AdsAmount", 3));
        Assert.False(RemoteSettings.HasKey("AdsAmount"));
    }

    [Theory]
    [InlineData("AdsAmount", 4)]
    [InlineData("Negative", -2)]
    [InlineData("Text", -1)]
    [InlineData("Fraction", -1)]
    [InlineData("Huge", -1)]
    [InlineData("Nested", -1)]
    [InlineData("Absent", -1)]
    public void OnlyIntegerValuesAreTaken(string key, int expected)
    {
        // 1e12 is a whole number but exceeds the int maximum of 2,147,483,647, so it falls back
        // like the text and the fraction. Negative is -2 to keep it distinct from the fallback -1.
        WriteSettings("""{"AdsAmount":4,"Negative":-2,"Text":"3","Fraction":1.5,"Huge":1e12,"Nested":{"x":1}}""", 1);
        Assert.Equal(expected, RemoteSettings.GetInt(key, -1));
    }

    [UnixFact]
    public void AFifoOrADeviceOrAHugeFileReadsDefaultsAtOnceAndIsLogged()
    {
        foreach (var make in new Action<string>[]
        {
            TestLibc.MakeFifo,
            p => File.CreateSymbolicLink(p, "/dev/zero"),
            p => { using var f = File.Create(p); f.SetLength(RemoteSettings.MaxFileBytes + 1); },
        })
        {
            make(SettingsFile);
            int value = 0;
            // Opening a FIFO that has no writer can block forever, so the read gets its own
            // background thread and a bounded Join.
            var read = new Thread(() => value = RemoteSettings.GetInt("AdsAmount", -1)) { IsBackground = true };
            read.Start();
            if (!read.Join(TimeSpan.FromSeconds(10)))
            {
                using (new FileStream(SettingsFile, FileMode.Open, FileAccess.Write)) read.Join(); // free it
                Assert.Fail("reading the remote settings hangs");
            }
            Assert.Equal(-1, value);
            File.Delete(SettingsFile);
        }
        Assert.Equal(3, log.Of(LogLevel.Warning).Count(l => l.Contains("refused")));
    }

    [Theory]
    [InlineData("{\"AdsAmount\":")]
    [InlineData("[4]")]
    [InlineData("")]
    public void MalformedFileReadsDefaultsAndIsLogged(string json)
    {
        WriteSettings(json, 1);
        Assert.Equal(-1, RemoteSettings.GetInt("AdsAmount", -1));
        Assert.Single(log.Of(LogLevel.Warning));
    }

    [Fact]
    public void AByteOrderMarkAtTheStartIsDropped()
    {
        // Raw bytes are needed because File.WriteAllText, used by WriteSettings, puts no byte
        // order mark in front.
        File.WriteAllBytes(SettingsFile, [0xEF, 0xBB, 0xBF, .. "{\"AdsAmount\":3}"u8]);
        Assert.Equal(3, RemoteSettings.GetInt("AdsAmount", -1));
        Assert.Empty(log.Of(LogLevel.Warning));
    }

    [Fact]
    public void AChangedFileIsPickedUp()
    {
        int updates = 0;
        void Count() => updates++;
        RemoteSettings.Updated += Count;
        try
        {
            WriteSettings("""{"AdsAmount":1}""", 1);
            Assert.Equal(1, RemoteSettings.GetInt("AdsAmount"));
            WriteSettings("""{"AdsAmount":2}""", 2);
            Assert.Equal(2, RemoteSettings.GetInt("AdsAmount"));
            File.Delete(SettingsFile);
            Assert.Equal(7, RemoteSettings.GetInt("AdsAmount", 7));
            // The three updates are the first load, the rewrite and the deletion.
            Assert.Equal(3, updates);
        }
        finally
        {
            RemoteSettings.Updated -= Count;
        }
    }
}
