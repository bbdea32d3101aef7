/*
 * Drives a character with AutopilotDriver through small scenes and checks which goals it picks,
 * how it stands at them, how it shares the joystick and how it copes with walls. Bot ties this
 * together: it builds a MovementScene, adds the driver to it, registers the goals and records
 * arrivals in Reached. Tests then step the scene's host, mostly through RunUntilReached, and read
 * the order of arrivals or the driver's state. Goals come either as plain Spot objects through
 * AddGoal or as components that the driver finds in the scene.
 */
using Hexisle.Platform.Input;
using Hexisle.Platform.Physics;

namespace Hexisle.Game.Tests.Movement;

public sealed class AutopilotTests
{
    /// <summary>
    /// A goal that is no component, so the driver learns of it through AddGoal or a Pile. Its
    /// settable state lets a test change its mind during a run.
    /// </summary>
    private sealed class Spot : IAutopilotGoal
    {
        public Spot(string name, float x, float z, float radius = 0.5f) { Name = name; Position = new Vector3(x, 0f, z); ArriveRadius = radius; }
        public string Name { get; }
        public bool IsAvailable { get; set; } = true;
        public Vector3 Position { get; set; }
        public float ArriveRadius { get; set; }
        public bool KeepStanding { get; set; }
        public int Priority { get; set; }
        public override string ToString() => Name;
    }

    private sealed class Marker : Component, IAutopilotGoal
    {
        public bool IsAvailable => true;
        public Vector3 Position => Transform.Position;
        public float ArriveRadius => 0.5f;
        public bool KeepStanding => false;
        public int Priority => 0;
    }

    /// <summary>
    /// Hands out whatever Items holds at the time of the call, so goals added later are offered
    /// too.
    /// </summary>
    private sealed class Pile : Component, IAutopilotGoalSource
    {
        public List<Spot> Items { get; } = new();
        public void CollectGoals(List<IAutopilotGoal> goals) => goals.AddRange(Items);
    }

    /// <summary>The movement scene with a bot that drives its joystick input and records arrivals.</summary>
    private sealed class Bot : IDisposable
    {
        public MovementScene Scene { get; }
        public AutopilotDriver Driver { get; private set; } = null!;
        public List<(string Name, float Distance)> Reached { get; } = new();

        public Bot(float cameraYaw = 0f, Action<World>? obstacles = null, params Spot[] goals)
        {
            // The callback runs while MovementScene is being constructed, before Scene is
            // assigned, so it has to use s. Driver is set when the constructor returns.
            Scene = new MovementScene(cameraYaw, extra: s =>
            {
                obstacles?.Invoke(s.Host.World);
                Driver = new SceneObject("Autopilot").AddComponent(new AutopilotDriver { _input = s.Joystick, _character = s.Player.Transform });
            });
            foreach (var g in goals) Driver.AddGoal(g);
            Driver.GoalReached += g =>
            {
                // Distance on the ground plane at the moment of the event, with height left out,
                // to be compared with a goal's ArriveRadius.
                var d = g.Position - Scene.Position;
                Reached.Add(((g as Spot)?.Name ?? g.ToString()!, MathF.Sqrt(d.X * d.X + d.Z * d.Z)));
            };
        }

        /// <summary>
        /// The count is of arrivals since the bot was made, not since this call. The result is
        /// false when the seconds run out first.
        /// </summary>
        public bool RunUntilReached(int count, float seconds) => Scene.Host.RunUntil(() => Reached.Count >= count, seconds);
        public string[] Order => Reached.Select(r => r.Name).ToArray();
        public void Dispose() => Scene.Dispose();
    }

    /// <summary>
    /// Returns a builder instead of a wall, so the collider is made when Bot runs it during scene
    /// construction.
    /// </summary>
    private static Action<World> Wall(Vector3 centre, Vector3 size) => _ =>
    {
        var o = new SceneObject("Wall");
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>().Size = size;
    };

