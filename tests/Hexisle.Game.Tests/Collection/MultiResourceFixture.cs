/*
 * Builds a headless gameplay scene for tests of delivering resources to a build site, and gives
 * them handles to watch and steer it. Start comes first: it stores an optional save, resets the
 * counters, builds pools, site, delivery points and player inside the save fixture's start
 * callback, then runs one frame. After that a test moves the player with StandAt, which also runs
 * a frame, and reads Collected, Flying and the event counters. Calling Start again on the same
 * instance begins another run with new scene objects, while the resources and the save fixture
 * stay the same.
 */
using Hexisle.Game.Tests.Persistence;
using Hexisle.Platform.Physics;
using SaveSystem.Internal;

namespace Hexisle.Game.Tests.Collection;

/// <summary>
/// Runs of a gameplay scene with flying-item pools, wood and stone, a player carrying a collector source and
/// one build site with delivery points; saves carry from run to run.
/// </summary>
internal sealed class MultiResourceFixture : IDisposable
{
    /// <summary>
    /// Serves as the site's SaveSystemID in each run, so a later run looks up its progress under
    /// the same key.
    /// </summary>
    public const string SiteKey = "multi_res_collector_3";

    /// <summary>The landing splash: counts where it was played.</summary>
    public sealed class Splash : PlayablePooledObject
    {
        /// <summary>
        /// Static because the pool builds the splashes from a template and a test holds no
        /// reference to them. The list outlives a fixture, which is why the constructor empties it.
        /// </summary>
        public static readonly List<Vector3> Played = new();
        public override void Play() => Played.Add(Transform.Position);
    }

    public SaveFixture Save { get; } = new();
    public LogCapture Logs => Save.Logs;
    /// <summary>
    /// Usable only once Start has run; the null-forgiving operator merely silences the compiler.
    /// </summary>
    public HeadlessHost Host => Save.Host!;
    public PResourceSO Wood { get; } = Res("wood");
    public PResourceSO Stone { get; } = Res("stone");
    public ResourceType WoodLook { get; } = new() { AssetId = "woodLook", Name = "wood" };

    /// <summary>
    /// Site, DropPoint, Player and GivePoint are filled in by Start's build callback and replaced
    /// on each run, so a reference kept from an earlier run points into the old scene.
    /// </summary>
    public MultiResourceCollector Site { get; private set; } = null!;
    public Transform DropPoint { get; private set; } = null!;
    public SceneObject Player { get; private set; } = null!;
    public Transform GivePoint { get; private set; } = null!;
    public List<MultiResourceCollectorTriggerDetector> Points { get; } = new();
    /// <summary>
    /// Raised by the listeners that Start attaches to the site's events, and set back to zero at
    /// the start of each run.
    /// </summary>
    public int Begins, Ends, Completes, Progresses;

    /// <summary>Where the player stands clear of every delivery point.</summary>
    public static readonly Vector3 Away = new(0f, 0f, -20f);

    public MultiResourceFixture() => Splash.Played.Clear();

    /// <summary>
    /// PlayableId must match a key in the pool database built by Start: "wood" gives "wood_item". A
    /// further resource needs an entry there too.
    /// </summary>
    private static PResourceSO Res(string id) => new() { AssetId = id, _id = id, PlayableId = id + "_item" };

    public static MultiResourceCollector.ResourceToAmountMapping Need(PResourceSO r, int amount, float interval = 0.5f, float delay = 0f)
        => new() { Resource = r, Amount = amount, CollectInterval = interval, CollectDelay = delay };

