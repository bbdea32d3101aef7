/// <summary>A place the autopilot may walk to: a dropper to strike, an item to pick up, a site to pay.</summary>
public interface IAutopilotGoal
{
    /// <summary>Whether it is worth walking to now.</summary>
    bool IsAvailable { get; }

    Vector3 Position { get; }

    /// <summary>Horizontal distance from <see cref="Position"/> that counts as arrived.</summary>
    float ArriveRadius { get; }

    /// <summary>Stay inside the radius while this holds (a tool working, a site drawing resources).</summary>
    bool KeepStanding { get; }

    /// <summary>Higher goes first; among equals the nearest goes first.</summary>
    int Priority { get; }
}

/// <summary>Supplies goals that come and go (items dropped, droppers regrown), asked every frame.</summary>
public interface IAutopilotGoalSource
{
    void CollectGoals(List<IAutopilotGoal> goals);
}
