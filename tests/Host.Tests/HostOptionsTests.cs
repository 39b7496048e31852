/*
 * Pins down how the host's command line is parsed and how the parsed options turn into a data
 * folder, a microphone and a camera. Parsing tests work on argument arrays alone, while the
 * resolving tests build temporary files or folders and remove them in finally blocks. Options that
 * are left out come back as null or false, and bad arguments throw ArgumentException with a
 * readable message.
 */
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

    /// <summary>
    /// Each row arrives as one args array. The rows cover missing values, numbers out of range or
    /// unparsable, files that don't exist, unknown names, an option standing where a value belongs
    /// ("--data --headless") and a screenshot asked for in a headless run.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--data")]
    [InlineData("--data", "--headless")]
    [InlineData("--fast")]
    [InlineData("--headless", "--screenshot", "s.png")]
    [InlineData("--microphone", "tone:5")]
    [InlineData("--microphone", "tone:abc")]
    [InlineData("--microphone", "wav:/nowhere/at/all.wav")]
    [InlineData("--microphone", "speaker")]
    [InlineData("--camera", "/nowhere/at/all.png")]
    [InlineData("--camera")]
    public void RejectsBadArguments(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => HostOptions.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Fact]
    public void NamesTheFakeMicrophone()
    {
        // Leaving the option out and naming "none" both give no microphone.
        Assert.Null(HostOptions.Parse([]).Microphone);
        Assert.Null(HostOptions.Parse(["--microphone", "none"]).Microphone);
        Assert.Equal("tone 440 Hz", HostOptions.Parse(["--microphone", "tone"]).Microphone!.Name);
        Assert.Equal("tone 523.25 Hz", HostOptions.Parse(["--microphone", "tone:523.25"]).Microphone!.Name);
        string wav = Path.Combine(Path.GetTempPath(), $"v3d-voice-{Guid.NewGuid():N}.wav");
        try
        {
            // The file must really exist, since a missing wav is rejected at parse time. Ten mono
            // samples are enough, and only the file name, not its path, shows up in the
            // microphone's name.
            File.WriteAllBytes(wav, V3D.Engine.Audio.WavCodec.Encode(new V3D.Engine.Audio.AudioClip(new float[10], 1, 8000)));
            Assert.Equal("wav " + Path.GetFileName(wav), HostOptions.Parse(["--microphone", "wav:" + wav]).Microphone!.Name);
        }
        finally
        {
            File.Delete(wav);
        }
    }

    [Fact]
    public void TheCameraFilmsTheOptionsImagesElseTheDataFoldersCameraFolder()
    {
        string data = Directory.CreateTempSubdirectory("v3d-camdata").FullName;
        try
        {
            // This has to run before the camera folder is created, as the folder alone is enough
            // to give a camera.
            Assert.Null(HostOptions.Parse([]).ResolveCamera(data));
            Directory.CreateDirectory(Path.Combine(data, "camera"));
            foreach (var n in new[] { "b.png", "a.png", "notes.txt" })
                File.WriteAllBytes(Path.Combine(data, "camera", n), V3D.Tests.Shared.TestPng.Encode(2, 2, (_, _) => (9, 9, 9, 255)));
            var cam = Assert.IsType<V3D.Sdk.ImageFileCamera>(HostOptions.Parse([]).ResolveCamera(data));
            // notes.txt holds PNG bytes as well, yet only two files count, so the choice goes by
            // file name and not by content.
            Assert.Equal(2, cam.FileCount);
            // An explicit "none" wins over the camera folder that now exists.
            Assert.Null(HostOptions.Parse(["--camera", "none"]).ResolveCamera(data));
            var one = HostOptions.Parse(["--camera", Path.Combine(data, "camera", "a.png")]);
            Assert.Equal(1, ((V3D.Sdk.ImageFileCamera)one.ResolveCamera(data)!).FileCount);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void DataFolderDefaultsToDemoBuildThenExecutableFolder()
    {
        string old = Environment.CurrentDirectory;
        string dir = Directory.CreateTempSubdirectory("v3d-cwd").FullName;
        try
        {
            // The current directory belongs to the whole process and steers the default lookup.
            // With the empty folder the executable's folder is chosen, once samples/demo/build
            // exists that one is, and a relative DataDir is resolved against the current
            // directory.
            Environment.CurrentDirectory = dir;
            Assert.Equal(AppContext.BaseDirectory, new HostOptions().ResolveDataDir());
            string demo = Directory.CreateDirectory(Path.Combine(dir, "samples", "demo", "build")).FullName;
            Assert.Equal(demo, new HostOptions().ResolveDataDir());
            Assert.Equal(Path.Combine(dir, "x"), new HostOptions { DataDir = "x" }.ResolveDataDir());
        }
        finally
        {
            // The old directory comes back first, because some platforms refuse to delete a folder
            // that is still current.
            Environment.CurrentDirectory = old;
            Directory.Delete(dir, true);
        }
    }
}
