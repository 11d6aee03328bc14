/*
 * Runs ContentCheck over the repository's own content and over small packs built to fail. The
 * three repository tests expect an empty list of missing names for pictures and fonts, for
 * skeleton frames and for skeletons. The others write a content tree into the temporary base
 * folder and compare the exact messages, which proves that the checks can find something. In those
 * trees a bundle sees its own assets and those of the bundles it names as dependencies.
 */
using Norva.Client.sample;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.assets;

/// <summary>Every view template of the content finds the sprites, textures and fonts it names in its own pack.</summary>
public sealed class ContentCheckTests : IDisposable
{
    private readonly TempBaseFolder _base = new();

    public void Dispose() => _base.Dispose();

    [Fact]
    public void Every_view_template_of_the_repository_content_finds_its_pictures_and_fonts()
    {
        // the client's component types answer which members want sprites, textures or fonts
        Assert.NotNull(typeof(HG_GamePanel));
        var missing = ContentCheck.Missing(ContentCheck.RepositoryContent, out int templates);
        // The floor guards against an empty pass: if the walk found no templates, nothing would be
        // missing and the next assertion would hold for the wrong reason.
        Assert.True(templates >= 6, "only " + templates + " templates walked");
        Assert.True(missing.Count == 0, "missing in the content:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void Every_skeleton_frame_of_the_repository_content_is_a_sprite_of_its_pack()
    {
        var missing = ContentCheck.MissingFrames(ContentCheck.RepositoryContent, out int frames);
        // The count is of frames looked at, found or not, so a change in folder layout that hides
        // the motion files fails here.
        Assert.True(frames >= 100, "only " + frames + " frames checked");
        Assert.True(missing.Count == 0, "frames missing in the content:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void A_skeleton_frame_that_names_a_missing_sprite_fails_the_check()
    {
        _base.Write("content/Packs/demo/base/bundle.json", "{ \"name\": \"base\" }");
        _base.Write("content/Packs/demo/base/art/art.json", "{ \"sheet\": \"base_fx\" }");
        // A sprite takes its name from the SVG file. Just spark_0 is drawn, which makes spark_1 in
        // the motion file below the one missing frame.
        _base.Write("content/Packs/demo/base/art/spark_0.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="8" height="8"><rect width="8" height="8" fill="#FA3"/></svg>""");
        _base.Write("content/Packs/demo/base/base_motion.anim.json", """
            { "skeletons": [ { "name": "spark", "animations": [ { "name": "animation", "frames": [ "spark_0", "spark_1" ] } ] } ] }
            """);

        var missing = ContentCheck.MissingFrames(Path.Combine(_base.Root, "content"), out int frames);

        // Both frames are counted, the missing one included.
        Assert.Equal(2, frames);
        // The packs folder is cut out of the messages because the temporary path differs between
        // runs.
        Assert.Equal(new[] { "demo base/base_motion: spark / animation -> spark_1" },
            missing.Select(m => m.Replace(Path.Combine(_base.Root, "content", "Packs") + Path.DirectorySeparatorChar, string.Empty)));
    }

    [Fact]
    public void Every_skeleton_a_template_of_the_repository_content_names_is_defined_by_its_pack()
    {
        var missing = ContentCheck.MissingSkeletons(ContentCheck.RepositoryContent, out int named);
        // Templates must name skeletons at least this often, or the empty list below would prove
        // little.
        Assert.True(named >= 20, "only " + named + " skeleton names checked");
        Assert.True(missing.Count == 0, "skeletons missing in the content:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void A_template_that_names_a_skeleton_no_bundle_it_sees_defines_fails_the_check()
    {
        _base.Write("content/Packs/demo/base/bundle.json", "{ \"name\": \"base\" }");
        // An animation without frames is enough here, since this check asks whether a skeleton is
        // defined and not whether its pictures exist.
        _base.Write("content/Packs/demo/base/base_motion.anim.json", """
            { "skeletons": [ { "name": "spark", "animations": [ { "name": "animation" } ] } ] }
            """);
        // The dependency points one way: game sees base, but base does not see game. The two
        // templates below test both directions.
        _base.Write("content/Packs/demo/game/bundle.json", "{ \"name\": \"game\", \"dependencies\": [\"base\"] }");
        _base.Write("content/Packs/demo/game/game_motion.anim.json", """
            { "skeletons": [ { "name": "game_glow", "animations": [ { "name": "animation" } ] } ] }
            """);
        // Three names are used here: "spark" comes from the base bundle, "game_glow" from this
        // one, and "gone_fx" from nowhere. The slash in "Fx/Gone" is part of a single node's name.
        _base.Write("content/Packs/demo/game/Panel.view.json", """
            {
              "name": "Panel",
              "components": [ { "type": "SkeletonGraphic", "fields": { "SkeletonDataName": "spark" } } ],
              "children": [
                { "name": "Glow", "components": [ { "type": "SkeletonGraphic", "fields": { "SkeletonDataName": "game_glow" } } ] },
                { "name": "Fx/Gone", "components": [ { "type": "SkeletonAnimation", "fields": { "SkeletonDataName": "gone_fx" } } ] }
              ]
            }
            """);
        // the base bundle cannot see the game bundle's skeletons
        _base.Write("content/Packs/demo/base/Base.view.json", """
            { "name": "Base", "components": [ { "type": "SkeletonGraphic", "fields": { "SkeletonDataName": "game_glow" } } ] }
            """);

        var missing = ContentCheck.MissingSkeletons(Path.Combine(_base.Root, "content"), out int named);

        // Three names in Panel and one in Base, with the unresolved ones counted too.
        Assert.Equal(4, named);
        // Base is reported before game, and a component on the top node is shown as "the root"
        // instead of by the node's name.
        Assert.Equal(new[]
        {
            "demo base/Base: the root SkeletonGraphic.SkeletonDataName -> game_glow",
            "demo game/Panel: Fx/Gone SkeletonAnimation.SkeletonDataName -> gone_fx",
        }, missing.Select(m => m.Replace(Path.Combine(_base.Root, "content", "Packs") + Path.DirectorySeparatorChar, string.Empty)));
    }

    [Fact]
    public void A_template_that_names_a_missing_sprite_texture_or_font_fails_the_check()
    {
        _base.Write("content/Packs/demo/base/bundle.json", "{ \"name\": \"base\" }");
        _base.Write("content/Packs/demo/base/art/art.json", "{ \"sheet\": \"base_ui\" }");
        // Art drawn from SVG can be used as a sprite. The Raw node below asks for the same name as
        // a texture and is reported, so a matching name of the wrong kind does not count.
        _base.Write("content/Packs/demo/base/art/shared_frame.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="8" height="8"><rect width="8" height="8" fill="#345"/></svg>""");
        _base.Write("content/Packs/demo/game/bundle.json", "{ \"name\": \"game\", \"dependencies\": [\"base\"] }");
        // A loose PNG beside the templates also serves as a sprite, which is why the Logo node is
        // not reported.
        _base.Write("content/Packs/demo/game/logo.png", ImageEncoder.EncodePng(new ImageData(1, 1, new byte[] { 255, 0, 0, 255 })));
        // Of the six references, the root's "shared_frame" and Logo's "logo" resolve. The other
        // four fail: an unknown sprite, a sprite asked for as a texture, an unknown font, and a
        // component type that does not exist.
        _base.Write("content/Packs/demo/game/Panel.view.json", """
            {
              "name": "Panel",
              "components": [ { "type": "Image", "fields": { "sprite": { "asset": "shared_frame" } } } ],
              "children": [
                { "name": "Logo", "components": [ { "type": "Image", "fields": { "sprite": { "asset": "logo" } } } ] },
                { "name": "Gone", "components": [ { "type": "Image", "fields": { "sprite": { "asset": "btn_gone" } } } ] },
                { "name": "Raw", "components": [ { "type": "RawImage", "fields": { "texture": { "asset": "shared_frame" } } } ] },
                { "name": "Label", "components": [ { "type": "Text", "fields": { "font": { "asset": "title_font" } } } ] },
                { "name": "Odd", "components": [ { "type": "NoSuchWidget", "fields": { "icon": { "asset": "nowhere" } } } ] }
              ]
            }
            """);
        // the base bundle cannot see what the game bundle holds
        _base.Write("content/Packs/demo/base/Base.view.json", """
            { "name": "Base", "components": [ { "type": "Image", "fields": { "sprite": { "asset": "logo" } } } ] }
            """);
        // Prefabs under Resources are checked as well, outside any pack. The root's "box_white" is
        // found as the PNG written next to the prefab, and "box_icon" is not there.
        _base.Write("content/Resources/Prefabs/Box.json", """
            { "name": "Box", "components": [ { "type": "Image", "fields": { "sprite": { "asset": "box_white" } } } ],
              "children": [ { "name": "Icon", "components": [ { "type": "Image", "fields": { "sprite": { "asset": "box_icon" } } } ] } ] }
            """);
        _base.Write("content/Resources/Prefabs/box_white.png", ImageEncoder.EncodePng(new ImageData(1, 1, new byte[] { 255, 255, 255, 255 })));

        var missing = ContentCheck.Missing(Path.Combine(_base.Root, "content"), out int templates);

        // Panel, Base and the Box prefab.
        Assert.Equal(3, templates);
        // The line for NoSuchWidget ends without a kind in brackets: with an unknown type there is
        // no member to say whether a sprite, texture or font is wanted. The reference is still
        // reported because nothing has that name.
        Assert.Equal(new[]
        {
            "demo base/Base: the root Image.sprite -> logo (Sprite)",
            "demo game/Panel: Gone Image.sprite -> btn_gone (Sprite)",
            "demo game/Panel: Raw RawImage.texture -> shared_frame (Texture)",
            "demo game/Panel: Label Text.font -> title_font (Font)",
            "demo game/Panel: Odd NoSuchWidget.icon -> nowhere",
            "Resources/Prefabs/Box.json: Icon Image.sprite -> box_icon (Sprite)",
        }, missing.Select(m => m.Replace(Path.Combine(_base.Root, "content", "Packs") + Path.DirectorySeparatorChar, string.Empty)));
    }
}
