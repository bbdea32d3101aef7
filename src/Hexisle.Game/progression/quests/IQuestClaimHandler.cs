using Hexisle.Platform.Authoring;

/// <summary>The reward a quest gives when the player claims it.</summary>
[Authored]
public interface IQuestClaimHandler
{
    void Claim();
}
