/*
 * Draws three avatar widgets in one window and reads the finished frame back to see which picture
 * each one got. The drawing runs inside the shared fixture's callback, and the frame, the request
 * count and the settled flag come out as a tuple for the asserts. Red stands for the cached file,
 * green for the download and blue for the fallback picture.
 */
using System.Numerics;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Testing.Drawing;

namespace Norva.Client.Tests.framework;

[Collection(DrawingCollection.Name)]
public sealed class AvatarWindowTests
{
    private readonly DrawingFixture _fixture;

    public AvatarWindowTests(DrawingFixture fixture) => _fixture = fixture;

    [DrawingFact]
    public void Avatars_FromTheCache_FromADownload_AndFromTheShowIdFallback_AreDrawn()
    {
        string shot = _fixture.ScreenshotPath("avatars.png");
        // A screenshot left by an earlier run would satisfy the File.Exists check at the end.
        File.Delete(shot);
        (ImageData frame, int requests, bool settled) = _fixture.Run(g =>
        {
            using var bed = new AvatarBed(g);
            var size = new Vector2(200, 200);
            bed.ShowPicture("apk_base_res/apk_res0/vov_tx_show_5.png", 16, 16, Color.Blue);

            // a picture cached yesterday under a remembered address: no request
            Directory.CreateDirectory(UIUserIcon.HeadFilePath);
            File.WriteAllBytes(UIUserIcon.HeadFilePath + "11_3d_img.dat", AvatarBed.Png(16, 16, Color.Red));
            // The bed is never told to serve this address, so the widget can turn red only from
            // the file on disk.
            UIUserIcon.SetUserIcon(11, bed.Server.Url("/never.png"));
            bed.NewWidget<UIUserIcon>("cached", new Vector2(-300, 0), size).SetUserIcon(11, "", 5, size);

            string url = bed.Serve("/12.png", 16, 16, Color.Green);
            bed.NewWidget<UIUserIcon>("downloaded", Vector2.Zero, size).SetUserIcon(12, url, 5, size);

            bed.NewWidget<UIUserIcon>("fallback", new Vector2(300, 0), size).SetUserIcon(0, "", 5, size);

            bool done = bed.Settle();
            bed.Engine.Step();
            ImageData image = g.ReadFrame();
            g.SaveFrame(shot);
            return (image, bed.Server.Requests.Count, done);
        });

        Assert.True(settled);
        Assert.Equal(1, requests);
        // The frame's centre is (640, 360), so widgets centred at x -300, 0 and 300 land at 340,
        // 640 and 940.
        Assert.Equal(Color.Red, frame.GetPixel(340, 360));
        Assert.Equal(Color.Green, frame.GetPixel(640, 360));
        Assert.Equal(Color.Blue, frame.GetPixel(940, 360));
        // outside the three avatars the window stays clear
        Assert.Equal(Color.Black, frame.GetPixel(640, 100));
        Assert.True(File.Exists(shot));
    }
}