    [Fact]
    public void It_walks_to_the_nearest_goal_from_where_it_stands_each_time_then_idles()
    {
        // Nearest from the start would be A, B, C; nearest from each arrival is A, C, B.
        using var bot = new Bot(goals: [new Spot("B", 0f, -4.5f), new Spot("A", 0f, 3f), new Spot("C", 4f, 3f)]);
        // From the origin A is 3 away, B 4.5 and C 5. From A, C is 4 away and B 7.5, so C comes
        // second.
        Assert.True(bot.RunUntilReached(3, 10f));
        Assert.Equal(["A", "C", "B"], bot.Order);
        Assert.All(bot.Reached, r => Assert.True(r.Distance <= 0.5f, $"{r.Name} reached from {r.Distance}"));

        // One frame for the driver to let go of the last goal before the resting position is
        // taken.
        bot.Scene.Host.RunFrame();
        var still = bot.Scene.Position;
        bot.Scene.Host.RunSeconds(1f);
        Assert.Null(bot.Driver.CurrentGoal);
        Assert.Equal(Vector2.Zero, bot.Scene.Joystick.Direction);
        Assert.Equal(still, bot.Scene.Position);
    }

    [Fact]
    public void Goals_and_goal_sources_placed_in_the_scene_are_found_and_inactive_ones_ignored()
    {
        Pile pile = null!;
        SceneObject Place(string name, float x, float z, bool active)
        {
            var o = new SceneObject(name);
            o.Transform.Position = new Vector3(x, 0f, z);
            o.AddComponent<Marker>();
            o.SetActive(active);
            return o;
        }
        using var bot = new Bot(obstacles: _ =>
        {
            // The closest of the goals, so it would be reached first if inactive objects counted.
            Place("hidden", 0f, 1f, active: false);
            Place("flag", 0f, -3f, active: true);
            pile = new SceneObject("Pile").AddComponent<Pile>();
        });
        // The flag is 3 from the start and the coin about 4.2, so the flag comes first and the
        // coin is then 3 away.
        pile.Items.Add(new Spot("coin", 3f, -3f));
        var arrivals = new List<object>();
        bot.Driver.GoalReached += arrivals.Add;

        Assert.True(bot.Scene.Host.RunUntil(() => arrivals.Count >= 2, 5f));
        Assert.Equal("flag", ((Component)arrivals[0]).Name);
        Assert.Equal("coin", arrivals[1].ToString());
    }

    [Fact]
    public void Priority_comes_before_distance_and_unavailable_goals_are_skipped()
    {
        var near = new Spot("near", 0f, 2f);
        var far = new Spot("far", -6f, 0f) { Priority = 1 };
        // Closest and highest in priority, so its availability alone keeps it out of the order.
        var gone = new Spot("gone", 0f, 1f) { Priority = 5, IsAvailable = false };
        using var bot = new Bot(goals: [near, far, gone]);
        Assert.True(bot.RunUntilReached(2, 10f));
        Assert.Equal(["far", "near"], bot.Order);
    }

    [Fact]
    public void It_stands_inside_the_radius_while_the_goal_says_so_then_goes_on()
    {
        var chop = new Spot("tree", 0f, 3f, radius: 1f) { KeepStanding = true };
        var next = new Spot("item", 3f, 3f);
        using var bot = new Bot(goals: [chop, next]);
        Assert.True(bot.RunUntilReached(1, 5f));
        // One frame to come to rest, since the later comparison of positions is exact.
        bot.Scene.Host.RunFrame();
        var standing = bot.Scene.Position;

        bot.Scene.Host.RunSeconds(2f);
        Assert.True(bot.Driver.IsStanding);
        Assert.Same(chop, bot.Driver.CurrentGoal);
        Assert.Equal(standing, bot.Scene.Position);
        Assert.Equal(0f, bot.Scene.Mover.MoveIntensity);

        // Releasing the goal is enough: the driver notices by itself and walks on to the next one.
        chop.KeepStanding = false;
        Assert.True(bot.RunUntilReached(2, 5f));
        Assert.Equal(["tree", "item"], bot.Order);
    }

