using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Bench;

/// <summary>
/// One physics step of a busy arena: 12 computer-driven cars chasing each other among 60 loose
/// crates on a walled floor. Each operation is one engine frame of exactly one fixed step, so
/// it includes the cars' wheel rays and forces, the world step and the contact moments.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private Runtime runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        runtime = Boot.Start(new BootOptions { InMemoryStore = true, Seed = 1 });
        Log.ConsoleEnabled = false;

        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(120, 1, 120);
        foreach (var (p, s) in new[]
                 {
                     (new Vector3(0, 1.5f, 60.5f), new Vector3(122, 3, 1)), (new Vector3(0, 1.5f, -60.5f), new Vector3(122, 3, 1)),
                     (new Vector3(60.5f, 1.5f, 0), new Vector3(1, 3, 122)), (new Vector3(-60.5f, 1.5f, 0), new Vector3(1, 3, 122)),
                 })
        {
            var wall = new SceneObject("Wall");
            wall.Transform.Position = p;
            wall.AddComponent<BoxCollider>().Size = s;
        }

        for (var i = 0; i < 60; i++)
        {
            var crate = new SceneObject("Crate");
            crate.Transform.Position = new Vector3(-35 + (i % 10) * 7.5f, 0.55f, -25 + (i / 10) * 10f);
            crate.AddComponent<Rigidbody>().Mass = 30;
            crate.AddComponent<BoxCollider>();
        }

        for (var i = 0; i < 12; i++)
        {
            var a = i / 12f * MathF.PI * 2f;
            var car = CarFactory.BuildInScene(new CarSpec { Name = "Car " + i, Tag = "Car" },
                new Vector3(MathF.Sin(a) * 45f, 0.6f, MathF.Cos(a) * 45f), MathUtil.Euler(0, a * MathUtil.Rad2Deg + 180f, 0));
            var driver = car.SceneObject.AddComponent<ComputerDriver>();
            driver.TargetTag = "Car";
            driver.DetectionRange = 200f;
        }

        // Let the crashes start and the world's buffers grow to their working size.
        for (var i = 0; i < 600; i++) runtime.Frame(Time.FixedStep);
    }

    [Benchmark]
    public void OneStepTwelveCarsSixtyProps() => runtime.Frame(Time.FixedStep);
}
