namespace Velmora.Autoplay;

/// <summary>
/// How well the autoplay plays: how late it reacts to what it sees, how far ahead it looks, how far off
/// its steering and its flicks land, and how fast it taps the meter.
/// </summary>
/// <param name="ReactionSeconds">From seeing something to the finger acting on it.</param>
/// <param name="LookAheadUnits">How far down the track it plans, in scene units.</param>
/// <param name="SteeringError">Spread of where the runner ends up around where it was steered, in scene units.</param>
/// <param name="FlickError">Spread of a flick around the one that would hit, in viewport units.</param>
/// <param name="Foresight">How much of a mover's coming motion it allows for: 0 sees movers only where they are, 1 where they will be.</param>
/// <param name="TapsPerSecond">On the tap meter; 0 never taps.</param>
internal sealed record Skill(string Name, float ReactionSeconds, float LookAheadUnits, float SteeringError, float Foresight, float FlickError, float TapsPerSecond)
{
    public static readonly Skill Beginner = new("beginner", 0.30f, 14f, 0.45f, 0.3f, 0.10f, 4f);
    public static readonly Skill Regular = new("regular", 0.20f, 20f, 0.25f, 0.7f, 0.06f, 6f);
    public static readonly Skill Expert = new("expert", 0.12f, 28f, 0.10f, 1f, 0.03f, 8f);

    public static readonly IReadOnlyList<Skill> All = [Beginner, Regular, Expert];

    public static Skill? Named(string name) => All.FirstOrDefault(skill => skill.Name == name);
}
