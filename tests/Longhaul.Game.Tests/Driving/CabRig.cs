using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Content.DrivingControls;
using Longhaul.Game.Driving;
using Longhaul.Game.Platform.Sky;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Tests.Driving;

/// <summary>
/// One of the game's trucks with the real dashboard and driving controls (the development scene
/// "Cab Controls", built by the same builders as the driving scene), headless at 60 frames a second
/// with the 0.02 s physics step. Saved values can be set before the scene starts.
/// </summary>
public sealed class CabRig : IDisposable
{
    private readonly GameTestHost game;

    public CabRig(Action? beforeStart = null, double frameDelta = 1.0 / 60.0)
    {
        game = new GameTestHost(configure: o => o.FrameDelta = frameDelta);
        beforeStart?.Invoke();
        Host.LoadScene(CabControlsScene.Name);
        Host.Step();
        Car = PlayerVehicle.Find() ?? throw new InvalidOperationException("no truck");
        Controls = Find("UI/Controls").GetComponent<MobileButtons>()!;
        Buttons = Find("UI/DashBoard").GetComponent<DashboardButtons>()!;
        Inputs = Find("UI/DashBoard").GetComponent<DashboardInputs>()!;
        Additions = TruckAdditions.Of(Car);
        Sky = Find("Assets/Sky Dome").GetComponent<SkySystem>()!;
    }

    public HeadlessHost Host => game.Host;
    public ScriptedInput Input => Host.Input;
    public CarController Car { get; }
    public MobileButtons Controls { get; }
    public DashboardButtons Buttons { get; }
    public DashboardInputs Inputs { get; }
    public TruckAdditions Additions { get; }
    public SkySystem Sky { get; }

    public GameObject Find(string path) => Host.Find(path) ?? throw new InvalidOperationException($"no \"{path}\"");

    public GameObject Truck(string path) => Car.Transform.Find(path)?.GameObject ?? throw new InvalidOperationException($"no truck \"{path}\"");

    public T Widget<T>(string path) where T : class => Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on \"{path}\"");

    /// <summary>Holds the truck still at a reported road speed (a kinematic body keeps what is set).</summary>
    public void HoldSpeed(float kmh)
    {
        Car.Rigidbody!.IsKinematic = true;
        Car.speed = kmh;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void RunFor(double seconds) => Host.RunFor(seconds);

    /// <summary>Presses a key for one frame and lets it go the next.</summary>
    public void Tap(KeyCode key) => Host.PressKey(key);

    public void Dispose() => game.Dispose();
}
