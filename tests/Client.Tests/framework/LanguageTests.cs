/*
 * Follows a language change from LanguageFactory to the objects registered with it and on to their
 * views. The factory keeps settings, images and texts in separate lists, tells a newcomer the
 * current language at once and tells all three lists on SetLanguage. LanguageText and
 * LanguageImage look up their text or sprite and pass it to the static LanguageViews delegates,
 * which the constructor points at two dictionaries. The components register on their first frame,
 * so a test sets their fields, steps the engine and only then looks at the result.
 */
using Norva.Client.framework;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.framework;

public sealed class LanguageTests : IDisposable
{
    private readonly StepEngine _engine = StepEngine.Create();
    private readonly Dictionary<Component, string> _labels = new();
    /// <summary>
    /// A missing key means the view was never written to; a null value means it was given no
    /// sprite.
    /// </summary>
    private readonly Dictionary<Component, object> _images = new();

    public LanguageTests()
    {
        LanguageViews.SetLabelText = (view, text) => _labels[view] = text;
        LanguageViews.SetImageSprite = (view, sprite) => _images[view] = sprite;
    }

    public void Dispose()
    {
        _engine.Dispose();
    }

    /// <summary>Stands in for a label or image view.</summary>
    private sealed class View : Component
    {
    }

    /// <summary>
    /// Implements all three interfaces, so one object can stand in any of the lists. Recorders
    /// share one call list, which makes the order between them visible.
    /// </summary>
    private sealed class Recorder : ILanguageSettingInterface, ILanguageImageInterface, ILanguageTextInterface
    {
        public Recorder(string name, List<string> calls)
        {
            Name = name;
            Calls = calls;
        }

        private string Name { get; }

        private List<string> Calls { get; }

        public void SetLanguageSetting(Language eLanguage) => Calls.Add(Name + " setting " + eLanguage);

        public void SetLanguageImage(Language eLanguage) => Calls.Add(Name + " image " + eLanguage);

        public void SetLanguageText(Language eLanguage) => Calls.Add(Name + " text " + eLanguage);
    }

    /// <summary>
    /// Returns before any frame has run, so the fields set here are in place when the label starts
    /// and looks up its text.
    /// </summary>
    private (LanguageText label, View view) NewLabel(string key, string value, bool fromBase)
    {
        var obj = _engine.NewObject("label");
        var view = obj.AddComponent<View>();
        var label = obj.AddComponent<LanguageText>();
        label.mText = view;
        label.mKey = key;
        label.mValue = value;
        label.mBase = fromBase;
        return (label, view);
    }

    [Fact]
    public void Registering_tells_the_current_language_at_once_and_SetLanguage_tells_settings_then_images_then_texts()
    {
        var calls = new List<string>();
        var a = new Recorder("a", calls);
        var b = new Recorder("b", calls);
        LanguageFactory.RegisterLanguageText(a);
        LanguageFactory.RegisterLanguageText(b);
        LanguageFactory.RegisterLanguageImage(a);
        LanguageFactory.RegisterLanguageSetting(b);
        Assert.Equal(new[] { "a text en", "b text en", "a image en", "b setting en" }, calls);

        calls.Clear();
        LanguageFactory.SetLanguage(Language.zh_CN);

        Assert.Equal(Language.zh_CN, LanguageFactory.eLanguage);
        // The setting comes first although it was registered last, so the kind decides before the
        // time of registration. Within the texts, a comes before b, as registered.
        Assert.Equal(new[] { "b setting zh_CN", "a image zh_CN", "a text zh_CN", "b text zh_CN" }, calls);
    }

    [Fact]
    public void A_label_shows_its_text_when_it_starts_and_again_after_its_key_or_table_changes()
    {
        // The two tables and the label's own default hold different texts, so the text shown tells
        // which source was used.
        GlobeText.g_dicBaseText["tip"] = "Base tip";
        GlobeText.g_dicGameText["tip"] = "Game tip";
        var (label, view) = NewLabel("tip", "Default tip", fromBase: true);
        Assert.False(_labels.ContainsKey(view)); // not before the first frame

        _engine.Step();
        Assert.Equal("Base tip", _labels[view]);
        Assert.Same(label, Assert.Single(LanguageFactory.lisLanguageTextInterface));

        // Changing a field does not redraw the label; the SetLanguageText call makes it look
        // again, now in the game table.
        label.mBase = false;
        label.SetLanguageText(Language.en);
        Assert.Equal("Game tip", _labels[view]);

        // This key is in neither table, so the label falls back to mValue.
        label.mKey = "other";
        label.SetLanguageText(Language.en);
        Assert.Equal("Default tip", _labels[view]);
    }

    [Fact]
    public void Labels_without_a_key_or_whose_view_is_gone_stay_as_they_are()
    {
        var (keyless, keylessView) = NewLabel("", "x", fromBase: true);
        var (gone, goneView) = NewLabel("tip", "x", fromBase: true);
        _engine.Step();
        _labels.Clear();

        // One label loses only its view, the other its whole object. Both stay registered, so
        // SetLanguage still has them in its list and must get past them without a throw or a
        // write.
        EngineObject.DestroyImmediate(goneView);
        EngineObject.DestroyImmediate(keyless.GameObject);
        LanguageFactory.SetLanguage(Language.id);

        Assert.Empty(_labels);
        Assert.Equal(2, LanguageFactory.lisLanguageTextInterface.Count); // kept for the process
    }

    [Fact]
    public void An_image_shows_the_registry_sprite_of_its_name()
    {
        var sprite = new object();
        LanguageViews.GetAtlasSprite = name => name == "btn_start_1" ? sprite : null;
        var obj = _engine.NewObject("image");
        var view = obj.AddComponent<View>();
        var image = obj.AddComponent<LanguageImage>();
        image.mImage = view;
        image.mName = "btn_start_1";

        _engine.Step();
        Assert.Same(sprite, _images[view]);

        // The new name takes effect with the next SetLanguage. A name without a sprite writes null
        // to the view and does not leave the old picture standing.
        image.mName = "not_registered";
        LanguageFactory.SetLanguage(Language.en);
        Assert.Null(_images[view]);
    }
}
