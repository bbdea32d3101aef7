/*
 * Follows pooled effects from a lookup by id to their return. The manager keeps a pool for each
 * usable database row. Taking an object reuses an idle one or makes a new one, and it goes back
 * when its lifetime ends or ReturnToPool is called. Tests create the manager first, since lookups
 * are static, then run the host's clock and compare pool counts, active states and logged
 * messages. The later tests cover the concrete effects, such as labels, a cash pickup and
 * particles, and a scene authored as level data.
 */
using Hexisle.Platform.Authoring;
using Hexisle.Platform.Rendering;
using UiSprite = Hexisle.Platform.UI.Sprite;

namespace Hexisle.Game.Tests.Presentation;

public sealed class PlayableTests : PlayableFixture
{
    [Fact]
    public void An_effect_with_a_lifetime_returns_that_long_after_each_spawn_and_one_without_stays_out()
    {
        Manager(Entry("timed", ProbeTemplate("timed", lifeTime: 1f)), Entry("kept", ProbeTemplate("kept", hasLifetime: false)));
        var timed = Pool("timed");
        var kept = Pool("kept");

        var a = (Probe)timed.GetObject()!;
        var k = kept.GetObject()!;
        // 0.9 s stops just short of the lifetime of 1 s, and another 0.2 s passes it.
        Host.RunSeconds(0.9f);
        Assert.True(a.SceneObject.ActiveSelf);
        Host.RunSeconds(0.2f);
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.Equal((0, 1), (timed.CountActive, timed.CountInactive));

        // The countdown restarts at the next spawn of the same object.
        Assert.Same(a, timed.GetObject());
        Host.RunSeconds(0.9f);
        Assert.True(a.SceneObject.ActiveSelf);
        Host.RunSeconds(0.2f);
        Assert.False(a.SceneObject.ActiveSelf);

        // The effect without a lifetime has now been out for over seven seconds, and only the
        // explicit return brings it back.
        Host.RunSeconds(5f);
        Assert.True(k.SceneObject.ActiveSelf);
        k.ReturnToPool();
        Assert.Equal(1, kept.CountInactive);
    }

    [Fact]
    public void A_second_play_while_the_first_shows_takes_a_second_object_and_both_are_reused_later()
    {
        Manager(Entry("pop", ProbeTemplate("pop")));
        PlayableManager.PlayAtPosition("pop", new Vector3(1, 0, 0));
        // The first effect is still out, so the pool has to make a second object and must not move
        // the first.
        PlayableManager.PlayAtPosition("pop", new Vector3(2, 0, 0));
        var pool = Pool("pop");
        Assert.Equal(2, pool.CountActive);
        var shown = Host.World.FindAll<Probe>(false).OrderBy(p => p.Transform.Position.X).ToArray();
        Assert.Equal(new[] { 1f, 2f }, shown.Select(p => p.Transform.Position.X));
        Assert.All(shown, p => Assert.Equal(1, p.Plays));

        Host.RunSeconds(1.2f);
        Assert.Equal((0, 2), (pool.CountActive, pool.CountInactive));
        var again = new[] { pool.GetObject(), pool.GetObject() };
        // The pool may hand the two back in either order, so both sides are sorted by name. Probe
        // names are unique, which makes the comparison exact, and a total of 2 shows that nothing
        // new was made.
        Assert.Equal(shown.OrderBy(p => p.Name), again.OrderBy(p => p!.Name));
        Assert.Equal(2, pool.CountAll);
    }

    [Fact]
    public void An_effect_returned_twice_is_returned_once_even_when_the_pool_is_full()
    {
        // With a maximum size of 0 the pool can keep nothing, so a returned object is destroyed.
        // That is the hard case for a second return, as the object is no longer in the pool to be
        // recognised there.
        Manager(Entry("kept", ProbeTemplate("kept", hasLifetime: false), maxSize: 0), Entry("idle", ProbeTemplate("idle", hasLifetime: false)));
        var full = Pool("kept");
        var first = full.GetObject()!;
        first.ReturnToPool();
        first.ReturnToPool();
        Assert.Contains(Logs.Warnings, w => w.Contains("already back in its pool", StringComparison.Ordinal));
        // The total is 0 and not -1, so the second return was not counted. The object itself is
        // gone once the next frame has run.
        Assert.Equal(0, full.CountAll);
        Host.RunFrame();
        Assert.True(first.IsDestroyed);
        var next = full.GetObject()!;
        Assert.False(next.IsDestroyed);
        Assert.Equal(1, full.CountAll);

        var idle = Pool("idle");
        var kept = idle.GetObject()!;
        kept.ReturnToPool();
        // If the second return listed the object again, the two takes below would give the same
        // object to two users.
        kept.ReturnToPool();
        Assert.Equal(1, idle.CountInactive);
        Assert.NotSame(idle.GetObject(), idle.GetObject());
    }

