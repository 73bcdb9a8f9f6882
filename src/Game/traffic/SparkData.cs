namespace TorusRider.Game.Traffic;

/// <summary>One pooled spark effect; stopped as soon as it is made.</summary>
public class SparkData
{
    public GameObject Obj;
    public ParticleSystem? Particle;

    public SparkData(GameObject InObj)
    {
        Obj = InObj;
        Particle = InObj.GetComponent<ParticleSystem>();
        Particle?.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
    }
}
