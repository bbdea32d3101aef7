/*
 * Supplies the parts for testing pooled effects: a template that makes probes, database rows, a
 * manager holding those rows, and a lookup of its pools. A test makes its entries, passes them to
 * Manager and only then calls Pool, because the lookup is static and needs a manager in the scene.
 */
namespace Hexisle.Game.Tests.Presentation;

/// <summary>A headless scene with a playable manager built from the given database rows.</summary>
public abstract class PlayableFixture : SceneFixture
{
    /// <summary>A playable that counts its plays.</summary>
    public sealed class Probe : PlayablePooledObject
    {
        public int Plays;
        public override void Play() => Plays++;
    }

    /// <summary>
    /// Shared by all templates of a test, so no two probes have the same name: "timed1", then
    /// "kept2".
    /// </summary>
    private int _made;

    protected CodeTemplate ProbeTemplate(string id = "probe", float lifeTime = 1f, bool hasLifetime = true) => new(id, parent =>
    {
        var o = new SceneObject($"{id}{++_made}", parent);
        o.AddComponent(new Probe { _lifeTime = lifeTime, _hasLifetime = hasLifetime });
        return o;
    });

    protected static PlayablePooledObjectEntry Entry(string key, Template? template, int startSize = 2, int maxSize = 10)
        => new(key, template, startSize, maxSize);

    protected static PlayableManager Manager(params PlayablePooledObjectEntry[] entries) => Manager(entries, []);

    /// <summary>
    /// The database and the parent list are set before the component is added, so the manager has
    /// its rows when it comes up.
    /// </summary>
    protected static PlayableManager Manager(PlayablePooledObjectEntry[] entries, List<PlayableIdToDefaultParent> parents)
        => new SceneObject("Playables").AddComponent(new PlayableManager
        {
            _objectPoolDatabase = new PlayablePooledObjectDatabase { AssetId = "effects", _entries = entries },
            _defaultParentList = parents,
        });

    /// <summary>
    /// Turns a missing pool into an exception, so the test stops here and not at a later null.
    /// </summary>
    protected static PlayableManager.PlayableObjectPool Pool(string key)
        => PlayableManager.GetPool(key) ?? throw new InvalidOperationException($"no pool {key}");
}
