using V3D.Host;

namespace V3D.Host.Tests;

public class HostOptionsTests
{
    [Fact]
    public void ParsesEveryOption()
    {
        var o = HostOptions.Parse(["--data", "d", "--frames", "12", "--screenshot", "s.png"]);
        Assert.Equal("d", o.DataDir);
        Assert.Equal(12, o.Frames);
        Assert.Equal("s.png", o.ScreenshotPath);
        Assert.False(o.Headless);
        Assert.True(HostOptions.Parse(["--headless"]).Headless);
        Assert.Null(HostOptions.Parse([]).Frames);
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--data")]
    [InlineData("--data", "--headless")]
    [InlineData("--fast")]
    [InlineData("--headless", "--screenshot", "s.png")]
    public void RejectsBadArguments(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => HostOptions.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Fact]
    public void DataFolderDefaultsToDemoBuildThenExecutableFolder()
    {
        string old = Environment.CurrentDirectory;
        string dir = Directory.CreateTempSubdirectory("v3d-cwd").FullName;
        try
        {
            Environment.CurrentDirectory = dir;
            Assert.Equal(AppContext.BaseDirectory, new HostOptions().ResolveDataDir());
            string demo = Directory.CreateDirectory(Path.Combine(dir, "samples", "demo", "build")).FullName;
            Assert.Equal(demo, new HostOptions().ResolveDataDir());
            Assert.Equal(Path.Combine(dir, "x"), new HostOptions { DataDir = "x" }.ResolveDataDir());
        }
        finally
        {
            Environment.CurrentDirectory = old;
            Directory.Delete(dir, true);
        }
    }
}
