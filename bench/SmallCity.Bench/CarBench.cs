using System.Numerics;
using SmallCity.Content;
using SmallCity.Platform;
using SmallCity.Platform.Vehicles;

/// <summary>
/// The red car's figures on a flat open ground, the player's foot down: 0 to 100 km/h, the speed
/// it tops out at, and how far it takes to stop from there. A change to the physics that keeps the
/// car's behaviour keeps these figures.
/// </summary>
static class CarBench
{
    public static void Run()
    {
        ProcessState.Reset();
        Log.ToConsole = false;
        Engine.MinimumLoadSeconds = 0;
        Car car = null!;
        SceneCatalogue.Add("CarBench", _ =>
        {
            var g = new SceneObject("Ground", new Vector3(0, -0.5f, 0));
            g.AddComponent<BoxCollider>().Size = new Vector3(6000, 1, 6000);
            car = (Car)VehicleModels.Place(VehicleModels.Car(Color.Red), new Vector3(0, 0, -2800), 0);
        });
        Engine.LoadScene("CarBench");
        for (int i = 0; i < 31; i++) Engine.RunFrame(1f / 60f);   // settle on the springs
        car.status = VehicleStatus.Player;
        Input.Injected.KeyDown(Key.W);
        float at100 = float.NaN, top = 0;
        int frame = 0;
        for (; frame < 60 * 40; frame++)
        {
            Engine.RunFrame(1f / 60f);
            if (float.IsNaN(at100) && car.Speed >= 100) at100 = (frame + 1) / 60f;
            top = MathF.Max(top, car.Speed);
        }
        Input.Injected.KeyUp(Key.W);
        Input.Injected.KeyDown(Key.S);
        var from = car.Transform.Position;
        int stop = 0;
        while (car.Speed >= 2 && stop < 60 * 20) { Engine.RunFrame(1f / 60f); stop++; }
        Input.Injected.KeyUp(Key.S);
        Console.WriteLine($"the red car, foot down on flat ground: 0 to 100 km/h in {at100:F2} s, top speed {top:F1} km/h (in 40 s), from there to a stop in {stop / 60f:F2} s and {Vector3.Distance(from, car.Transform.Position):F1} m; off the line by {MathF.Abs(car.Transform.Position.X):F2} m");
        ProcessState.Reset();
    }
}
