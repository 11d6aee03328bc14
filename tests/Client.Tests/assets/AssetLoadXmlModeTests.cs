/*
 * Checks how AssetLoadXmlMode turns XML descriptions into bundle settings and asset entries. A
 * test writes descriptions into the resources folder, names them in Init together with the wanted
 * tags, and calls ScanningAssert, after which the getters are read. Values set before the scan
 * give way to those in a description, and later descriptions are laid over earlier ones. The last
 * tests cover the exclusion list, which needs no scan, and the input that makes a scan throw.
 */
using Norva.Client.assets;
using Norva.Testing;

namespace Norva.Client.Tests.assets;

public sealed class AssetLoadXmlModeTests : IDisposable
{
    private readonly TempBaseFolder _base = new(ownResources: true);

    public void Dispose() => _base.Dispose();

    /// <summary>
    /// Init is given the name without the extension, so ".xml" is added here.
    /// </summary>
    private void Description(string name, string xml) => File.WriteAllText(Path.Combine(_base.ResourcesPath, name + ".xml"), xml);

    [Fact]
    public void A_minimal_description_gives_the_defaults()
    {
        Description("pack", "<AssetBundle name=\"AssetBundles\" path=\"persistentDataPath\"><Manifest name=\"Manifest\"/></AssetBundle>");
        var mode = new AssetLoadXmlMode();
        mode.Init("pack", new[] { "common" });

        mode.ScanningAssert();

        Assert.True(mode.IsDone());
        Assert.Empty(mode.m_lisAssetInfo);
        Assert.Equal("AssetBundles", mode.GetAssetBundleName());
        Assert.Equal("persistentDataPath", mode.GetAssetBundlePath());
        Assert.Equal("Manifest", mode.GetAssetBundleManifestName());
        // Manifest dependencies are on and decryption is off when the manifest element gives
        // neither attribute.
        Assert.True(mode.IsUseAssetBundleManifestDependencies());
        Assert.False(mode.IsAssetDecrypt());
        Assert.Equal("1", mode.GetAssetBundleVer());
        Assert.Equal("AssetFileHash", mode.GetAssetFileHashName());
        Assert.Equal("", mode.GetAssetBundleZipFile());
    }

    [Fact]
    public void Later_descriptions_override_single_values_and_append_entries_after_the_setters()
    {
        // The booleans are written in mixed case on purpose: "FALSE" and "True" must both parse.
        // The "other" entry carries a tag that Init does not select.
        Description("first", """
            <AssetBundle name="Main" directory="dir" zipFile="a.zip">
              <M name="Manifest" useAssetBundleManifestDependencies="FALSE" assetDecrypt="True" assetFileHashName="Hashes" assetBundleVer="7">
                <A tag="game" name="g1" path="p1"/>
                <A tag="common" name="c1"/>
                <A tag="other" name="o1"/>
              </M>
            </AssetBundle>
            """);
        // This manifest element has no name, and that clears the earlier "Manifest" to an empty
        // string. The attributes it also lacks, such as assetBundleVer, keep their values from the
        // first description, as does the bundle name "Main".
        Description("second", "<AssetBundle path=\"srv\"><M><A tag=\"game\" name=\"g1\" path=\"p2\"/></M></AssetBundle>");
        var mode = new AssetLoadXmlMode();
        mode.Init(new[] { "first", "second" }, new[] { "common", "game" });
        // The setters run before the scan. "FromSetter" is replaced by "Main", while "list.dat"
        // stays because neither description gives an MD5 file.
        mode.SetAssetBundleName("FromSetter");
        mode.SetAssetBundleMD5File("list.dat");
        mode.SetAssetBundleURL("http://a");
        mode.SetAssetBundleURL("http://b");

        mode.ScanningAssert();

        Assert.Equal("Main", mode.GetAssetBundleName());
        Assert.Equal("dir", mode.GetAssetBundleDirectory());
        Assert.Equal("srv", mode.GetAssetBundlePath());
        Assert.Equal("a.zip", mode.GetAssetBundleZipFile());
        Assert.Equal("list.dat", mode.GetAssetBundleMD5File());
        Assert.Equal("", mode.GetAssetBundleManifestName());
        Assert.False(mode.IsUseAssetBundleManifestDependencies());
        Assert.True(mode.IsAssetDecrypt());
        Assert.Equal("Hashes", mode.GetAssetFileHashName());
        Assert.Equal("7", mode.GetAssetBundleVer());
        Assert.Same(mode.m_lisAssetBundleURL, mode.GetAssetBundleURL());
        Assert.Equal(new[] { "http://a", "http://b" }, mode.GetAssetBundleURL());
        // entries in order, once per selected tag that matches
        Assert.Equal(new[] { "g1", "c1", "g1" }, mode.GetAssetName());
        // A name that occurs twice collects both paths in scan order, whereas the tag lookup below
        // lists "g1" once.
        Assert.Equal(new[] { "p1", "p2" }, mode.GetAssetBundleInfo()["g1"]);
        Assert.Equal(new[] { "g1" }, mode.GetAssetBundleWithTag()["game"]);

        // A second scan appends instead of starting afresh. The two descriptions hold four
        // entries, the unselected "other" among them, so two scans leave 8.
        mode.ScanningAssert();
        Assert.Equal(8, mode.m_lisAssetInfo.Count);
    }

    /// <summary>
    /// A bundle is excluded when its name ends with the exclusion or is itself contained in it:
    /// "ui_font.asset" ends with "font.asset", and "g.asset" lies within "big.asset". "font.assets"
    /// contains the exclusion but does not end with it, so it stays. The empty name is contained in
    /// any string.
    /// </summary>
    [Theory]
    [InlineData("font.asset", "ui_font.asset", true)]
    [InlineData("font.asset", "font.asset", true)]
    [InlineData("font.asset", "font.assets", false)]
    [InlineData("big.asset", "g.asset", true)]
    [InlineData("font.asset", "", true)]
    public void Exclusions_match_by_containment_or_ending(string exclusion, string bundle, bool excluded)
    {
        var mode = new AssetLoadXmlMode();
        // With no exclusions set nothing matches, not even the empty name.
        Assert.False(mode.IsExcludeAssetBundle(bundle));
        mode.SetExcludeAssetBundle(exclusion);
        Assert.Equal(excluded, mode.IsExcludeAssetBundle(bundle));
    }

    /// <summary>
    /// The null row writes no file, so it stands for a missing description. Comments and text count
    /// as format errors where an element is expected, and "yes" is not accepted as a boolean.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("<AssetBundle><M>")]
    [InlineData("<Pack><M/></Pack>")]
    [InlineData("<AssetBundle><!-- c --><M/></AssetBundle>")]
    [InlineData("<AssetBundle><M><!-- c --><A/></M></AssetBundle>")]
    [InlineData("<AssetBundle><M>text</M></AssetBundle>")]
    [InlineData("<AssetBundle><M assetDecrypt=\"yes\"/></AssetBundle>")]
    [InlineData("<AssetBundle/>")]
    public void A_description_that_breaks_the_format_fails_the_scan(string xml)
    {
        if (xml != null)
        {
            Description("bad", xml);
        }
        var mode = new AssetLoadXmlMode();
        mode.Init("bad", new[] { "x" });

        Assert.ThrowsAny<Exception>(() => mode.ScanningAssert());
        // A failed scan must not report itself as done, or a caller polling IsDone would go on
        // with half-read settings.
        Assert.False(mode.IsDone());
    }
}
