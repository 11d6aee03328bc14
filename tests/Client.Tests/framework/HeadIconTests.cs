/*
 * Checks how a player's head icon gets its picture: a sprite from the shared atlas, a texture from
 * the memory cache, a picture file on disk, or a download. Each test seeds some of these sources,
 * calls SetHeadIconInfo on an icon built by NewHead, steps the bed's engine until work ends, and
 * then looks at the shown sprite, the files and the server's request count. Pictures differ in
 * size between sources, so the width of the shown texture tells where it came from. Disk state is
 * a pair of files per user ID, the picture and the address it was fetched from.
 */
using System.Numerics;
using System.Text;
using Norva.Client.assets;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Client.Tests.framework;

public sealed class HeadIconTests : IDisposable
{
    private readonly AvatarBed _bed = new();
    private readonly string _folder;

    public HeadIconTests()
    {
        // Must match the folder the icon code itself writes to, since the tests both plant files
        // here and look for saved ones.
        _folder = Path.Combine(AppPaths.PersistentDataPath, "Norva_HeadIcon");
    }

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Registers the named sprites as the common_ui atlas. The set of names decides which sprite an
    /// icon can find, so leaving one out exercises the fallback.
    /// </summary>
    private void Atlas(params string[] names)
    {
        AssetUtil.SetAsset(2, "common_ui", new SpriteAtlas("common_ui", names.Select(n => Sprite.CreatePlaceholder(n, 10, 10)).ToArray()));
    }

    /// <summary>
    /// The child ImgHeadIcon and its Image exist before HeadIcon is added, because no test assigns
    /// m_imgHeadIcon and the component has to find it by itself.
    /// </summary>
    private HeadIcon NewHead(string name = "head")
    {
        var o = new SceneObject(name, ui: true);
        o.Transform.SetParent(_bed.Canvas.Transform, false);
        var img = new SceneObject("ImgHeadIcon", ui: true);
        img.Transform.SetParent(o.Transform, false);
        img.AddComponent<Image>();
        return o.AddComponent<HeadIcon>();
    }

    private static Sprite Shown(HeadIcon h) => h.m_imgHeadIcon.Sprite;

    private string LocalFile(int userId) => _folder + "/headicon_" + userId + ".dat";

    /// <summary>
    /// Holds the picture's source address as ASCII text; a saved picture counts as current while
    /// this equals the requested address.
    /// </summary>
    private string RecordFile(int userId) => _folder + "/headicon_" + userId + "_url.dat";

