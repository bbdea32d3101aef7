/*
 * Pays a quest's reward by adding a set amount to one resource; QuestBase.Claim calls it last,
 * once the quest has stopped listening, so a collect quest never counts its own reward.
 */
using Hexisle.Platform.Authoring;

/// <summary>A reward of an amount of one resource.</summary>
[Authored]
public sealed class QuestClaimResourceHandler : IQuestClaimHandler
{
    internal Resource? _resource;
    internal int _amount;

    public Resource? Resource => _resource;
    public int Amount => _amount;

    public void Claim()
    {
        if (_resource == null)
        {
            TalvoLogger.Error("QuestClaimResourceHandler: _resource is not set; the reward is not given.");
            return;
        }
        _resource.Add(_amount);
    }
}
