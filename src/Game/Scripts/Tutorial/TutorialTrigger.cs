using Calderwynfield.Engine;
using Calderwynfield.Systems;

namespace Calderwynfield.Tutorial;

/// <summary>
/// A trigger zone that reports the player's arrival to the tutorial, with the stages for which arriving here counts.
/// It reports every entry of the player; the running stage decides whether it matters.
/// </summary>
public sealed class TutorialTrigger : Behaviour
{
    [SerializeField] private List<TutorialStageConfig> _states = new();

    /// <summary>The stages for which entering this zone is the approach.</summary>
    public List<TutorialStageConfig> States
    {
        get => _states;
        set => _states = value ?? new();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (Alive(other) && other.GetComponent<IPlayerLocation>() is not null)
        {
            TutorialEvents.RaiseApproach(_states);
        }
    }
}
