using Engine;

namespace Lobby;

/// <summary>At start plays and at once stops the particle system of its own object: the calls keep those
/// operations in ahead-of-time compiled players for run-time code modules.</summary>
public class AOTDll : Component
{
    protected override void OnStart()
    {
        var particles = GetComponent<ParticleEmitter>();
        if (particles is null)
        {
            World.Log.Warning("AOTDll: the object " + SceneObject.Name + " has no particle system");
            return;
        }

        particles.Play();
        particles.Stop();
    }
}
