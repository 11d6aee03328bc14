/*
 * Builds a small document for each of four readers, with a text spliced into the one value that
 * Read hands back. Document and Read switch on the same reader name, so a kind added to Readers
 * needs a case in both: Document throws for an unknown name, while Read would treat it as a sheet.
 * One theory compares values read with and without a document type; the other puts an entity
 * reference in the value and expects the read to fail.
 */
using System.Xml;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.common;

/// <summary>Every reader of XML content treats a document type declaration alike: skipped, its entities never expanded.</summary>
public sealed class XmlDoctypePolicyTests : IDisposable
{
    private const string Doctype = "<!DOCTYPE root [<!ENTITY e 'expanded'>]>\n";

    private readonly TempBaseFolder _base = new(ownResources: true);

    public void Dispose() => _base.Dispose();

    // one document of each kind the client reads, with a text spliced into one of its values
    public static TheoryData<string> Readers => new() { "hash list", "pack description", "game table", "sheet" };

    private static string Document(string reader, string text) => reader switch
    {
        "hash list" => "<ArrayOfAssetBundleData><AssetBundleData><assetBundleName>a" + text + "</assetBundleName></AssetBundleData></ArrayOfAssetBundleData>",
        "pack description" => "<AssetBundle name=\"Main" + text + "\"><Manifest name=\"M\"/></AssetBundle>",
        "game table" => "<configs><game id=\"5\" alone_scene=\"false\"><bs_SceneClassName value=\"S" + text + "\"/></game></configs>",
        "sheet" => "<plist><dict><key>metadata</key><dict><key>textureFileName</key><string>t" + text + "</string></dict></dict></plist>",
        _ => throw new ArgumentException(reader),
    };

    private string Read(string reader, string xml)
    {
        switch (reader)
        {
            case "hash list":
                return AssetFileHash.Read(System.Text.Encoding.UTF8.GetBytes(xml)).Single().assetBundleName;
            case "pack description":
                var mode = new AssetLoadXmlMode();
                mode.ReadConfInfo(new TextAsset("pack", System.Text.Encoding.UTF8.GetBytes(xml)));
                return mode.GetAssetBundleName();
            case "game table":
                return GameConfigEntry.Find(xml, 5).strSceneClassName;
            default:
                // PlistFileReader loads from a path, so only this case needs the temporary folder.
                string file = _base.Write("sheet.plist", xml);
                var plist = new PlistFileReader();
                plist.Load(file);
                return plist.spriteFrame.metadata.textureFileName;
        }
    }

    [Theory]
    [MemberData(nameof(Readers))]
    public void A_document_with_a_document_type_is_read_as_without_one(string reader)
    {
        string plain = Read(reader, Document(reader, ""));

        // An XML declaration is legal only at the very start, so the document type has to follow
        // it.
        Assert.Equal(plain, Read(reader, "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n" + Doctype + Document(reader, "")));
        Assert.Equal(plain, Read(reader, "<!DOCTYPE plist PUBLIC \"-//Apple//DTD PLIST 1.0//EN\" \"http://www.apple.com/DTDs/PropertyList-1.0.dtd\">\n" + Document(reader, "")));
    }

    [Theory]
    [MemberData(nameof(Readers))]
    public void An_entity_the_document_type_declares_is_never_expanded(string reader)
    {
        // With the declaration skipped, e is undeclared and the reference itself makes the parser
        // throw. A reader that expanded it would return a value such as "aexpanded", leaving
        // Record.Exception null and failing IsType, which also rejects a wrapped exception.
        Assert.IsType<XmlException>(Record.Exception(() => Read(reader, Doctype + Document(reader, "&e;"))));
    }
}
