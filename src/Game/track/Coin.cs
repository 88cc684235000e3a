using System.Numerics;
using Velmora.Feel;
using Velmora.Platform.Animation;
using Velmora.Platform.Physics;
using Velmora.Platform.Scene;
using Velmora.PlayerFeatures;

namespace Velmora.Levels.PickUps;

/// <summary>
/// A coin on the track, worth one coin of the run. It counts the moment it is touched, then flies into
/// the runner, shrinking to half its size and turning upright, and disappears there.
/// </summary>
public sealed class Coin : PickUpObject
{
    private const float FirstStepLength = 0.01f;
    private const float StepLengthGrowth = 1.5f;
    private const float ArrivalDistance = 0.1f;
    private const float ScaleApproach = 0.05f;
    private const float TurnApproach = 0.2f;
    private static readonly Vector3 LandedScale = new(0.5f);

    public override void PickUp(Player player)
    {
        player.AddCoin(1);
        GameSignals.Of(World).RaiseCoinCollected(this);
        StartRoutine(PickUpAnimation(player));
    }

    /// <summary>Closes a growing fraction of the gap to the runner's origin every physics step; from the 13th on it lands on it.</summary>
    private IEnumerator<WaitFor> PickUpAnimation(Player player)
    {
        float stepLength = FirstStepLength;
        GetComponent<Animator>()?.StopPlayback();
        // Collected once: the fly-in passes through the runner's collider.
        GetComponent<BoxCollider>()!.Enabled = false;
        var transform = Transform;
        while (Vector3.Distance(transform.Position, player.Transform.Position) > ArrivalDistance)
        {
            var position = transform.Position;
            transform.Position = position + (player.Transform.Position - position) * Math.Clamp(stepLength, 0f, 1f);
            transform.LocalScale += (LandedScale - transform.LocalScale) * ScaleApproach;
            transform.Rotation = Quaternion.Lerp(transform.Rotation, Quaternion.Identity, TurnApproach);
            yield return WaitFor.NextPhysicsStep;
            stepLength *= StepLengthGrowth;
        }
        World.Destroy(GameObject);
    }
}
