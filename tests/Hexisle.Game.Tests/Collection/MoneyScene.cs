/*
 * Gives the derived tests a money note pool and short ways to take notes from it or to put a
 * component on a new object.
 */
using Hexisle.Game.Tests.Presentation;

namespace Hexisle.Game.Tests.Collection;

/// <summary>A headless world with a money note pool, for the stack, transfer and collector tests.</summary>
public abstract class MoneyScene : SceneFixture
{
    protected MoneyObjectPool Notes { get; }

    protected MoneyScene()
    {
        Notes = new SceneObject("notes").AddComponent(new MoneyObjectPool
        {
            _startSize = 0,
            _pooledObject = new CodeTemplate("note", parent =>
            {
                var o = new SceneObject("note", parent);
                o.AddComponent(new MoneyObject { _value = 5 });
                return o;
            }),
        });
    }

    protected MoneyObject Note(int value = 5, Vector3 at = default)
    {
        var note = Notes.GetObject();
        // Value and position are set on every call, so they do not depend on what the template or
        // an earlier use left behind.
        note.Value = value;
        note.Transform.Position = at;
        return note;
    }

    /// <summary>
    /// ToList takes the notes at once and in the given order; a lazy query would take new ones from
    /// the pool each time it is read.
    /// </summary>
    protected List<MoneyObject> NotesWorth(params int[] values) => values.Select(v => Note(v)).ToList();

    /// <summary>Notes out of the pool: made and not idle.</summary>
    protected int NotesOut => Notes.Pool!.CountActive;

    protected static T On<T>(T component, string name = "holder", Vector3 position = default) where T : Component
    {
        var o = new SceneObject(name);
        // Set before the component is added, so that its start-up code already finds the object in
        // place.
        o.Transform.Position = position;
        return o.AddComponent(component);
    }
}
