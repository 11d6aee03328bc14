/*
 * Checks how Resources turns a name without extension into a text asset from the resources folder.
 * Each test writes its files below a temporary base folder that has its own Resources, then loads
 * by name. Names that are missing, empty, null or lead out of the folder give null and don't
 * throw.
 */
using Norva.Engine;
using Norva.Testing;

namespace Norva.Engine.Tests.Platform;

public sealed class ResourcesTests : IDisposable
{
    private readonly TempBaseFolder _base = new(ownResources: true);

    public void Dispose() => _base.Dispose();

    [Theory]
    [InlineData("Resources/GameConfig.xml", "GameConfig")]
    [InlineData("Resources/Configs/agent.txt", "Configs/agent")]
    [InlineData("Resources/Configs/server.conf", "Configs/server")]
    [InlineData("Resources/Configs/Common/game_shop_1.json", "Configs/Common/game_shop_1")]
    [InlineData("Resources/Data/table.bytes", "Data/table")]
    [InlineData("Resources/configs/Mixed.TXT", "Configs/mixed")]
    [InlineData("Resources/plain", "plain")]
    public void A_name_finds_its_file_whatever_known_extension_it_has(string file, string name)
    {
        // Letter case is ignored as well as the extension: "Configs/mixed" finds
        // "configs/Mixed.TXT". A file with no extension is found by its plain name.
        _base.Write(file, "content of " + name);

        var asset = Resources.LoadText(name);

        Assert.NotNull(asset);
        Assert.Equal("content of " + name, asset.Text);
        Assert.True(Resources.Exists(name));
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData("Configs/missing")]
    [InlineData("../secret")]
    [InlineData("Configs/../../secret")]
    [InlineData("")]
    [InlineData(null)]
    public void Missing_names_and_names_outside_the_folder_give_null(string name)
    {
        // This file really exists one level above Resources, so null for "../secret" means the
        // name was refused and not merely that nothing was there.
        _base.Write("secret.txt", "outside the resources");
        _base.Write("Resources/Configs/agent.txt", "x");

        Assert.Null(Resources.LoadText(name));
    }

    [Fact]
    public void Text_drops_the_byte_order_mark_and_bytes_keep_it()
    {
        // Three mark bytes and four characters: Bytes returns all seven, Text just "<a/>".
        byte[] bytes = { 0xEF, 0xBB, 0xBF, (byte)'<', (byte)'a', (byte)'/', (byte)'>' };
        _base.Write("Resources/GameConfig.xml", bytes);

        var asset = Resources.LoadText("GameConfig");

        Assert.Equal("<a/>", asset.Text);
        Assert.Equal(bytes, asset.Bytes);
        Assert.Equal("GameConfig", asset.Name);
    }

    [Fact]
    public void The_shipped_folder_is_beside_the_binaries_unless_configured()
    {
        // Drops the temporary folder set up by the field, so the default location is what gets
        // checked.
        AppPaths.Reset();
        Assert.Equal(Path.Combine(AppPaths.InstallFolder, "Resources"), AppPaths.ResourcesPath);
        // the build copies the repository's resources there
        Assert.True(Directory.Exists(AppPaths.ResourcesPath));
    }
}
