/*
 * Covers the parsing of the desktop's command line and a short headless run. The parsing tests
 * feed DesktopOptions.Parse word arrays and check the refusal or the values read. The run test
 * fills DesktopOptions directly, lets DesktopApp.Run count its three frames and decodes the
 * picture it left on disk.
 */
using Norva.Desktop;
using Norva.Engine;

namespace Norva.Client.Tests.Desktop;

public sealed class DesktopAppTests
{
    [Theory]
    [InlineData("--frames x")]
    [InlineData("--frames")]
    [InlineData("--size 100")]
    [InlineData("--bogus")]
    [InlineData("--game 80 --sample")]
    public void Bad_options_are_refused_with_a_message(string line)
    {
        var ex = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(line.Split(' '), TextWriter.Null));
        // The message must name the word the line starts with, so "--game 80 --sample" has to be
        // reported with --game in it.
        Assert.Contains(line.Split(' ')[0], ex.Message);
    }

    [Fact]
    public void Options_are_read()
    {
        var o = DesktopOptions.Parse(new[] { "--headless", "--frames", "5", "--screenshot", "a.png", "--size", "720x1280", "--game", "75", "--seed", "7" }, TextWriter.Null);
        Assert.True(o.Headless);
        Assert.Equal(5, o.Frames);
        Assert.Equal("a.png", o.Screenshot);
        Assert.Equal((720, 1280), (o.Width, o.Height));
        Assert.Equal("75", o.Game);
        Assert.Equal(7, o.TableSeed);
        Assert.False(o.Sample);
        Assert.True(DesktopOptions.Parse(new[] { "--sample" }, TextWriter.Null).Sample);
    }

    [Fact]
    public void Headless_run_stops_after_its_frames_and_saves_the_last_one()
    {
        string dir = Path.Combine(Path.GetTempPath(), "norva-desktop-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The trailing slash makes the screenshot path a folder, and StartEntry = false keeps
            // the client's entry out, so the splash is still what the last frame shows.
            var o = new DesktopOptions { Headless = true, Frames = 3, Screenshot = dir + "/", StartEntry = false };
            var output = new StringWriter();
            using var app = DesktopApp.Create(o, output, TextWriter.Null);
            app.Loop.TargetFrameRate = 0;
            Assert.Equal(0, app.Run());
            Assert.Equal(3, app.Loop.FrameCount);
            string shot = Path.Combine(dir, "frame-001.png");
            Assert.True(File.Exists(shot));
            var img = ImageDecoder.Decode(File.ReadAllBytes(shot));
            // No size was set in the options, so this is also the check of the default window
            // size.
            Assert.Equal((1280, 720), (img.Width, img.Height));
            // the splash background colour
            var px = img.GetPixel(640, 100);
            Assert.Equal((18, 32, 58), (px.R8, px.G8, px.B8));
        }
        finally
        {
            // The folder is there once a picture was saved; a run that failed earlier has nothing
            // to delete.
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, true);
            }
        }
    }
}
