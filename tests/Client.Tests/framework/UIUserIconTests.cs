/*
 * Checks which picture a user icon shows: a built-in one chosen by show id and apk type, one
 * fetched from an address, or one cached from an earlier fetch. AvatarBed supplies the widgets,
 * the picture server and the recorded questions to the game. The pictures have different widths,
 * so the tests tell them apart by the width of the sprite shown. Loads finish only when Settle is
 * called; what is asserted before it is the immediate fallback.
 */
using System.Numerics;
using System.Text;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.Tests.framework;

public sealed class UIUserIconTests : IDisposable
{
    private readonly AvatarBed _bed = new();

    public UIUserIconTests()
    {
        // Width stands for identity in the asserts: 1 is the 101 picture, 5 is 150, 3 is show id 3
        // and 4 is show id 7. Pictures 3 and 7 each exist for one apk type only, which lets the
        // theory below force the fallback.
        _bed.ShowPicture("hw_common_res/vov_tx_show_101.png", 1, 1, Color.White);
        _bed.ShowPicture("hw_common_res/vov_tx_show_150.png", 5, 5, Color.White);
        _bed.ShowPicture("apk_base_res/apk_res0/vov_tx_show_3.png", 3, 3, Color.Blue);
        _bed.ShowPicture("apk_base_res/apk_res1/vov_tx_show_7.png", 4, 4, Color.Blue);
    }

    public void Dispose() => _bed.Dispose();

    private UIUserIcon NewIcon() => _bed.NewWidget<UIUserIcon>("icon", Vector2.Zero, new Vector2(100, 100));

    private static int ShownWidth(UIUserIcon icon) => (int)icon.GetComponent<Image>().Sprite.Rect.Width;

    /// <summary>
    /// This helper hides System.IO.File inside the class, so file calls here need the full name. It
    /// builds a per-user cache path: the head folder, the user id, then a suffix for picture,
    /// address or time.
    /// </summary>
    private static string File(int userId, string suffix) => UIUserIcon.HeadFilePath + userId + suffix;

    [Theory]
    [InlineData(150, 0, 5)]
    [InlineData(3, 0, 3)]
    [InlineData(7, 1, 4)]
    [InlineData(3, 1, 1)]
    [InlineData(7, 0, 1)]
    public void Fallback_PicksTheBuiltInPictureByShowIdAndApkType_ElseThe101Picture(int showId, int apkType, int width)
    {
        // The apk type selects the folder searched: show id 3 is found with type 0 (width 3), but
        // with type 1 there is no such file and the 101 picture (width 1) appears.
        AgentProfiles.ParseConfFile(Encoding.UTF8.GetBytes("[agent_info]\napk_type=" + apkType + "\n"));
        UIUserIcon icon = NewIcon();
        icon.SetUserIcon(0, "http://example.invalid/a.png", showId, new Vector2(80, 60));
        Assert.Equal(width, ShownWidth(icon));
        Assert.Equal(new Vector2(80, 60), icon.RectTransform.SizeDelta);
        // user id 0: nobody is asked and nothing fetched
        Assert.Empty(_bed.Command.Sent);
        Assert.Null(UIRawImageDownLoad.g_pUIRawImageDownLoad);
    }