    /// <summary>
    /// Plants both files of the pair, as a finished earlier download would leave them.
    /// </summary>
    private void WriteLocal(int userId, byte[] picture, string record)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllBytes(LocalFile(userId), picture);
        File.WriteAllBytes(RecordFile(userId), Encoding.ASCII.GetBytes(record));
    }

    /// <summary>
    /// Show ID 7 with ApkType 0 takes RW_grxx_tx_0_7 if the atlas has it, else RW_grxx_tx_101. With
    /// ApkType 1 the 0_7 sprite is passed over even when present, while show ID 150 finds
    /// RW_grxx_tx_150.
    /// </summary>
    [Theory]
    [InlineData(7, 0, "RW_grxx_tx_0_7,RW_grxx_tx_101", "RW_grxx_tx_0_7")]
    [InlineData(7, 0, "RW_grxx_tx_101", "RW_grxx_tx_101")]
    [InlineData(7, 1, "RW_grxx_tx_0_7,RW_grxx_tx_101", "RW_grxx_tx_101")]
    [InlineData(150, 1, "RW_grxx_tx_150,RW_grxx_tx_101", "RW_grxx_tx_150")]
    public void ShortAddress_ShowsTheShowIdSpriteOfTheAtlas(int showId, int apkType, string registered, string shown)
    {
        Atlas(registered.Split(','));
        HeadIcon.ApkType = apkType;
        HeadIcon h = NewHead();
        h.SetHeadIconInfo(5, showId, "http://a/b");
        Assert.Equal(shown, Shown(h).Name);
        // An index of -1 means no download is queued; the null manager below shows that the queue
        // was not even created.
        Assert.Equal(-1, h.m_iDownloadIndex);
        Assert.Null(HeadIcon_Manage.g_instance);
    }

    [Fact]
    public void Download_IsShownSavedAndCached_AndTheCacheServesTheNextIconAtOnce()
    {
        Atlas("RW_grxx_tx_101");
        string url = _bed.Serve("/bill/21.png", 6, 4, Color.Red);
        HeadIcon h = NewHead();
        h.SetHeadIconInfo(21, 7, url);
        Assert.True(h.m_iDownloadIndex > 0);
        Assert.True(_bed.Settle());
        Assert.Equal((6, 4), (Shown(h).Texture.Width, Shown(h).Texture.Height));
        Assert.Equal(-1, h.m_iDownloadIndex);
        // The saved file must decode to the served width of 6, so a truncated or empty file fails
        // here.
        Assert.Equal(6, ImageDecoder.Decode(File.ReadAllBytes(LocalFile(21))).Width);
        Assert.Equal(url, Encoding.ASCII.GetString(File.ReadAllBytes(RecordFile(21))));

        HeadIcon other = NewHead();
        other.m_iShowID = 3;
        // With the file gone and the request count still 1 at the end, memory is the one source
        // left that can serve the second icon.
        File.Delete(LocalFile(21));
        other.SetHeadIconInfo(21, 99, url);
        Assert.Same(Shown(h).Texture, Shown(other).Texture);
        // The call passed 99, yet the earlier 3 stays: a cache hit leaves the show ID untouched.
        Assert.Equal(3, other.m_iShowID);
        Assert.Equal(1, _bed.Server.CountRequests("/bill/21.png"));
        Assert.False(File.Exists(LocalFile(21)));
    }

    [Fact]
    public void LocalFile_WithTheSameRecord_LoadsFromDisk_AndAChangedAddressDownloadsAgain()
    {
        string url = _bed.Serve("/bill/22.png", 8, 8, Color.Green);
        // The disk picture is 3 wide and the served one 8, so a width of 3 proves the disk was
        // used.
        WriteLocal(22, AvatarBed.Png(3, 3, Color.Blue), url);
        DateTime old = _bed.Engine.Clock.UtcNow.AddDays(-3);
        File.SetLastWriteTimeUtc(LocalFile(22), old);
        HeadIcon h = NewHead();
        h.SetHeadIconInfo(22, 1, url);
        Assert.True(_bed.Engine.StepUntilReal(() => Shown(h) != null));
        Assert.Equal(3, Shown(h).Texture.Width);
        Assert.True(_bed.Engine.Logged("LoadLocalImg = file://" + LocalFile(22), LogKind.Info));
        // The unchanged write time shows that a load from disk does not write the file again.
        Assert.Equal(old, File.GetLastWriteTimeUtc(LocalFile(22)));
        Assert.Empty(_bed.Server.Requests);

        // a new address for the player replaces the picture
        CacheManage.ResetInstance();
        // A fresh cache keeps the second icon from being served out of memory, so the record on
        // disk has to be compared with the new address.
        CacheManage.GetInstance();
        string moved = _bed.Serve("/bill/22b.png", 8, 8, Color.Green);
        HeadIcon again = NewHead();
        again.SetHeadIconInfo(22, 1, moved);
        Assert.True(_bed.Settle());
        Assert.Equal(8, Shown(again).Texture.Width);
        Assert.Equal(moved, Encoding.ASCII.GetString(File.ReadAllBytes(RecordFile(22))));
    }

    [Fact]
    public void DamagedLocalFile_IsDeletedAndFetchedAgain_AndABodyThatIsNoImageIsNotSaved()
    {
        Atlas("RW_grxx_tx_101");
        string url = _bed.Serve("/bill/51.png", 5, 5, Color.Red);
        // The record matches the address, so the file passes that check and fails at decoding; the
        // single request then proves the refetch.
        WriteLocal(51, Encoding.ASCII.GetBytes("broken"), url);
        HeadIcon h = NewHead();
        h.SetHeadIconInfo(51, 1, url);
        Assert.True(_bed.Engine.StepUntilReal(() => Shown(h) != null && _bed.Server.CountRequests("/bill/51.png") == 1));
        Assert.True(_bed.Settle());
        Assert.Equal(5, Shown(h).Texture.Width);
        Assert.Equal(5, ImageDecoder.Decode(File.ReadAllBytes(LocalFile(51))).Width);

        // A body that cannot be decoded must leave no trace: no picture, no record and no cache
        // entry, with the default sprite shown.
        _bed.Server.Map("/bill/52.png", LoopbackResponse.Text("<html>maintenance</html>"));
        HeadIcon bad = NewHead();
        bad.SetHeadIconInfo(52, 1, _bed.Server.Url("/bill/52.png"));
        Assert.True(_bed.Settle());
        Assert.Equal("RW_grxx_tx_101", Shown(bad).Name);
        Assert.False(File.Exists(LocalFile(52)));
        Assert.False(File.Exists(RecordFile(52)));
        Assert.Null(CacheManage.GetInstance().GetCache<Texture2D>("52"));
    }

    [Fact]
    public void NonWebAddress_IsQueuedButNotFetched()
    {
        Atlas("RW_grxx_tx_101");
        string secret = _bed.Folder.Write("private/secret.png", AvatarBed.Png(9, 9, Color.Red));
        HeadIcon h = NewHead();
        h.SetHeadIconInfo(53, 1, "file://" + secret);
        Assert.True(h.m_iDownloadIndex > 0);
        Assert.True(_bed.Settle());
        Assert.Equal("RW_grxx_tx_101", Shown(h).Name);
        Assert.False(File.Exists(LocalFile(53)));
    }

    [Fact]
    public void WaitingCallers_ShareADownload_AndCancelledOnesGetNothing()
    {
        Atlas("RW_grxx_tx_101");
        using var gate = new ManualResetEventSlim(false);
        // The reply stops after one body byte until the gate is set, which keeps this download
        // running and the later ones waiting.
        _bed.Server.Map("/slow.png", new LoopbackResponse { Body = AvatarBed.Png(2, 2, Color.Red), PauseAfterBodyBytes = 1, Resume = gate });
        string shared = _bed.Serve("/shared.png", 6, 6, Color.Green);
        string first = _bed.Serve("/41.png", 7, 7, Color.Green);
        string second = _bed.Serve("/42.png", 8, 8, Color.Green);
        HeadIcon busy = NewHead();
        HeadIcon a = NewHead();
        HeadIcon b = NewHead();
        HeadIcon switching = NewHead();
        busy.SetHeadIconInfo(31, 1, _bed.Server.Url("/slow.png"));
        a.SetHeadIconInfo(32, 1, shared);
        b.SetHeadIconInfo(33, 1, shared);
        switching.SetHeadIconInfo(41, 1, first);
        HeadIcon_Manage manage = HeadIcon_Manage.g_instance;
        // The running download is not in this list. The shared address has one entry with two
        // callers, the address of user 41 has one with a single caller.
        Assert.Equal(new[] { 2, 1 }, manage.m_allDownloadInfo.Select(d => d.Items.Count));

        // one caller goes away, the other switches to another player while its download still waits
        EngineObject.DestroyImmediate(b.GameObject);
        switching.SetHeadIconInfo(42, 1, second);
        // Entry 41 lost its sole caller and is gone; the shared entry survives with one caller
        // left, and the new address joins behind it.
        Assert.Equal(new[] { shared, second }, manage.m_allDownloadInfo.Select(d => d.URL));
        Assert.Single(manage.m_allDownloadInfo[0].Items);

        gate.Set();
        Assert.True(_bed.Settle());
        Assert.Equal(1, _bed.Server.CountRequests("/shared.png"));
        Assert.Equal(0, _bed.Server.CountRequests("/41.png"));
        Assert.Equal(6, Shown(a).Texture.Width);
        Assert.Equal(8, Shown(switching).Texture.Width);
        // Files are written per user still waiting, so the destroyed icon's user 33 gets none
        // although the shared picture arrived.
        Assert.False(File.Exists(LocalFile(33)));
        Assert.False(File.Exists(LocalFile(41)));
        Assert.True(File.Exists(LocalFile(42)));
    }

    [Fact]
    public void ClearHeadIcon_StopsALocalLoadThatStillRuns()
    {
        string url = _bed.Serve("/bill/61.png", 8, 8, Color.Green);
        WriteLocal(61, AvatarBed.Png(3, 3, Color.Blue), url);
        HeadIcon h = NewHead();
        HeadIcon control = NewHead();
        h.SetHeadIconInfo(61, 1, url);
        control.SetHeadIconInfo(61, 1, url);
        // Both icons have started the same load, and just this one is cleared before any frame
        // runs.
        h.ClearHeadIcon("");
        Assert.Null(Shown(h));
        // the same load of the other icon shows when the stopped one would have
        Assert.True(_bed.Engine.StepUntilReal(() => Shown(control) != null));
        // The wait is expected to run out: 300 ms of further stepping must not bring the cleared
        // picture back.
        Assert.False(_bed.Engine.StepUntilReal(() => Shown(h) != null, TimeSpan.FromMilliseconds(300)));
    }
}
