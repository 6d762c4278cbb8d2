using System.Collections;
using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>Sends a train onto its line at random intervals, never a second while one is on it.</summary>
public sealed class TrainEmitter : Behaviour
{
    public const float BaseWait = 20f;
    public const float ShiftRange = 20f;

    public float spawnTimeShift;
    public SceneObject? trainTemplate;
    public int trainOnLine;
    /// <summary>The line the trains follow; when unset they look the line up by name.</summary>
    public SceneObject? waypointParent;

    protected override void Start() => StartSequence(SpawnTrains());

    public IEnumerator SpawnTrains()
    {
        while (true)
        {
            float bound = spawnTimeShift + BaseWait;
            yield return Wait.Seconds(Rng.Value() * MathF.Max(0f, bound));
            if (trainOnLine > 0 || trainTemplate == null) continue;
            var train = Owner.Scene!.Instantiate(trainTemplate, transform.Position, transform.Rotation + 180f);
            if (train.GetComponent<TrainAI>() is { } ai)
            {
                ai.emitter = this;
                ai.waypointParent ??= waypointParent;
            }
            trainOnLine++;
            spawnTimeShift = -ShiftRange + Rng.Value() * 2f * ShiftRange;
        }
    }
}