    [Fact]
    public void An_effect_of_another_kind_is_refused_before_anything_is_spawned()
    {
        Manager(Entry("pop", ProbeTemplate("pop")));
        var pool = Pool("pop");

        // Nothing made yet: the kind is learned without spawning.
        Assert.Null(pool.GetObject<PlayablePooledTextWithImage>());
        Assert.Contains(Logs.Errors, e => e.Contains("[pop] makes Probe effects, not PlayablePooledTextWithImage", StringComparison.Ordinal));
        // Learning the kind made one probe, which stays idle in the pool: inactive, not out and
        // with no lifetime running.
        Assert.Equal((0, 1), (pool.CountActive, pool.CountInactive));
        // Passing true includes inactive objects, which is needed to find the idle probe.
        var probe = Host.World.FindAll<Probe>(true).Single();
        Assert.False(probe.SceneObject.ActiveSelf);
        Assert.False(probe.IsOut);

        Logs.Clear();
        Assert.Null(pool.GetObject<PlayableTextFadeAway>());
        Assert.Single(Logs.Errors);
        Assert.Equal(0, pool.CountActive);

        // The probe made while learning the kind is now handed out, so the total stays at 1.
        var taken = pool.GetObject<Probe>();
        Assert.Same(probe, taken);
        Assert.True(taken!.SceneObject.ActiveSelf);
        Assert.True(taken.IsOut);
        Assert.Equal(1, pool.CountAll);
    }