    [Fact]
    public void NoAddress_AsksTheGame_ShowsTheAnsweredPicture_AndServesTheRememberedOneFromTheCache()
    {
        string url = _bed.Serve("/head/7.png", 6, 6, Color.Red);
        UIUserIcon first = NewIcon();
        UIUserIcon second = NewIcon();
        first.SetUserIcon(7, "", 3, new Vector2(90, 90));
        // Null and the empty string both count as having no address. The second icon joins the
        // first one's wait for user 7, so the game is asked once while two icons are listed.
        second.SetUserIcon(7, null, 3, new Vector2(90, 90));
        Assert.Equal(3, ShownWidth(first));
        Assert.Equal(new[] { 7 }, _bed.Command.Sent);
        Assert.Equal(2, _bed.Command.dicUserIcon[7].Count);

        _bed.Command.Answer(7, url);
        Assert.True(_bed.Settle());
        Assert.Equal(6, ShownWidth(first));
        Assert.Equal(6, ShownWidth(second));
        Assert.Equal(new Vector2(90, 90), second.RectTransform.SizeDelta);
        Assert.Equal(1, _bed.Server.CountRequests("/head/7.png"));
        Assert.Equal(url, UIRawImageDownLoad.GetUrl(File(7, "_3d_url.dat")));
        // The stored time lies ahead of now, by 172800 when written; the range leaves 10 for the
        // time the test itself takes.
        Assert.InRange(UIRawImageDownLoad.GetTime(File(7, "_uico_url_get_time.dat")) - Tools.GetTimeStamp(), 172790, 172800);

        // the address is remembered: a new icon shows the cached picture at once, asking nobody
        UIUserIcon third = NewIcon();
        third.SetUserIcon(7, "", 3, new Vector2(50, 50));
        Assert.Equal(6, ShownWidth(third));
        Assert.Equal(new[] { 7 }, _bed.Command.Sent);
        Assert.Empty(_bed.Command.dicUserIcon);
        Assert.Equal(1, _bed.Server.CountRequests("/head/7.png"));
    }

    [Theory]
    [InlineData(100, false)]
    [InlineData(-100, true)]
    public void ShortAddress_UsesTheRecordWhileItIsValid_ElseAsksAgain(int stampFromNow, bool asks)
    {
        string url = _bed.Serve("/head/8.png", 6, 6, Color.Red);
        // The record holds the time until which it is valid: 100 ahead of now is still usable, 100
        // behind has run out.
        UIRawImageDownLoad.SetTime(File(8, "_uico_url_get_time.dat"), Tools.GetTimeStamp() + stampFromNow);
        UIRawImageDownLoad.SetUrl(File(8, "_3d_url.dat"), url);
        UIUserIcon icon = NewIcon();
        // "abcd" is not used as an address; the icon turns to the stored record or, failing that,
        // to the game.
        icon.SetUserIcon(8, "abcd", 3, Vector2.One);
        Assert.Equal(3, ShownWidth(icon));
        Assert.Equal(asks ? new[] { 8 } : Array.Empty<int>(), _bed.Command.Sent);
        Assert.True(_bed.Settle());
        // No answer is given in the asking case, so the built-in picture (3) stays; the valid
        // record leads to one fetch and width 6.
        Assert.Equal(asks ? 3 : 6, ShownWidth(icon));
        Assert.Equal(asks ? 0 : 1, _bed.Server.CountRequests("/head/8.png"));
    }

    [Fact]
    public void DamagedCachedPicture_IsDeletedAndFetchedAgain()
    {
        string url = _bed.Serve("/head/9.png", 6, 6, Color.Red);
        string cached = File(9, "_3d_img.dat");
        Directory.CreateDirectory(UIUserIcon.HeadFilePath);
        // The file exists under the cache name but cannot be decoded, so its mere presence must
        // not count as a hit. The single request and the readable sprite at the end show that it
        // was replaced.
        System.IO.File.WriteAllText(cached, "not a picture");
        UIUserIcon icon = NewIcon();
        icon.SetUserIcon(9, url, 3, Vector2.One);
        Assert.True(_bed.Settle());
        Assert.Equal(6, ShownWidth(icon));
        Assert.Equal(1, _bed.Server.CountRequests("/head/9.png"));
        Assert.NotNull(ImageTools.GetSprite(cached));
    }

    [Fact]
    public void LocalFileAddress_IsNeverRead()
    {
        // A width of 9 occurs nowhere else here, so a picture read from this path would show up in
        // the width assert.
        string secret = _bed.Folder.Write("private/secret.png", AvatarBed.Png(9, 9, Color.Red));
        UIUserIcon icon = NewIcon();
        icon.SetUserIcon(10, "file://" + secret, 3, Vector2.One);
        Assert.True(_bed.Settle());
        Assert.Equal(3, ShownWidth(icon));
        Assert.False(System.IO.File.Exists(File(10, "_3d_img.dat")));
    }
}
