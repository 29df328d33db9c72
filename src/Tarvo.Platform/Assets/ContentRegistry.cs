/*
 * Keeps scenes and templates in two separate tables, so one key may name a scene and a template at
 * once. Keys match by exact case. AssetService looks a key up when its queued operation runs, so
 * the content must be registered by then.
 */
using Tarvo.Platform.Scenes;

namespace Tarvo.Platform.Assets;

/// <summary>The authored scenes and templates of the game, by key. Data assets are files under the content root.</summary>
public sealed class ContentRegistry
{
    private readonly Dictionary<string, SceneDefinition> _scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);

    public void Register(AssetKey key, SceneDefinition scene)
    {
        ValidateKey(key);
        // A key registered again takes the new scene; a null scene throws before the table
        // changes.
        _scenes[key.Path] = scene ?? throw new ArgumentNullException(nameof(scene));
    }

    public void Register(AssetKey key, Template template)
    {
        ValidateKey(key);
        _templates[key.Path] = template ?? throw new ArgumentNullException(nameof(template));
    }

    /// <summary>
    /// A default key has a null path; it is looked up as "", which ValidateKey keeps out of the
    /// tables, so the answer is false.
    /// </summary>
    public bool TryGetScene(AssetKey key, out SceneDefinition scene) => _scenes.TryGetValue(key.Path ?? "", out scene!);

    public bool TryGetTemplate(AssetKey key, out Template template) => _templates.TryGetValue(key.Path ?? "", out template!);

    public Template GetTemplate(AssetKey key) =>
        TryGetTemplate(key, out var t) ? t : throw new KeyNotFoundException($"No template is registered under '{key}'.");

    public IEnumerable<AssetKey> SceneKeys => _scenes.Keys.Select(k => new AssetKey(k));

    public IEnumerable<AssetKey> TemplateKeys => _templates.Keys.Select(k => new AssetKey(k));

    private static void ValidateKey(AssetKey key)
    {
        if (!key.IsValid) throw new ArgumentException("An asset key must not be empty.", nameof(key));
    }
}