    /// <summary>
    /// Here the first request both learns the kind and takes the object. The object must still be
    /// spawned properly, or its lifetime would not run and it would stay out after 1.2 s.
    /// </summary>
    [Fact]
    public void The_right_kind_on_a_pool_that_made_nothing_yet_comes_out_spawned_and_times_out()
    {
        Manager(Entry("pop", ProbeTemplate("pop")));
        var taken = Pool("pop").GetObject<Probe>()!;
        Assert.True(taken.IsOut);
        Host.RunSeconds(1.2f);
        Assert.False(taken.SceneObject.ActiveSelf);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void Unknown_ids_are_logged_and_play_nothing_while_an_empty_id_quietly_means_none()
    {
        Manager(Entry("pop", ProbeTemplate("pop")));
        Assert.Null(PlayableManager.GetPool("nope"));
        Assert.Null(PlayableManager.GetPlayable("nope"));
        PlayableManager.PlayAtPosition("nope", Vector3.One);
        // Three calls give three messages: an unknown id is reported each time, not just once.
        Assert.Equal(3, Logs.Errors.Count(e => e.Contains("effect id [nope] was not found", StringComparison.Ordinal)));

        Logs.Clear();
        Assert.Null(PlayableManager.GetPool(""));
        Assert.Null(PlayableManager.GetPool(null));
        Assert.Empty(Logs.Errors);
        // Looking up an empty id is quiet, but asking to play one is logged, as there is nothing
        // to play.
        PlayableManager.PlayAtPosition("", Vector3.One);
        Assert.Contains(Logs.Errors, e => e.Contains("with no id", StringComparison.Ordinal));
        // The entry's start size is 2, yet the pool has made nothing: objects appear only when the
        // first is asked for.
        Assert.Equal(0, Pool("pop").CountAll);
    }

    [Fact]
    public void Without_a_manager_a_lookup_is_logged_and_finds_nothing()
    {
        Assert.Null(PlayableManager.GetPool("pop"));
        PlayableManager.PlayAtPosition("pop", Vector3.Zero);
        // The lookup and the play each log the missing manager once, and neither throws.
        Assert.Equal(2, Logs.Errors.Count(e => e.Contains("there is no playable manager", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_database_id_listed_twice_is_logged_and_the_first_row_is_kept()
    {
        // Four rows, of which one is usable: the second "pop" is a duplicate, the third has an
        // empty key and the last has no template. Each bad row is logged and skipped without
        // stopping the others.
        Manager(Entry("pop", ProbeTemplate("first")), Entry("pop", ProbeTemplate("second")), Entry("", ProbeTemplate("blank")), Entry("none", null));
        Assert.Contains(Logs.Errors, e => e.Contains("effect id [pop] is listed twice in effects; the first one is kept.", StringComparison.Ordinal));
        Assert.Contains(Logs.Errors, e => e.Contains("has no key", StringComparison.Ordinal));
        Assert.Contains(Logs.Errors, e => e.Contains("[none] has no template", StringComparison.Ordinal));
        // A probe's name begins with its template's id, so this tells which of the two "pop" rows
        // was kept.
        Assert.StartsWith("first", PlayableManager.GetPlayable("pop")!.Name, StringComparison.Ordinal);
        Assert.Equal(["pop"], PlayableManager.Instance!._publicObjectPools.Keys);
    }

    [Fact]
    public void A_template_without_a_playable_is_logged_once_and_its_id_plays_nothing()
    {
        Manager(Entry("bare", new CodeTemplate("bare", p => new SceneObject("bare", p))));
        // Two takes and one play all fail, but the pool remembers that its template is unusable
        // and logs only once.
        var pool = Pool("bare");
        Assert.Null(pool.GetObject());
        Assert.Null(pool.GetObject<Probe>());
        pool.PlayAtPosition(Vector3.Zero);
        Assert.Single(Logs.Errors, e => e.Contains("has no playable effect on its root", StringComparison.Ordinal));
        // The object made to inspect the template is of no use and must not linger in the scene.
        Host.RunFrame();
        Assert.Null(Host.World.FindObject("bare"));
    }

    [Fact]
    public void Effects_of_a_listed_id_are_made_under_their_default_parent_and_returning_moves_nothing()
    {
        var canvas = Obj("canvas", new Vector3(0, 5, 0));
        // "label" is listed twice and its first parent, the canvas, wins. "pop" is not listed, so
        // it is made at the root.
        Manager([Entry("label", ProbeTemplate("label")), Entry("pop", ProbeTemplate("pop"))],
            [new("other", null), new("label", canvas), new("label", Obj("later"))]);

        var label = PlayableManager.GetPlayable("label")!;
        var pop = PlayableManager.GetPlayable("pop")!;
        Assert.Same(canvas, label.Transform.Parent);
        Assert.Null(pop.Transform.Parent);

        // A user that moves an effect elsewhere leaves it there.
        var site = Obj("site", new Vector3(3, 0, 0));
        // With a local position of (0, 1, 0) under a site at (3, 0, 0), the label stands at (3, 1,
        // 0). Its return must change neither the parent nor the place.
        label.Transform.SetParent(site, false);
        label.Transform.LocalPosition = new Vector3(0, 1, 0);
        label.ReturnToPool();
        Assert.Same(site, label.Transform.Parent);
        Near(new Vector3(3, 1, 0), label.Transform.Position);
    }

    [Fact]
    public void Play_with_a_callback_prepares_the_effect_before_it_plays()
    {
        Manager(Entry("pop", ProbeTemplate("pop")));
        // The value -1 sets apart a callback that did not run from one that ran before any play
        // and saw 0.
        int playsSeen = -1;
        Pool("pop").Play(e => { playsSeen = ((Probe)e).Plays; e.Transform.Position = new Vector3(7, 0, 0); });
        var shown = Host.World.FindAll<Probe>(false).Single();
        Assert.Equal((0, 1), (playsSeen, shown.Plays));
        Near(new Vector3(7, 0, 0), shown.Transform.Position);
    }

    [Fact]
    public void A_label_with_an_icon_rises_and_fades_both_and_returns_with_its_lifetime()
    {
        Manager(Entry("text", PlayableTemplates.TextWithImage("text")));
        var text = Pool("text").GetObject<PlayablePooledTextWithImage>()!;
        text._endAlpha = 0.25f;
        var wood = UiSprite.FromIcon("wood");
        text.Play(new Vector3(1, 2, 3), "+1", wood);

        Assert.Equal("+1", text.Text!.Text);
        Near(1f, text.Text.Color.A);
        var dot = text.Icon!._renderer!;
        Assert.True(dot.Enabled);
        Assert.Equal(WorldIcon.ColorOf(wood).WithAlpha(1f), dot.Tint);
        // Guards the check above: if the wood colour were white, a tint that had never been set
        // could pass it.
        Assert.NotEqual(Color.White, WorldIcon.ColorOf(wood));

        Host.RunSeconds(0.5f);
        // The label climbs one unit over its life of about 1 s, so halfway it is near 2.5, give or
        // take the frame steps.
        Assert.InRange(text.Transform.Position.Y, 2.3f, 2.7f); // linear rise
        Assert.InRange(text.Text.Color.A, 0.26f, 0.99f);
        Host.RunSeconds(0.45f);
        Near(new Vector3(1, 3, 3), text.Transform.Position, 0.05f);
        // At 0.95 s a straight fade over the whole life would be near 0.29, outside the tolerance,
        // so the fade has to run ahead of a linear one.
        Near(0.25f, text.Text.Color.A, 0.02f);
        Near(0.25f, dot.Tint.A, 0.02f);
        Host.RunSeconds(0.1f);
        Assert.False(text.SceneObject.ActiveSelf);

        // Without a sprite the dot hides; a colour sets the label's hue while the fade restarts its alpha.
        var again = Pool("text").GetObject<PlayablePooledTextWithImage>()!;
        Assert.Same(text, again);
        // The colour comes with an alpha of 0.1, but the label shows plain red: only the hue is
        // taken, and the fade starts from full alpha.
        again.Play(Vector3.Zero, "+5", Color.Red.WithAlpha(0.1f));
        Assert.Equal(Color.Red, again.Text!.Color);
        // The cast selects the overload that takes an asset, here with no icon to show.
        again.Play(Vector3.Zero, "+2", (Asset?)null);
        Assert.False(dot.Enabled);
    }

    [Fact]
    public void A_fading_label_starts_at_full_alpha_on_spawn_and_fades_from_there()
    {
        Manager(Entry("fade", PlayableTemplates.TextFadeAway("fade")));
        var fade = Pool("fade").GetObject<PlayableTextFadeAway>()!;
        fade._minAlpha = 0.2f;
        // The label goes back to the pool invisible. Taking it out again must restore full alpha,
        // or a reused label would not be seen.
        fade.Text!.Color = Color.White.WithAlpha(0f);
        fade.ReturnToPool();
        fade = Pool("fade").GetObject<PlayableTextFadeAway>()!;
        Near(1f, fade.Text!.Color.A);

        fade.Play(new Vector3(0, 1, 0), "Level up", Color.Yellow.WithAlpha(0.8f));
        Assert.Equal("Level up", fade.Text.Text);
        Host.RunSeconds(0.95f);
        Near(new Vector3(0, 2, 0), fade.Transform.Position, 0.05f);
        // The fade ends at the minimum alpha of 0.2 and leaves the hue alone, so red still matches
        // the yellow passed in.
        Near(0.2f, fade.Text.Color.A, 0.03f);
        Near(Color.Yellow.R, fade.Text.Color.R);
    }

    [Fact]
    public void A_cash_pickup_bursts_at_its_place_and_shows_the_label_one_unit_above()
    {
        using (Host.World.Batch())
        {
            Manager(Entry("cash", PlayableTemplates.CashPickup("cash", "text", "coin")), Entry("text", PlayableTemplates.TextWithImage("text")));
        }
        var cash = Pool("cash").GetObject<PlayablePooledCashPickup>()!;
        var p = new Vector3(4, 0, -2);
        cash.Play(p, "+15");

        var particles = cash._particles!;
        Assert.True(particles.ParticleCount > 0);
        // No frame has run since the play, so the particles have not moved and must all be exactly
        // at the pickup.
        foreach (var particle in particles.Particles) Near(p, particle.Position);
        // The pickup does not own this label: it comes from the pool "text", whose id the template
        // was given, so that row has to be in the same database.
        var label = Host.World.FindAll<PlayablePooledTextWithImage>(false).Single();
        Near(p + new Vector3(0, 1, 0), label.Transform.Position);
        Assert.Equal("+15", label.Text!.Text);
        Assert.Contains(Logs.Warnings, w => w.Contains("[coin] is not played", StringComparison.Ordinal));
    }

    [Fact]
    public void Pooled_particles_wait_for_play_and_are_cleared_when_the_effect_goes_back()
    {
        Manager(Entry("burst", PlayableTemplates.ParticleBurst("burst", Color.Green, lifeTime: 0.5f)));
        var burst = Pool("burst").GetObject<PlayablePooledParticleSystem>()!;
        var emitter = burst.particles!;
        Host.RunFrame();
        // The effect is out and a frame has passed, yet nothing is emitted, since spawning alone
        // must not start the burst.
        Assert.Equal(0, emitter.ParticleCount);

        PlayableManager.PlayAtPosition("burst", new Vector3(0, 3, 0));
        // The first burst is still out, so this play took a second object, and the filter leaves
        // out the idle first one.
        var played = Host.World.FindAll<PlayablePooledParticleSystem>(false).Single(b => b != burst);
        Assert.Equal(12, played.particles!.ParticleCount);
        Host.RunSeconds(0.6f);
        Assert.False(played.SceneObject.ActiveSelf);
        // The particles are cleared on return, so old ones cannot show up when the object is next
        // taken out.
        Assert.Equal(0, played.particles.ParticleCount);
    }

    [Fact]
    public void A_flying_resource_object_cannot_be_played()
    {
        Manager(Entry("fly", new CodeTemplate("fly", p =>
        {
            var o = new SceneObject("fly", p);
            // The resource object sits on a child, while the playable is on the root, where the
            // pool looks for it.
            var item = new SceneObject("item", o.Transform).AddComponent(new ResourceObject());
            o.AddComponent(new PlayableResourceObject { _resourceObject = item, _hasLifetime = false });
            return o;
        })));
        var fly = Pool("fly").GetObject<PlayableResourceObject>()!;
        Assert.NotNull(fly.ResourceObj);
        fly.Value = 4;
        // Play only logs an error. It does not throw, and the value set before it is kept.
        fly.Play();
        Assert.Contains("Not Implemented", Logs.Errors);
        Assert.Equal(4, fly.Value);
    }

    [Fact]
    public void Level_data_authors_the_database_default_parents_and_an_effect_player_by_field_name()
    {
        var files = new Dictionary<string, string>
        {
            ["scenes.json"] = "{ 'scenes': [ { 'index': 0, 'name': 'Main', 'file': 'scenes/main.json' } ] }",
            ["assets/effects.json"] = """
                { 'assets': [ { 'id': 'effects', 'type': 'PlayablePooledObjectDatabase', 'fields': { '_entries': [
                    { 'Key': 'fade', 'Value': { '$template': 'fx/fade' }, 'MaxSize': 3 } ] } } ] }
                """,
            ["templates/fx/fade.json"] = """
                { 'id': 'fade', 'components': [ { 'type': 'WorldLabel' },
                  { 'type': 'PlayableTextFadeAway', 'fields': { '_text': { '$ref': 'fade', 'component': 'WorldLabel' }, '_movementY': 2, '_lifeTime': 3 } } ] }
                """,
            ["scenes/main.json"] = """
                { 'name': 'Main', 'objects': [
                  { 'id': 'canvas' },
                  { 'id': 'playables', 'components': [ { 'type': 'PlayableManager', 'fields': {
                      '_objectPoolDatabase': { '$asset': 'effects' },
                      '_defaultParentList': [ { 'PlayableId': 'fade', 'DefaultParent': { '$ref': 'canvas' } } ] } } ] },
                  { 'id': 'button', 'position': [0, 2, 0], 'components': [ { 'type': 'PlayableEffect', 'fields': { '_playableId': 'fade' } } ] }
                ] }
                """,
        };
        // The JSON is written with single quotes and converted here, over a copy of the keys
        // because the loop writes to the dictionary.
        foreach (var k in files.Keys.ToList()) files[k] = files[k].Replace('\'', '"');
        var content = ContentSet.FromFiles(Hexisle.GameTypes.Registry, files);
        content.RegisterScenes(Host.World);
        Host.World.LoadSceneNow(0);

        var entry = content.GetAsset<PlayablePooledObjectDatabase>("effects").Entries.Single();
        // The row gives only MaxSize, so 3 comes from the file and 10 is the start size an entry
        // has by default.
        Assert.Equal((10, 3), (entry.StartSize, entry.MaxSize)); // a size left out keeps its default
        Host.World.FindObject("button")!.GetComponent<PlayableEffect>()!.Play();
        var fade = Host.World.FindAll<PlayableTextFadeAway>(false).Single();
        Assert.Equal("canvas", fade.Transform.Parent!.SceneObject.Name);
        // The effect appears at the button's place. No frame has run since, so its rise of 2 units
        // has not begun, and the canvas at the origin adds no offset.
        Near(new Vector3(0, 2, 0), fade.Transform.Position);
        Assert.Equal((2f, 3f), (fade._movementY, fade._lifeTime));
        Assert.Empty(Logs.Errors);
    }
}
