using BusGame.Platform;

namespace BusGame;

/// <summary>A character that walks to its destination through navigation each time it is switched on.</summary>
public class WalkBehaviour : Script
{
    public AnimationController? animator;
    /// <summary>Where to walk; set in the level's design.</summary>
    public SceneObject? destination;
    public NavAgent? agent;

    protected override void OnCreate()
    {
        animator = Object.Get<AnimationController>();
        agent = Object.Get<NavAgent>();
    }

    protected override void OnEnable() => walkCharacter();

    public void walkCharacter()
    {
        animator?.SetBool("walk", true);
        if (agent != null && destination != null) agent.SetDestination(destination.Transform.Position);
        else Log.Line($"{Object.Path}: {(agent == null ? "no navigation agent" : "no destination")} to walk to.");
    }
}