    /// <summary>
    /// Starts a run. The site's items are worth what <paramref name="curve"/> says (2 per item by default) and
    /// fly for 0.5 s; delivery points (2 units wide) stand <paramref name="spacing"/> apart along x from 0. The player starts away from all of them.
    /// </summary>
    public HeadlessHost Start(MultiResourceCollector.ResourceToAmountMapping[] needs, int points = 1, AnimationCurve? curve = null, string? save = null, float spacing = 4f)
    {
        // The save has to be written before Save.Start brings up the run that reads it. With null
        // nothing is written here, so the run continues from whatever the previous one left.
        if (save != null)
        {
            Save.WriteSave(save);
            Preferences.SetString(InternalSaveHandler.DB_VERSION_CODE_KEY, "1");
        }
        Points.Clear();
        Begins = Ends = Completes = Progresses = 0;
        Save.Start(gameplay: _ =>
        {
            new SceneObject("Playables").AddComponent(new PlayableManager
            {
                _objectPoolDatabase = new PlayablePooledObjectDatabase
                {
                    AssetId = "effects",
                    _entries = [new("wood_item", ItemTemplate("wood_item"), 2, 10), new("stone_item", ItemTemplate("stone_item"), 2, 10), new("splash", SplashTemplate, 2, 10)],
                },
            });

            // The site is built before the delivery points because each point's detector takes a
            // reference to it.
            var siteObject = new SceneObject("Site");
            siteObject.Transform.Position = new Vector3(0f, 0f, 10f);
            DropPoint = new SceneObject("drop", siteObject.Transform).Transform;
            Site = siteObject.AddComponent(new MultiResourceCollector
            {
                SaveSystemID = SiteKey,
                _resourceData = needs,
                _resourceDropPoint = [DropPoint],
                _resourceDropjumpPower = 2f,
                _resourceDropDuration = 0.5f,
                _desiredAmountBySecondsCurve = curve ?? AnimationCurve.Constant(0f, 10f, 2f),
                _resourceDropInWaterPlayableId = "splash",
            });
            // The listeners go on after AddComponent returns, so an event raised during that call
            // would not be counted.
            Site.OnCollectBegin.AddListener(() => Begins++);
            Site.OnCollectEnd.AddListener(() => Ends++);
            Site.OnCollectComplete.AddListener(() => Completes++);
            Site.OnCollectProgress.AddListener(() => Progresses++);

            for (int i = 0; i < points; i++)
            {
                var p = new SceneObject("point" + i);
                // With the default spacing of 4, points stand at x = 0, 4, 8. Each box reaches 1
                // unit either side, which leaves gaps 2 units wide; a spacing below 2 makes
                // neighbouring boxes overlap, so the player can touch two at once.
                p.Transform.Position = new Vector3(spacing * i, 0f, 0f);
                var box = p.AddComponent<BoxCollider>();
                box.Size = new Vector3(2f);
                box.IsTrigger = true;
                Points.Add(p.AddComponent(new MultiResourceCollectorTriggerDetector { Collector = Site }));
            }

            Player = new SceneObject("Player");
            Player.Transform.Position = Away;
            // The small radius lets the player stand in a default gap without touching a box: at x
            // = 2 the sphere spans 1.75 to 2.25, between boxes ending at 1 and starting at 3.
            Player.AddComponent<SphereCollider>().Radius = 0.25f;
            GivePoint = new SceneObject("give", Player.Transform).Transform;
            GivePoint.LocalPosition = new Vector3(0f, 1f, 0f);
            Player.AddComponent(new MultiResourceCollectorSource { _givePoint = GivePoint });
        });
        Host.RunFrame();
        return Host;
    }

    private CodeTemplate ItemTemplate(string id) => new(id, parent =>
    {
        var o = new SceneObject(id, parent);
        var look = new SceneObject("mesh", o.Transform).AddComponent(new ResourceObject());
        o.AddComponent(new PlayableResourceObject { _hasLifetime = false, _resourceObject = look });
        return o;
    });

    /// <summary>
    /// One shared template is enough, since its delegate captures nothing and builds a new object
    /// on each call.
    /// </summary>
    private static readonly CodeTemplate SplashTemplate = new("splash", parent =>
    {
        var o = new SceneObject("splash", parent);
        o.AddComponent(new Splash { _lifeTime = 1f });
        return o;
    });

    /// <summary>Moves the player into delivery point <paramref name="i"/>, or away from all with -1, and lets physics see it.</summary>
    public void StandAt(int i) => StandAt(i < 0 ? Away : Points[i].Transform.Position);

    public void StandAt(Vector3 position)
    {
        // Moving the transform alone raises no trigger events; the frame that follows lets physics
        // notice the new overlap.
        Player.Transform.Position = position;
        Host.RunFrame();
    }

    /// <summary>
    /// A copy, so a test can keep one reading and compare it with a later one.
    /// </summary>
    public int[] Collected => Site.CollectedValues.ToArray();

    /// <summary>
    /// The pools also hold idle items, so only those marked as out are returned.
    /// </summary>
    public List<PlayableResourceObject> Flying()
        => Host.World.FindAll<PlayableResourceObject>().Where(p => p.IsOut).ToList();

    public void Dispose() => Save.Dispose();
}
