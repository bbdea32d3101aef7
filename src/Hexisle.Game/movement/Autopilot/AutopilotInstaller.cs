/// <summary>
/// Puts the bot on the player of every gameplay scene: it finds the joystick-driven character and gives it an
/// <see cref="AutopilotDriver"/> that writes the same joystick asset a player's finger would.
/// </summary>
public static class AutopilotInstaller
{
    public static void Enable(World world, AutopilotPace pace = AutopilotPace.Bot) => world.GetSystem<AutopilotSystem>().Pace = pace;

    /// <summary>Extra goal sources a scene's player gets along with the driver (droppers, items, build sites).</summary>
    public static List<Func<SceneObject, Component>> GoalSourceFactories { get; } = new()
    {
        player => player.AddComponent<ItemAutopilotGoals>(),
        player => player.AddComponent<TileSiteAutopilotGoals>(),
        player => player.AddComponent<StorageHutAutopilotGoals>(),
        player => player.AddComponent<EconomyAutopilotGoals>(),
        player => player.AddComponent<QuestAutopilotGoals>(),
        player => player.AddComponent<TutorialAutopilotGoals>(),
        player => player.GetComponent<DropperAutopilotGoals>() ?? player.AddComponent(new DropperAutopilotGoals
        {
            // Every tool the player carries, in hand or not: a tool only offers droppers while it is active.
            _tools = player.GetComponentsInChildren<ToolBase>(includeInactive: true).ToArray(),
        }),
    };

    public sealed class AutopilotSystem : WorldSystem
    {
        // A new player also takes a reaction's time before pressing what shows up (a claim, a tutorial button).
        private void PlayAsNovice(SceneObject player, AutopilotDriver driver)
        {
            var habits = new NoviceHabits();
            driver.UseHabits(habits, World.ActiveSceneIndex);
            if (player.GetComponent<QuestAutopilotGoals>() is { } quests) quests._claimDelay = MathF.Max(quests._claimDelay, habits.ReactionSeconds);
            if (player.GetComponent<TutorialAutopilotGoals>() is { } tutorial) tutorial._pressDelay = MathF.Max(tutorial._pressDelay, habits.ReactionSeconds);
        }

        private readonly List<DirectionalMovementInputProvider> _providers = new();
        private int _installedFor = -1;
        private int _nextScanFrame;
        private int _lastScene = -1;
        public AutopilotDriver? Driver { get; private set; }
        /// <summary>The pace the next driver plays at.</summary>
        public AutopilotPace Pace { get; set; }

        protected override void EarlyUpdate()
        {
            if (World.ActiveSceneIndex == _installedFor && Driver is { IsDestroyed: false }) return;
            if (World.ActiveSceneIndex != _lastScene) { _lastScene = World.ActiveSceneIndex; _nextScanFrame = 0; }
            // A scene without a player is looked at again now and then, not every frame.
            if (World.Clock.FrameCount < _nextScanFrame) return;
            _nextScanFrame = World.Clock.FrameCount + 30;
            _providers.Clear();
            World.FindAll(_providers);
            foreach (var provider in _providers)
            {
                if (provider._target == null || provider._input == null) continue;
                var player = provider._target.SceneObject;
                Driver = player.GetComponent<AutopilotDriver>() ?? player.AddComponent(new AutopilotDriver
                {
                    _input = provider._input,
                    _character = player.Transform,
                    _accountForCameraRotation = provider._accountForCameraRotation,
                });
                foreach (var make in GoalSourceFactories) make(player);
                if (Pace == AutopilotPace.Novice) PlayAsNovice(player, Driver);
                _installedFor = World.ActiveSceneIndex;
                return;
            }
        }
    }
}
