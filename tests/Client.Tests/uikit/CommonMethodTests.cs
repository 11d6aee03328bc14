/*
 * Covers the static helpers of CommonMethod: money, name and id formatting, sorting order shifts,
 * sprite changes and gzip packing. Sprite tests plug a FakeSources into CommonMethod.AssetSources
 * and check both the image and the order in which the sources were asked. Gzip tests pack data
 * with CompressBytes, damage, cut or join the bytes, and expect DecompressBytes to return the
 * exact data or throw InvalidDataException. AssetSources and MaxDecompressedBytes are static and
 * tests change them without setting them back, so each test depends on a new engine starting from
 * the defaults.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Client.Tests.uikit;

public sealed class CommonMethodTests : IDisposable
{
    private readonly StepEngine _engine = StepEngine.Create();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Type 0 cuts to two decimals and drops trailing zeros, so 999,999 gives 999.99K and is not
    /// rounded up to 1M, and 1,205,000 gives 1.2M. Type 33 keeps four characters of the number,
    /// counting sign and point, and drops a point left at the end: 1.00K, 12.3K, 123K, -1.2K. Type
    /// 2 keeps whole units, types 1 and 4 group by comma or point, and type 3 gives plain digits.
    /// MT stands for 10^18. long.MinValue matters because its negation does not fit in a long.
    /// </summary>
    [Theory]
    [InlineData(999L, 0, "999")]
    [InlineData(1000L, 0, "1K")]
    [InlineData(1234L, 0, "1.23K")]
    [InlineData(1_205_000L, 0, "1.2M")]
    [InlineData(1_050_000L, 0, "1.05M")]
    [InlineData(1_000_000L, 0, "1M")]
    [InlineData(999_999L, 0, "999.99K")]
    [InlineData(-1234L, 0, "-1.23K")]
    [InlineData(-123_456L, 0, "-123.45K")]
    [InlineData(long.MaxValue, 0, "9.22MT")]
    [InlineData(-999L, 0, "-999")]
    [InlineData(1_234_567L, 2, "1M")]
    [InlineData(1000L, 33, "1.00K")]
    [InlineData(12_345L, 33, "12.3K")]
    [InlineData(123_456L, 33, "123K")]
    [InlineData(-1234L, 33, "-1.2K")]
    [InlineData(1_234_567L, 1, "1,234,567")]
    [InlineData(-1_234_567L, 1, "-1,234,567")]
    [InlineData(123L, 1, "123")]
    [InlineData(1_234_567L, 4, "1.234.567")]
    [InlineData(1_234_567L, 3, "1234567")]
    [InlineData(long.MinValue, 0, "-9.22MT")]
    public void MoneyString_ByType(long money, int type, string expected)
    {
        Assert.Equal(expected, CommonMethod.MoneyString(money, type, false));
        // The last argument must make no difference for any of these amounts.
        Assert.Equal(expected, CommonMethod.MoneyString(money, type, true));
    }

    /// <summary>
    /// Leading blanks are skipped and the name ends at the first white space, tabs included. Null,
    /// empty and blank names all give seven stars.
    /// </summary>
    [Theory]
    [InlineData("  Lucky Star  ", "Lucky")]
    [InlineData("   ", "*******")]
    [InlineData("", "*******")]
    [InlineData(null, "*******")]
    [InlineData("\tTom\t  Jones", "Tom")]
    [InlineData("玩家 一号", "玩家")]
    public void HideNickName_KeepsTheFirstWord(string name, string expected) => Assert.Equal(expected, CommonMethod.GetHideNickName(name));

    /// <summary>
    /// The result is eight characters long: the last four digits, filled up with stars on the left.
    /// So 123456 gives ****3456, while 12 has two digits and gets six stars.
    /// </summary>
    [Theory]
    [InlineData(1234, "****1234")]
    [InlineData(7, "*******7")]
    [InlineData(12, "******12")]
    [InlineData(123456, "****3456")]
    [InlineData(0, "*******0")]
    public void HideId_IsAlwaysFourStarsAndFourCharacters(int id, string expected) => Assert.Equal(expected, CommonMethod.GetHideIDString(id));

    // the sorting order of a renderer, read through the engine's sorting interface the order tools use
    internal static int Order(Component c) => c is ISortingOrder s ? s.SortingOrder : throw new Xunit.Sdk.XunitException(c.GetType().Name + " has no sorting order");

    internal static void SetOrder(Component c, int order)
    {
        // Failing with the component's type name tells more than a failed cast would.
        if (c is not ISortingOrder s)
        {
            throw new Xunit.Sdk.XunitException(c.GetType().Name + " has no sorting order");
        }
        s.SortingOrder = order;
    }

    [Fact]
    public void AjustOrder_AddsTheParentCanvasOrderToTheWholeSubtree()
    {
        using StepEngine engine = StepEngine.Create();
        var table = new SceneObject("table", ui: true);
        table.AddComponent<Canvas>().SortingOrder = 30;
        var face = new SceneObject("face", ui: true);
        face.Transform.SetParent(table.Transform, false);
        Canvas faceCanvas = face.AddComponent<Canvas>();
        faceCanvas.SortingOrder = 2;
        var fx = new SceneObject("fx");
        fx.Transform.SetParent(face.Transform, false);
        ParticleSystem r = fx.AddComponent<ParticleSystem>();
        SetOrder(r, -1);
        // The inactive object and the skeleton below it must still be reached, so the walk may not
        // skip hidden branches.
        fx.SetActive(false);
        var body = new SceneObject("body");
        body.Transform.SetParent(fx.Transform, false);
        SkeletonAnimation skeleton = body.AddComponent<SkeletonAnimation>();
        SetOrder(skeleton, 4);

        CommonMethod.AjustOrder(face);
        // Without a second argument the parent canvas's 30 is added to each order: 2 becomes 32,
        // -1 becomes 29 and 4 becomes 34.
        Assert.Equal(32, faceCanvas.SortingOrder);
        Assert.Equal(29, Order(r));
        Assert.Equal(34, Order(skeleton));
        // An explicit 0 adds nothing; it does not fall back to the parent's order.
        CommonMethod.AjustOrder(face, 0);
        Assert.Equal(32, faceCanvas.SortingOrder);
        CommonMethod.AjustOrder(face, 5);
        CommonMethod.AjustOrder(face, 5);
        // A given amount replaces the parent's order and is added on each call, so 32 + 5 + 5 =
        // 42.
        Assert.Equal(42, faceCanvas.SortingOrder);
        // no parent with a canvas: nothing happens
        CommonMethod.AjustOrder(table);
        CommonMethod.AjustOrder(null);
        Assert.Equal(39, Order(r));
        Assert.Equal(44, Order(skeleton));
    }

    /// <summary>
    /// Stands in for the asset system with plain dictionaries. Lookups are written to Asked with
    /// their source, so a test can check which sources were consulted and in what order; a missing
    /// name gives null.
    /// </summary>
    private sealed class FakeSources : IViewAssetSources
    {
        public readonly Dictionary<string, Sprite> Atlas = new();
        public readonly Dictionary<string, Texture2D> Cache = new();
        public readonly Dictionary<string, object> Assets = new();
        public readonly List<string> Asked = new();
        public bool CopyGivesNull;

        public Sprite GetAtlasSprite(string name)
        {
            Asked.Add("atlas:" + name);
            return Atlas.GetValueOrDefault(name);
        }

        public Texture2D GetCachedTexture(string name)
        {
            Asked.Add("cache:" + name);
            return Cache.GetValueOrDefault(name);
        }

        public void CacheTexture(string name, Texture2D texture) => Cache[name] = texture;

        public object GetAsset(int group, string name)
        {
            Asked.Add($"asset{group}:{name}");
            return Assets.GetValueOrDefault(name);
        }

        /// <summary>
        /// Sprites are copied under a name ending in (Clone), which lets a test tell the copy from
        /// the asset. Other assets come back as they are, and CopyGivesNull simulates a copy that
        /// fails.
        /// </summary>
        public object CopyAsset(object asset) => CopyGivesNull ? null : asset is Sprite s ? s.Copy(s.Name + "(Clone)") : asset;
    }

    private static Image NewImage()
    {
        var o = new SceneObject("img", ui: true);
        return o.AddComponent<Image>();
    }

    [Fact]
    public void ChangeSprite_FromTheAtlasRegistry_NeverAsksTheCache()
    {
        using StepEngine engine = StepEngine.Create();
        var sources = new FakeSources();
        CommonMethod.AssetSources = sources;
        var sheet = new Texture2D(256, 128);
        Sprite coin = Sprite.Create(sheet, new RectF2(10, 10, 40, 30), Vector2.Zero);
        sources.Atlas["coin"] = coin;
        Image img = NewImage();

        CommonMethod.ChangeSpriteFromAssets(img, "coin", true, false);
        Assert.Same(coin, img.Sprite);
        // A sprite from the atlas gives the image its own rectangle's size, 40 by 30, and not the
        // 256 by 128 of its sheet.
        Assert.Equal(new Vector2(40, 30), img.RectTransform.SizeDelta);
        // A hit in the atlas ends the search: neither the cache nor the asset group was asked.
        Assert.Equal(new[] { "atlas:coin" }, sources.Asked);
    }

    [Fact]
    public void ChangeSprite_FromTheCache_OrFromTheAssetGroup_CachingWhatItLoaded()
    {
        using StepEngine engine = StepEngine.Create();
        var sources = new FakeSources();
        CommonMethod.AssetSources = sources;
        var banner = new Texture2D(300, 100);
        sources.Cache["banner"] = banner;
        var sheet = new Texture2D(512, 256);
        sources.Assets["gem"] = Sprite.Create(sheet, new RectF2(0, 0, 32, 32), Vector2.Zero);
        sources.Assets["bg"] = new Texture2D(64, 48);
        sources.Assets["sound"] = "not a picture";
        Image img = NewImage();

        CommonMethod.ChangeSpriteFromAssets(img, "banner", true, false);
        Assert.Same(banner, img.Sprite.Texture);
        // A cached texture is wrapped in a new sprite that covers all of it, with the pivot at
        // zero.
        Assert.Equal(new RectF2(0, 0, 300, 100), img.Sprite.Rect);
        Assert.Equal(Vector2.Zero, img.Sprite.NormalizedPivot);
        Assert.Equal(new Vector2(300, 100), img.RectTransform.SizeDelta);

        // a sprite of a larger sheet: the size becomes the sheet's
        CommonMethod.ChangeSpriteFromAssets(img, "gem", true, true);
        Assert.Equal("(Clone)", img.Sprite.Name);
        Assert.Equal(new Vector2(512, 256), img.RectTransform.SizeDelta);
        // The cache receives the texture behind the sprite, not the sprite itself.
        Assert.Same(sheet, sources.Cache["gem"]);

        CommonMethod.ChangeSpriteFromAssets(img, "bg", false, false);
        Assert.Equal(new RectF2(0, 0, 64, 48), img.Sprite.Rect);
        // With the third argument false the picture changes but the image keeps the size set by
        // the previous call.
        Assert.Equal(new Vector2(512, 256), img.RectTransform.SizeDelta);
        Assert.True(sources.Cache.ContainsKey("bg"));

        // Four failures follow, and none may touch the image: an asset of the wrong type, a
        // missing one, a copy that gives null and a null image.
        Sprite before = img.Sprite;
        CommonMethod.ChangeSpriteFromAssets(img, "sound", true, false);
        CommonMethod.ChangeSpriteFromAssets(img, "missing", true, false);
        sources.CopyGivesNull = true;
        // The same sprite gets a new name because gem is in the cache by now and would be found
        // there, before the failing copy is reached.
        sources.Assets["ruby"] = sources.Assets["gem"];
        CommonMethod.ChangeSpriteFromAssets(img, "ruby", true, true);
        CommonMethod.ChangeSpriteFromAssets(null, "gem", true, false);
        Assert.Same(before, img.Sprite);
        Assert.Contains("asset2:missing", sources.Asked);
    }

    [Fact]
    public void ChangeSprite_WithNothingPluggedIn_LeavesTheImageAlone()
    {
        using StepEngine engine = StepEngine.Create();
        Image img = NewImage();
        CommonMethod.ChangeSpriteFromAssets(img, "anything", true, false);
        Assert.Null(img.Sprite);
        // 100 by 100 is the size a new UI object starts with, so the call did not resize it.
        Assert.Equal(new Vector2(100, 100), img.RectTransform.SizeDelta);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(100_000)]
    public void Gzip_RoundTrips(int length)
    {
        var data = new byte[length];
        // Seeding with the length makes the bytes repeatable, and random bytes hardly compress, so
        // the packed form of the longest case is long too.
        new Random(length).NextBytes(data);
        byte[] packed = CommonMethod.CompressBytes(data);
        // 0x1F 0x8B is the signature that opens a gzip member.
        Assert.Equal(0x1F, packed[0]);
        Assert.Equal(0x8B, packed[1]);
        Assert.Equal(data, CommonMethod.DecompressBytes(packed));
    }

    [Fact]
    public void Decompress_TrustsNoTrailer_AndRefusesDamagedShortOrHugeInput()
    {
        byte[] packed = CommonMethod.CompressBytes(new byte[] { 1, 2, 3, 4, 5 });
        // the trailer claims two gigabytes: nothing of that size is made, the data is refused as damaged
        byte[] lying = (byte[])packed.Clone();
        // The last four bytes of a gzip member hold the unpacked length, lowest byte first.
        BitConverter.GetBytes(int.MaxValue).CopyTo(lying, lying.Length - 4);
        Assert.Throws<InvalidDataException>(() => CommonMethod.DecompressBytes(lying));

        // First a bare signature that stops before the header is complete, then ten bytes, the
        // length of a header, without the signature.
        Assert.Throws<InvalidDataException>(() => CommonMethod.DecompressBytes(new byte[] { 0x1F, 0x8B }));
        Assert.Throws<InvalidDataException>(() => CommonMethod.DecompressBytes(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }));

        // a small input that unpacks past the cap (a small one here; the loop of the next test restores the default)
        CommonMethod.MaxDecompressedBytes = 1024 * 1024;
        using var ms = new MemoryStream();
        // The inner block has to close the stream before ms is read, since the last data and the
        // trailer are written on closing; leaveOpen keeps ms usable afterwards.
        using (var gz = new GZipStream(ms, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // Packed with GZipStream directly because CompressBytes refuses input above the cap.
            gz.Write(new byte[CommonMethod.MaxDecompressedBytes + 1]);
        }
        // The packed input is far smaller than the cap, so its own size cannot be what gets it
        // refused.
        Assert.True(ms.Length < 100_000);
        Assert.Throws<InvalidDataException>(() => CommonMethod.DecompressBytes(ms.ToArray()));
    }

    /// <summary>
    /// The fixed seed gives the same text on each call, so a test can build it again to compare.
    /// The last word may run past 40,000 characters, hence the cut; in ASCII that makes exactly
    /// 40,000 bytes.
    /// </summary>
    private static byte[] Text40k()
    {
        var rng = new Random(12);
        var sb = new StringBuilder();
        while (sb.Length < 40_000)
        {
            sb.Append("kata").Append(rng.Next(1000)).Append(' ');
        }
        return Encoding.ASCII.GetBytes(sb.ToString(0, 40_000));
    }

    [Fact]
    public void Every_cut_of_a_gzip_stream_fails_and_says_so()
    {
        byte[] packed = CommonMethod.CompressBytes(Text40k());

        // the case that returned 16,275 bytes and no error
        Assert.Contains("cut short", Assert.Throws<InvalidDataException>(() => CommonMethod.DecompressBytes(packed[..147])).Message);
        // Starts with empty input and stops one byte short of the whole stream, which is then
        // shown to unpack.
        for (int length = 0; length < packed.Length; length++)
        {
            Assert.Throws<InvalidDataException>(() => CommonMethod.DecompressBytes(packed[..length]));
        }
        Assert.Equal(Text40k(), CommonMethod.DecompressBytes(packed));
    }

    /// <summary>
    /// Pairs the name of a damage, applied in the switch of the test below, with a part of the
    /// message it must produce. A new name needs a case there, or the data stays intact and nothing
    /// is thrown.
    /// </summary>
    public static TheoryData<string, string> GzipDamage => new()
    {
        { "checksum", "checksum mismatch" },
        { "length", "trailer declares" },
        { "method", "unsupported gzip compression method 7" },
        { "signature", "not gzip data" },
        { "flags", "reserved flags" },
        { "declared", "trailer declares 67108865" },
        { "huge", "unpacks to more than the limit of 1000 bytes" },
    };

    [Theory]
    [MemberData(nameof(GzipDamage))]
    public void Each_gzip_failure_has_its_own_message(string damage, string message)
    {
        byte[] packed = CommonMethod.CompressBytes(Text40k());
        switch (damage)
        {
            // The trailer is eight bytes, the checksum and then the length, so ^6 lies within the
            // checksum.
            case "checksum": packed[^6] ^= 1; break;
            // The second lowest byte of the length: 40,000 becomes 40,256 while data and checksum
            // still agree.
            case "length": packed[^3] ^= 1; break;
            case "method": packed[2] = 7; break;
            case "signature": packed[1] = 0x8C; break;
            // 0x20 is one of the three upper flag bits that the gzip format reserves.
            case "flags": packed[3] = 0x20; break;
            // One more than the default limit of 64 MiB, 67,108,864, which gives the number in the
            // expected message.
            case "declared": BinaryPrimitives.WriteInt32LittleEndian(packed.AsSpan(packed.Length - 4), CommonMethod.MaxDecompressedBytes + 1); break;
            // The limit is lowered after packing, because CompressBytes checks it as well and
            // would throw first.
            case "huge": CommonMethod.MaxDecompressedBytes = 1000; break;
        }
        Assert.Contains(message, Assert.Throws<InvalidDataException>(() => CommonMethod.DecompressBytes(packed)).Message);
    }

    [Fact]
    public void What_the_client_packs_up_to_the_cap_it_unpacks_and_more_it_does_not_pack()
    {
        // 20 MiB: past the old fixed cap, inside the default one
        byte[] big = new byte[20 * 1024 * 1024];
        for (int i = 0; i < big.Length; i++)
        {
            // Evaluated as (i % 251) ^ (i >> 16), cut to a byte. The pattern repeats every 251
            // bytes but changes with each 64 KiB, so a block that is lost or misplaced shows: at
            // 65,536 the value is 25 ^ 1 = 24.
            big[i] = (byte)(i % 251 ^ i >> 16);
        }
        Assert.Equal(big, CommonMethod.DecompressBytes(CommonMethod.CompressBytes(big)));

        CommonMethod.MaxDecompressedBytes = 1000;
        // The cap is inclusive: 1000 bytes pass both ways, and 1001 are refused when packing.
        Assert.Equal(new byte[1000], CommonMethod.DecompressBytes(CommonMethod.CompressBytes(new byte[1000])));
        Assert.Throws<ArgumentException>(() => CommonMethod.CompressBytes(new byte[1001]));
    }

    [Fact]
    public void Optional_header_fields_of_other_producers_are_read_and_checked()
    {
        byte[] data = Text40k();
        byte[] plain = CommonMethod.CompressBytes(data);
        // CompressBytes writes the bare ten byte header, so what lies between it and the eight
        // byte trailer is the deflate data, reused here under a longer header.
        byte[] deflate = plain[10..^8];
        byte[] trailer = plain[^8..];
        // the extra field, the file name and comment a command-line gzip writes, and the header's own checksum
        var header = new List<byte> { 0x1F, 0x8B, 8, 4 | 8 | 16 | 2, 1, 2, 3, 4, 0, 3, 3, 0, (byte)'x', (byte)'y', (byte)'z' };
        header.AddRange("kata.txt\0"u8.ToArray());
        header.AddRange("a comment\0"u8.ToArray());
        // The header checksum is the low 16 bits of the CRC-32 over the header bytes before it,
        // and is stored low byte first.
        ushort headerCrc = (ushort)Crc32.Compute(header.ToArray());
        byte[] full = [.. header, (byte)headerCrc, (byte)(headerCrc >> 8), .. deflate, .. trailer];

        Assert.Equal(data, CommonMethod.DecompressBytes(full));
        // Index 16 is the second letter of the file name: 10 fixed bytes, 2 for the extra field's
        // length, 3 of its content, then the name from 15. The packed data is untouched, so the
        // header checksum alone can reveal the change.
        full[16] ^= 1;
        Assert.Contains("header is damaged", Assert.Throws<InvalidDataException>(() => CommonMethod.DecompressBytes(full)).Message);
    }

    private static byte[] Gzip(byte[] data) => CommonMethod.CompressBytes(data);

    // what a standard reader makes of members end to end
    private static byte[] StandardReader(byte[] gzip)
    {
        // GZipStream reads members placed end to end as one stream, which makes it the reference
        // for the three-member case.
        using var gz = new GZipStream(new MemoryStream(gzip), CompressionMode.Decompress);
        var all = new MemoryStream();
        gz.CopyTo(all);
        return all.ToArray();
    }

    [Fact]
    public void Every_member_is_read_in_turn()
    {
        byte[] text = Text40k();
        byte[] two = [.. Gzip(text), .. Gzip(text)];
        // The empty member in the middle adds no bytes, yet reading must go on to the one after
        // it.
        byte[] three = [.. Gzip(Encoding.UTF8.GetBytes("sekali")), .. Gzip(Array.Empty<byte>()), .. Gzip(text)];

        // two identical members gave the first alone, two different ones a wrong size text
        Assert.Equal([.. text, .. text], CommonMethod.DecompressBytes(two));
        Assert.Equal(StandardReader(three), CommonMethod.DecompressBytes(three));

        // members whose deflate data ends anywhere within or at the edge of the inflater's reads
        var rng = new Random(5);
        foreach (int size in new[] { 0, 1, 2, 100, 8191, 8192, 8193, 16_384, 30_001 })
        {
            byte[] noise = new byte[size];
            rng.NextBytes(noise);
            // Even sizes use noise, which hardly compresses, and odd ones a piece of text, which
            // does, so the first member's packed length varies widely around the read size.
            byte[] first = size % 2 == 0 ? noise : text[..Math.Min(size, text.Length)];
            byte[] both = [.. Gzip(first), .. Gzip(noise)];
            Assert.Equal([.. first, .. noise], CommonMethod.DecompressBytes(both));
        }
    }

    public static TheoryData<string, string> AfterTheLastMember => new()
    {
        { "junk and a copy of the trailer", "bytes after its last member" },
        { "one zero byte", "1 bytes after its last member" },
        { "a cut member", "cut short" },
        { "a member of junk", "gzip data" },
        { "a damaged member", "checksum mismatch" },
    };

    [Theory]
    [MemberData(nameof(AfterTheLastMember))]
    public void Anything_after_the_last_member_is_refused(string after, string message)
    {
        byte[] packed = Gzip(Text40k());
        byte[] second = Gzip(Encoding.UTF8.GetBytes("sekali"));
        // The junk case ends with a valid copy of the trailer, so a reader that trusts the last
        // eight bytes would accept it. The junk member starts with a proper signature and method,
        // but its zeros are not valid deflate data: a stored block's length and its complement
        // cannot both be zero. The last arm flips a bit in the second member's checksum.
        byte[] input = after switch
        {
            // read as the first member alone before
            "junk and a copy of the trailer" => [.. packed, 1, 2, 3, .. packed[^8..]],
            "one zero byte" => [.. packed, 0],
            "a cut member" => [.. packed, .. second[..^1]],
            "a member of junk" => [.. packed, 0x1F, 0x8B, 8, 0, .. new byte[30]],
            _ => [.. packed, .. second[..^5], (byte)(second[^5] ^ 1), .. second[^4..]],
        };

        Assert.Contains(message, Assert.Throws<InvalidDataException>(() => CommonMethod.DecompressBytes(input)).Message);
    }

    [Fact]
    public void Damaged_gzip_gives_the_exact_bytes_or_the_gzip_error()
    {
        byte[][] data = { Text40k()[..3000], new byte[5000], Encoding.UTF8.GetBytes("sekali"), Array.Empty<byte>() };
        byte[][] valid = data.Select(CommonMethod.CompressBytes).ToArray();
        int read = 0;
        foreach (byte[] input in Mutations.Of(53, 3000, valid))
        {
            try
            {
                byte[] result = CommonMethod.DecompressBytes(input);
                // Some changes are harmless, for example in the header's time field, so success is
                // allowed, but only with the exact bytes of one of the originals.
                Assert.Contains(data, d => d.AsSpan().SequenceEqual(result));
                read++;
            }
            catch (InvalidDataException)
            {
            }
            catch (Exception ex)
            {
                // A failed Assert.Contains above also ends up here, since it throws as well, and
                // its text is carried in the message.
                Assert.Fail("escaped as " + ex.GetType().Name + ": " + ex);
            }
        }
        // Guards the test itself: at least one input must have been unpacked, and fewer than the
        // 3000 asked for, so that neither outcome goes untested.
        Assert.InRange(read, 1, 2999);
    }
}