    [Fact]
    public void A_goal_that_never_lets_go_is_left_after_the_longest_stand()
    {
        var stuck = new Spot("site", 0f, 2f, radius: 1f) { KeepStanding = true };
        var next = new Spot("item", 0f, 6f);
        using var bot = new Bot(goals: [stuck, next]);
        bot.Driver._maxStandSeconds = 1.5f;
        Assert.True(bot.RunUntilReached(1, 5f));
        // Reached plus 1 s is still inside the 1.5 s limit, so the driver must not have left yet.
        // The following wait covers the rest of the stand and the walk to z 6.
        bot.Scene.Host.RunSeconds(1f);
        Assert.Same(stuck, bot.Driver.CurrentGoal);
        Assert.True(bot.RunUntilReached(2, 5f));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(135f)]
    [InlineData(-60f)]
    public void Under_a_turned_camera_the_deflection_still_walks_straight_at_the_goal(float cameraYaw)
    {
        var goal = new Spot("goal", 4f, -3f);
        using var bot = new Bot(cameraYaw, goals: [goal]);
        bot.Scene.Host.RunFrame();

        var heading = bot.Scene.Mover.MoveDirection;
        // The goal at (4, -3) is 5 away, so the unit heading is (0.8, -0.6) in world space
        // whatever the camera yaw.
        Assert.Equal(0.8f, heading.X, 3);
        Assert.Equal(-0.6f, heading.Z, 3);
        Assert.Equal(1f, bot.Scene.Joystick.Direction.Length(), 3);
        Assert.True(bot.RunUntilReached(1, 3f));
    }

    [Fact]
    public void It_takes_the_player_s_joystick_while_driving_lets_go_when_input_is_blocked_and_gives_it_back()
    {
        // Too far to be reached during the test, so the driver has a reason to keep walking north
        // throughout.
        using var bot = new Bot(goals: [new Spot("far", 0f, 40f)]);
        var binder = bot.Scene.JoystickObject!.GetComponent<JoystickInputBinder>()!;
        bot.Scene.Input.Hold(Key.S); // the player's key does not fight the bot
        bot.Scene.Host.RunSeconds(1f);
        // The driver has switched off the component that feeds keys to the joystick, otherwise the
        // held S would pull the character back.
        Assert.False(binder.Enabled);
        Assert.True(bot.Scene.Position.Z > 4f);

        // Switching off the joystick's object stands for blocked input. The goal is still there,
        // so standing still must come from the block.
        bot.Scene.JoystickObject!.SetActive(false);
        bot.Scene.Host.RunFrame();
        var blocked = bot.Scene.Position;
        bot.Scene.Host.RunSeconds(0.5f);
        Assert.Equal(blocked, bot.Scene.Position);
        Assert.Equal(Vector2.Zero, bot.Scene.Joystick.Direction);

        bot.Scene.JoystickObject.SetActive(true);
        bot.Scene.Host.RunSeconds(0.5f);
        Assert.True(bot.Scene.Position.Z > blocked.Z + 1f);

        bot.Driver.Enabled = false;
        // Control returns as soon as the driver is disabled, with no frame in between.
        Assert.True(binder.Enabled);
        bot.Scene.Host.RunSeconds(0.5f);
        Assert.Equal(-1f, bot.Scene.Joystick.Vertical); // the held S is the player's again
    }

    [Fact]
    public void Blocked_by_a_wall_it_sidesteps_around_it()
    {
        // The wall covers x -1.5 to 1.5 and z 2.75 to 3.25, straight across the line from the
        // start to the goal at z 6.
        using var bot = new Bot(obstacles: Wall(new Vector3(0f, 1f, 3f), new Vector3(3f, 2f, 0.5f)), goals: [new Spot("behind", 0f, 6f)]);
        Assert.True(bot.RunUntilReached(1, 10f));
    }

    [Fact]
    public void A_goal_it_cannot_reach_is_given_up_for_the_next()
    {
        void Pen(World w)
        {
            // Four overlapping walls close a square around (10, 10). Their outer faces are 3.25
            // from the goal, well beyond its arrival radius of 0.5.
            Wall(new Vector3(10f, 1f, 7f), new Vector3(6f, 2f, 0.5f))(w);
            Wall(new Vector3(10f, 1f, 13f), new Vector3(6f, 2f, 0.5f))(w);
            Wall(new Vector3(7f, 1f, 10f), new Vector3(0.5f, 2f, 6f))(w);
            Wall(new Vector3(13f, 1f, 10f), new Vector3(0.5f, 2f, 6f))(w);
        }
        // Its higher priority makes the driver try it first, although "open" is closer. The 30 s
        // leave time to try, give up and walk to the other goal.
        var penned = new Spot("penned", 10f, 10f) { Priority = 1 };
        using var bot = new Bot(obstacles: Pen, goals: [penned, new Spot("open", -3f, -3f)]);
        Assert.True(bot.RunUntilReached(1, 30f));
        Assert.Equal(["open"], bot.Order);
    }
}
