/*
 * Checks the life cycle of pooled objects: creation, reuse, the limit on idle objects, adoption
 * and the single shared pool per item type. Item writes each life-cycle call to the static Calls
 * list, and Take returns that list and empties it, so an assertion sees only what happened since
 * the previous Take. Templates number the objects they build, which lets a name tell a new object
 * from a reused one.
 */
using Hexisle.Game.Tests.Presentation;

namespace Hexisle.Game.Tests.Collection;

public sealed class ObjectPoolTests : SceneFixture
{
    /// <summary>
    /// Static so that Item, which the template creates without any link to the test instance, can
    /// reach it. xUnit makes a new test class instance per test, so the constructor clears what the
    /// last test left.
    /// </summary>
    private static readonly List<string> Calls = new();

    public sealed class Item : AnimatedPooledObject<Item>
    {
        /// <summary>
        /// The four overrides record before calling the base, so the list shows the order in which
        /// calls begin, even if the base call sets off others.
        /// </summary>
        public override void Create() { Calls.Add($"create {Name}"); base.Create(); }
        public override void Spawn() { Calls.Add($"spawn {Name}"); base.Spawn(); }
        public override void Despawn() { Calls.Add($"despawn {Name}"); base.Despawn(); }
        public override void Destroy() { Calls.Add($"destroy {Name}"); base.Destroy(); }
    }

    /// <summary>
    /// Counts objects built, not objects handed out, and never goes back when one is destroyed.
    /// </summary>
    private int _made;

    public ObjectPoolTests() { Calls.Clear(); }

    private CodeTemplate ItemTemplate() => new("item", parent =>
    {
        var o = new SceneObject($"item{++_made}", parent);
        o.AddComponent(new Item());
        return o;
    });

    private GlobalObjectPool<Item> Pool(int maxSize = 1000, string name = "pool")
        => new SceneObject(name).AddComponent(new GlobalObjectPool<Item> { _pooledObject = ItemTemplate(), _maxSize = maxSize });

    private string[] Take()
    {
        var a = Calls.ToArray();
        Calls.Clear();
        return a;
    }

    [Fact]
    public void The_first_get_makes_an_object_and_later_gets_reuse_it_running_only_spawn()
    {
        var pool = Pool();
        var first = pool.GetObject();
        Assert.Equal(new[] { "create item1", "spawn item1" }, Take());
        Assert.True(first.SceneObject.ActiveSelf);
        // An object handed out sits at the root of the scene, not under the pool.
        Assert.Null(first.Transform.Parent);

        first.ReturnToPool();
        Assert.Equal(new[] { "despawn item1" }, Take());
        Assert.False(first.SceneObject.ActiveSelf);

        var again = pool.GetObject();
        Assert.Same(first, again);
        Assert.Equal(new[] { "spawn item1" }, Take());
        Assert.True(again.SceneObject.ActiveSelf);
        // Two gets, yet one object made in total: the second get was served from the idle one.
        Assert.Equal(1, pool.Pool!.CountAll);
    }

    [Fact]
    public void An_object_released_while_the_most_idle_objects_are_kept_is_destroyed()
    {
        var pool = Pool(maxSize: 2);
        var items = new[] { pool.GetObject(), pool.GetObject(), pool.GetObject() };
        // Drops the create and spawn entries, so the next check covers the returns alone.
        Take();
        // With a limit of 2, items 1 and 2 become idle. Item 3 finds both places filled, so it is
        // despawned like the others and then destroyed.
        foreach (var i in items) i.ReturnToPool();
        Assert.Equal(new[] { "despawn item1", "despawn item2", "despawn item3", "destroy item3" }, Take());
        // Gives the removal a frame to finish before IsDestroyed is read.
        Host.RunFrame();
        Assert.False(items[0].IsDestroyed);
        Assert.False(items[1].IsDestroyed);
        Assert.True(items[2].IsDestroyed);
        Assert.Equal(2, pool.Pool!.CountInactive);

        // The two kept are reused; the third get makes a new one.
        var again = new[] { pool.GetObject(), pool.GetObject(), pool.GetObject() };
        // Sorting by name keeps the test independent of which idle object the pool hands out
        // first. Take(2) here is LINQ's, not the helper above.
        Assert.Equal(new[] { items[0], items[1] }, again.Take(2).OrderBy(i => i.Name));
        // Number 3 went to the destroyed object, so the next one built is item4.
        Assert.Equal("item4", again[2].Name);
    }

    [Fact]
    public void An_object_returned_twice_is_kept_once_so_two_gets_never_share_it()
    {
        var pool = Pool();
        var item = pool.GetObject();
        item.ReturnToPool();
        item.ReturnToPool();
        Assert.Contains(Logs.Warnings, w => w.Contains("already idle", StringComparison.Ordinal));
        Assert.Equal(1, pool.Pool!.CountInactive);
        // The first get uses up the only idle entry and the second has to build. Had the double
        // return stored the item twice, both gets would yield the same object.
        Assert.NotSame(pool.GetObject(), pool.GetObject());
    }

    [Fact]
    public void An_object_made_elsewhere_cannot_be_returned_until_the_pool_adopts_it()
    {
        var pool = Pool();
        var stray = new SceneObject("stray").AddComponent(new Item());
        stray.ReturnToPool();
        Assert.Contains(Logs.Errors, e => e.Contains("'stray' has no pool", StringComparison.Ordinal));
        Assert.True(stray.SceneObject.ActiveSelf);

        // Adoption links the stray to the pool, so the same ReturnToPool call that only logged an
        // error before now puts it away.
        pool.InitializeObject(stray);
        stray.ReturnToPool();
        Assert.False(stray.SceneObject.ActiveSelf);
        Take();
        Assert.Same(stray, pool.GetObject());
        Assert.Equal(new[] { "spawn stray" }, Take());
    }

    [Fact]
    public void A_second_pool_of_the_same_kind_removes_itself_and_callers_reach_the_first()
    {
        var first = Pool(name: "first");
        var second = Pool(name: "second");
        // The duplicate is gone only after a frame, and it never set up a pool of its own.
        Host.RunFrame();
        Assert.True(second.IsDestroyed);
        Assert.Null(second.Pool);
        Assert.Same(first, GlobalObjectPool<Item>.GetPool());
    }

    private sealed class Manager : Singleton<Manager>
    {
        /// <summary>
        /// Stays null if no pool can be found during creation, because of the null-conditional call
        /// below, so the test fails on its assertion and not on an exception.
        /// </summary>
        public Item? Taken;
        protected override void OnCreate()
        {
            base.OnCreate();
            if (IsDuplicate) return;
            Taken = GlobalObjectPool<Item>.GetPool()?.GetObject();
        }
    }

    [Fact]
    public void A_pool_is_set_up_before_managers_that_take_items_in_their_creation_step()
    {
        Manager manager;
        // The batch holds back creation steps until it closes. The manager is added first on
        // purpose: if creation simply followed the order of adding, it would find no pool.
        using (Host.World.Batch())
        {
            manager = new SceneObject("manager").AddComponent(new Manager());
            Pool();
        }
        Assert.NotNull(manager.Taken);
    }

    [Fact]
    public void A_pool_without_a_template_says_so_when_asked_for_an_object()
    {
        // Creating the pool without a template succeeds; the missing template matters only when an
        // object has to be built.
        var pool = new SceneObject("pool").AddComponent(new GlobalObjectPool<Item>());
        var e = Assert.Throws<InvalidOperationException>(() => pool.GetObject());
        Assert.Contains("no template", e.Message, StringComparison.Ordinal);
    }
}
