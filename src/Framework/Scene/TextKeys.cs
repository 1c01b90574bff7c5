using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Framework;

/// <summary>
/// Collects a scene's texts with their text keys while the scene is built, so that a language
/// change can refresh them; handed to the language component or to a <see cref="Tavrin_lang_show"/>.
/// </summary>
public sealed class TextKeys
{
    readonly List<string> _keys = new();
    readonly List<Text> _texts = new();

    public IReadOnlyList<string> Keys => _keys;

    /// <summary>Registers the text; it keeps its English words until a pack gives others.</summary>
    public Text Add(string key, Text text)
    {
        _keys.Add(key);
        _texts.Add(text);
        return text;
    }

    /// <summary>Registers the label of a button made by the kit.</summary>
    public Button Add(string key, Button button)
    {
        if (button.SceneObject.FindDescendant("Text")?.GetComponent<Text>() is { } label) Add(key, label);
        return button;
    }

    /// <summary>Registers the label of an item template made by the kit.</summary>
    public SceneObject Add(string key, SceneObject template)
    {
        if (template.FindDescendant("Text")?.GetComponent<Text>() is { } label) Add(key, label);
        return template;
    }

    public void ApplyTo(Tavrin_lang lang)
    {
        lang.key = _keys.ToArray();
        lang.emp_val = _texts.ToArray();
    }

    public void ApplyTo(Tavrin_lang_show show)
    {
        show.key = _keys.ToArray();
        show.emp = _texts.ToArray();
    }
}
