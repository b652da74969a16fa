using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>One pooled impact-spark effect of the traffic manager.</summary>
public class SparkData
{
    public SceneObject Obj;
    public ParticleSystem? Particle;

    /// <summary>A fresh spark is idle: its particles (and its children's) are stopped at once.</summary>
    public SparkData(SceneObject InObj)
    {
        Obj = InObj;
        Particle = InObj.GetComponent<ParticleSystem>() ?? InObj.GetComponentInChildren<ParticleSystem>(true);
        Particle?.Stop(true);
    }
}
