using System.Numerics;

namespace Kivo.Platform.Tests.Particles;

/// <summary>An emitter in a headless world with predictable particles: emitted by hand at the origin,
/// moving along +z at a chosen speed, living 10 s.</summary>
internal sealed class ParticleTestScene : IDisposable
{
    public ParticleTestScene()
    {
        Driver = new FrameDriver();
        var go = new GameObject("Emitter");
        System = go.AddComponent<ParticleSystem>();
        System.Main.PlayOnAwake = false;
        System.Main.StartLifetime = 10f;
        System.Main.StartSpeed = 0f;
        System.Emission.RateOverTime = 0f;
        System.Shape.Enabled = false;
    }

    public FrameDriver Driver { get; }
    public ParticleSystem System { get; }

    public void EmitMoving(float speed, int count = 1)
    {
        System.Main.StartSpeed = speed;
        System.Emit(count);
    }

    public Vector3 Position(int i = 0) => System.Particles[i].Position;

    public void Dispose() => Driver.Dispose();
}
