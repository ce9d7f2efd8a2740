using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Bench;

/// <summary>
/// One physics step of a busy arena: 12 computer-driven cars lapping a loop lined with 60 loose
/// crates on a walled floor, ramming each other when they come close. Each operation is one engine frame of exactly one fixed step, so
/// it includes the cars' wheel rays and forces, the world step and the contact moments.
/// </summary>
/// Every iteration starts from a freshly built arena, warmed up to the busy first laps, since
/// left alone for long the cars end up in a heap and the numbers stop meaning much.
[MemoryDiagnoser]
[InvocationCount(250)]
public class PhysicsBench
{
    private Runtime runtime = null!;

    [IterationSetup]
    public void Setup()
    {
        runtime = Boot.Start(new BootOptions { InMemoryStore = true, Seed = 1, AppName = Wreckfield.Game.GameSetup.AppName, WriteLogFile = false });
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

        // Crates along the cars' loop, so they keep being hit and scattered.
        for (var i = 0; i < 60; i++)
        {
            var a = i / 60f * MathF.PI * 2f;
            var r = 30f + (i % 3) * 4f;
            var crate = new SceneObject("Crate");
            crate.Transform.Position = new Vector3(MathF.Sin(a) * r, 0.55f, MathF.Cos(a) * r);
            crate.AddComponent<Rigidbody>().Mass = 30;
            crate.AddComponent<BoxCollider>();
        }

        var route = new SceneObject("Route").AddComponent<WaypointRoute>();
        for (var i = 0; i < 10; i++)
        {
            var a = i / 10f * MathF.PI * 2f;
            var p = new SceneObject("Point");
            p.Transform.SetParent(route.Transform, keepWorldPose: false);
            p.Transform.LocalPosition = new Vector3(MathF.Sin(a) * 34f, 0, MathF.Cos(a) * 34f);
        }

        // Twelve cars lapping the loop; one that comes close to another rams it, then rejoins.
        for (var i = 0; i < 12; i++)
        {
            var a = i / 12f * MathF.PI * 2f;
            var heading = a * MathUtil.Rad2Deg + 90f;
            var car = CarFactory.BuildInScene(new CarDesign { Name = "Car " + i, Tag = "Car" },
                new Vector3(MathF.Sin(a) * 40f, 0.6f, MathF.Cos(a) * 40f), MathUtil.Euler(0, heading, 0));
            var driver = car.SceneObject.AddComponent<ComputerDriver>();
            driver.TargetTag = "Car";
            driver.DetectionRange = 12f;
            driver.Route = route;
            driver.CruiseSpeed = 60f;
        }

        // Let the crashes start and the world's buffers grow to their working size.
        for (var i = 0; i < 400; i++) runtime.Frame(Time.FixedStep);
    }

    [Benchmark]
    public void OneStepTwelveCarsSixtyProps() => runtime.Frame(Time.FixedStep);
}
