using Hexisle.Game.Tests.Movement;
using Hexisle.Platform.UI;

namespace Hexisle.Game.Tests.Content;

/// <summary>The bot at a new player's pace: it reads before it acts and goes only for what it knows.</summary>
public sealed class NovicePaceTests
{
    private sealed class Spot(string name, float x, float z, int priority = 0) : IAutopilotGoal
    {
        public bool IsAvailable => true;
        public Vector3 Position { get; } = new(x, 0f, z);
        public float ArriveRadius => 0.4f;
        public bool KeepStanding => false;
        public int Priority => priority;
        public override string ToString() => name;
    }

    private static (MovementScene Scene, AutopilotDriver Driver, List<string> Reached) Bot(bool novice, params Spot[] goals)
    {
        AutopilotDriver driver = null!;
        var scene = new MovementScene(extra: s => driver = new SceneObject("Autopilot").AddComponent(new AutopilotDriver { _input = s.Joystick, _character = s.Player.Transform }));
        if (novice) driver.UseHabits(new NoviceHabits(), seed: 1);
        foreach (var g in goals) driver.AddGoal(g);
        var reached = new List<string>();
        driver.GoalReached += g => reached.Add(g.ToString()!);
        return (scene, driver, reached);
    }

    [Fact]
    public void A_novice_reads_a_new_text_before_it_walks_and_is_not_held_by_it_again()
    {
        var (scene, driver, reached) = Bot(novice: true, new Spot("near", 0f, 2.5f));
        using var _ = scene;
        var card = new SceneObject("Card");
        card.AddComponent<Text>().Content = "Walk over to the tree";
        // Five words at four a second and a second and a half to react: 2.75 s without a step.
        scene.Host.RunSeconds(2.5f);
        Assert.True(driver.IsHolding);
        Assert.True(new Vector2(scene.Position.X, scene.Position.Z).Length() < 0.01f, $"walked to {scene.Position} while reading");
        Assert.True(scene.Host.RunUntil(() => reached.Count == 1, 4f));

        // The same words again, and a short counter, hold nothing.
        card.SetActive(false);
        scene.Host.RunSeconds(1f);
        card.SetActive(true);
        new SceneObject("Counter").AddComponent<Text>().Content = "0/10";
        scene.Host.RunSeconds(0.6f);
        Assert.False(driver.IsHolding);
    }

    [Fact]
    public void The_bot_heads_for_the_first_goal_anywhere_a_novice_for_what_it_can_see()
    {
        // Far off and first by priority against near and last: the bot knows both; a novice sees only the near one,
        // then finds the far one by looking round once nothing known is left.
        var (bot, _, botReached) = Bot(novice: false, new Spot("far", 0f, -9f, priority: 5), new Spot("near", 3f, 0f));
        using (bot) Assert.True(bot.Host.RunUntil(() => botReached.Count == 2, 20f));
        Assert.Equal(["far", "near"], botReached);

        var (novice, _, noviceReached) = Bot(novice: true, new Spot("far", 0f, -9f, priority: 5), new Spot("near", 3f, 0f));
        using (novice) Assert.True(novice.Host.RunUntil(() => noviceReached.Count == 2, 40f));
        Assert.Equal(["near", "far"], noviceReached);
    }

    [Theory]
    [InlineData("Chop 10 wood", 2)]
    [InlineData("Build the west shore tile", 5)]
    [InlineData("Max Level", 2)]
    [InlineData("Level", 0)]
    [InlineData("0/10", 0)]
    [InlineData("+3", 0)]
    [InlineData("80/120 XP", 0)]
    public void Counters_and_single_words_are_glanced_at_and_lines_are_read(string text, int words)
        => Assert.Equal(words, new NoviceHabits().WordsToRead(text));

    [Theory]
    [InlineData("novice", AutopilotPace.Novice, null)]
    [InlineData("bot", AutopilotPace.Bot, null)]
    [InlineData("Novice", AutopilotPace.Bot, "--autopilot-pace takes bot or novice")]
    [InlineData(null, AutopilotPace.Bot, "--autopilot-pace takes bot or novice")]
    public void The_pace_option_takes_bot_or_novice_and_turns_the_bot_on(string? value, AutopilotPace pace, string? error)
    {
        var options = LaunchOptions.Parse(value == null ? ["--autopilot-pace"] : ["--autopilot-pace", value], out string? said);
        Assert.Equal(error, said);
        if (error != null) return;
        Assert.Equal(pace, options!.AutopilotPace);
        Assert.True(options.Autopilot);
    }
}
