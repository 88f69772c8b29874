namespace Longhaul.Game.Platform.Vehicles;

/// <summary>
/// Engine, automatic clutch and gearbox of a truck, and the implicit solve that couples them to the
/// driven wheels. Plain maths: the controller feeds it wheel data each fixed step and reads the spins
/// and road forces back.
/// </summary>
[Serializable]
public sealed class Powertrain
{
    private const float RpmToRad = MathF.PI / 30f;

    // ---- engine ----
    public float IdleRpm = 600f;
    public float MaxRpm = 2300f;
    /// <summary>Peak torque (N·m) and the band of engine speed in which it is delivered.</summary>
    public float MaxTorque = 2400f;
    public float PeakTorqueFromRpm = 1000f;
    public float PeakTorqueToRpm = 1400f;
    public float EngineInertia = 3f;
    /// <summary>Internal friction: a constant plus a part growing with engine speed (N·m per rpm).</summary>
    public float FrictionTorque = 150f;
    public float FrictionPerRpm = 0.12f;
    public float StarterTorque = 400f;
    public float StarterRpm = 250f;

    // ---- clutch and gearbox ----
    public float[] GearRatios = DefaultGears();
    public float ReverseRatio = 13.5f;
    public float FinalDrive = 2.85f;
    /// <summary>Efficiency of the drivetrain between engine and wheels.</summary>
    public float Efficiency = 0.9f;
    /// <summary>Torque the closed clutch transmits before it slips, as a multiple of peak torque.</summary>
    public float ClutchCapacity = 1.6f;
    /// <summary>Engine speed at which the automatic clutch is fully closed when pulling away.</summary>
    public float LaunchRpm = 1000f;
    /// <summary>Engagement change per second of the automatic clutch.</summary>
    public float ClutchRate = 2.5f;
    public float ShiftTime = 0.5f;
    public float UpshiftRpm = 1900f;
    public float DownshiftRpm = 1050f;

    // ---- state ----
    public float EngineOmega;
    public bool Running;
    public bool Starting;
    /// <summary>Forward gear index (0 = first); 0 in reverse.</summary>
    public int Gear;
    /// <summary>1 forward, −1 reverse.</summary>
    public int Direction = 1;
    public bool ChangingGear;
    public float Clutch;
    /// <summary>Torque the engine delivered into the clutch on the last step (N·m).</summary>
    public float ClutchTorque;
    /// <summary>Fuel demand the engine ran on the last step, 0..1.</summary>
    public float Fuel;
    /// <summary>Engine speed the governor cuts the fuel at; scaled by callers that gate the fuel.</summary>
    public float TargetRpm;

    private float shiftTimer;
    private int pendingGear;

    public int GearCount => GearRatios.Length;

    public float EngineRpm
    {
        get => EngineOmega / RpmToRad;
        set => EngineOmega = value * RpmToRad;
    }

    /// <summary>Engine speed per wheel speed in the selected gear; negative in reverse.</summary>
    public float Ratio => Direction < 0 ? -ReverseRatio * FinalDrive : GearRatios[Math.Clamp(Gear, 0, GearRatios.Length - 1)] * FinalDrive;

    public float RatioOf(int gear) => gear < 0 ? -ReverseRatio * FinalDrive : GearRatios[Math.Clamp(gear, 0, GearRatios.Length - 1)] * FinalDrive;

    public static float[] DefaultGears()
    {
        // Twelve steps in a geometric series from a crawler first to a direct top gear.
        var g = new float[12];
        float step = MathF.Pow(14.9f, 1f / 11f);
        for (int i = 0; i < 12; i++) g[i] = 14.9f / MathF.Pow(step, i);
        g[11] = 1f;
        return g;
    }

    /// <summary>Full-load torque curve (N·m) at an engine speed.</summary>
    public float CurveTorque(float rpm)
    {
        if (rpm <= 0f) return 0f;
        if (rpm < PeakTorqueFromRpm)
        {
            float low = MathF.Max(rpm / PeakTorqueFromRpm, 0f);
            return MaxTorque * (0.45f + 0.55f * low * (2f - low));
        }
        if (rpm <= PeakTorqueToRpm) return MaxTorque;
        float f = Math.Clamp((rpm - PeakTorqueToRpm) / (MaxRpm - PeakTorqueToRpm), 0f, 1.2f);
        return MaxTorque * (1f - 0.3f * f * f);
    }

    public float Friction(float rpm) => rpm <= 0f ? 0f : FrictionTorque + FrictionPerRpm * rpm;

    /// <summary>
    /// Net torque at an engine speed for a throttle: combustion (with the idle governor holding idle and
    /// the governor cutting above <see cref="TargetRpm"/>), starter, minus friction.
    /// </summary>
    public float NetTorque(float omega, float throttle, out float fuel)
    {
        float rpm = omega / RpmToRad;
        fuel = 0f;
        float t = -Friction(rpm);
        if (Running && TargetRpm > 0f)
        {
            float idleFuel = TargetRpm > IdleRpm ? Math.Clamp((IdleRpm - rpm) / 60f + 0.15f, 0f, 1f) : 0f;
            float demand = MathF.Max(Math.Clamp(throttle, 0f, 1f), idleFuel);
            float cut = Math.Clamp((TargetRpm - rpm) / (0.1f * MaxRpm), 0f, 1f);
            fuel = demand * cut;
            t += CurveTorque(MathF.Max(rpm, 1f)) * fuel;
        }
        else if (Starting)
        {
            t += StarterTorque * Math.Clamp((StarterRpm - rpm) / 100f, 0f, 1f);
        }
        return t;
    }

    /// <summary>Starts a change to a gear (−1 reverse); the clutch stays open for <see cref="ShiftTime"/>.</summary>
    public void ChangeGear(int gear)
    {
        pendingGear = Math.Clamp(gear, -1, GearCount - 1);
        shiftTimer = ShiftTime;
        ChangingGear = true;
    }

    /// <summary>Abandons a change in progress; the gear stays what it was.</summary>
    public void CancelGearChange()
    {
        ChangingGear = false;
        shiftTimer = 0;
    }

    /// <summary>Counts down a change in progress; true on the step the new gear goes in.</summary>
    public bool AdvanceGearChange(float dt)
    {
        if (!ChangingGear) return false;
        shiftTimer -= dt;
        if (shiftTimer > 0f) return false;
        if (pendingGear < 0)
        {
            Gear = 0;
            Direction = -1;
        }
        else
        {
            Gear = pendingGear;
            Direction = 1;
        }
        ChangingGear = false;
        return true;
    }

    /// <summary>
    /// The gear an automatic box wants for a wheel speed (rad/s of the driven wheels) and throttle,
    /// or the current gear. Upshifts may skip gears when the engine would still pull well; downshifts
    /// go to the highest gear that brings the engine back above the downshift speed.
    /// </summary>
    public int AutomaticGear(float wheelOmega, float throttle)
    {
        if (Direction < 0) return Gear;
        float wheelRpm = MathF.Abs(wheelOmega) / RpmToRad;
        float rpmHere = wheelRpm * RatioOf(Gear);
        int last = GearCount - 1;
        if (rpmHere > UpshiftRpm && Gear < last)
        {
            int g = Gear + 1;
            float floor = throttle > 0.5f ? 0.5f * (UpshiftRpm + DownshiftRpm) : DownshiftRpm + 100f;
            while (g < last && wheelRpm * RatioOf(g + 1) > floor) g++;
            return g;
        }
        if (rpmHere < DownshiftRpm && Gear > 0)
        {
            int g = Gear - 1;
            float ceiling = throttle > 0.5f ? UpshiftRpm - 200f : 0.5f * (UpshiftRpm + DownshiftRpm);
            while (g > 0 && wheelRpm * RatioOf(g) < DownshiftRpm && wheelRpm * RatioOf(g - 1) < ceiling) g--;
            return g;
        }
        return Gear;
    }

    /// <summary>
    /// One fixed step of engine, clutch and wheels. Spins are solved implicitly against the linearised
    /// tyre forces and engine torque, so a heavy load on a light wheel stays stable at long steps; the
    /// clutch is Coulomb (locked while its capacity holds) and so are the brakes (a brake stops a wheel
    /// only when it is stronger than what drives the wheel).
    /// </summary>
    public void Step(float dt, float throttle, Span<WheelSpin> wheels)
    {
        // Automatic clutch: open while shifting, in neutral or with the engine off; otherwise it closes
        // with the faster of engine and wheels above idle, so a truck at rest does not creep.
        int driven = 0;
        float meanOmega = 0;
        for (int i = 0; i < wheels.Length; i++)
        {
            if (!wheels[i].Driven) continue;
            driven++;
            meanOmega += wheels[i].Omega;
        }
        if (driven > 0) meanOmega /= driven;
        float ratio = Ratio;
        float wheelSideRpm = MathF.Max(meanOmega * ratio, 0f) / RpmToRad;
        float want = 0f;
        if (!ChangingGear && Running && driven > 0)
        {
            float rpm = MathF.Max(wheelSideRpm, EngineRpm);
            want = Math.Clamp((rpm - IdleRpm * 1.05f) / (LaunchRpm - IdleRpm * 1.05f), 0f, 1f);
            if (throttle < 0.05f && wheelSideRpm < IdleRpm * 1.1f) want = 0f;
        }
        Clutch = want < Clutch ? MathF.Max(want, Clutch - ClutchRate * 2f * dt) : MathF.Min(want, Clutch + ClutchRate * dt);
        if (ChangingGear || !Running) Clutch = 0f;

        // The box lifts the throttle while it shifts, so the engine falls towards the next gear's speed.
        if (ChangingGear) throttle = 0f;

        // Engine torque linearised about its speed.
        float t0 = NetTorque(EngineOmega, throttle, out float fuel);
        const float dw = 1f;
        float slope = (NetTorque(EngineOmega + dw, throttle, out _) - t0) / dw;
        slope = MathF.Min(slope, 0f);
        float h = dt / (EngineInertia - dt * slope);
        Fuel = fuel;

        float shaft = 0f; // torque delivered to all driven wheels together
        float cap = Clutch * ClutchCapacity * MaxTorque;
        if (driven > 0 && cap > 0f)
        {
            // Locked clutch: engine speed = ratio × mean driven wheel speed after the step.
            float sumA = 0, sumAE = 0;
            for (int i = 0; i < wheels.Length; i++)
            {
                ref var w = ref wheels[i];
                if (!w.Driven) continue;
                float a = A(ref w, dt);
                sumA += a;
                sumAE += a * Free(ref w);
            }
            float abar = sumA / driven;
            float ebar = sumAE / driven;
            float g = ratio * Efficiency;
            float lockTorque = (EngineOmega + h * t0 - ratio * (meanOmega + ebar)) / (ratio * abar / driven + h / g);
            // lockTorque is at the wheels; the clutch carries lockTorque / g.
            float clutchSide = lockTorque / g;
            if (MathF.Abs(clutchSide) <= cap)
            {
                shaft = lockTorque;
            }
            else
            {
                // Slipping: the clutch passes its capacity in the direction the engine pulls.
                float engineFree = EngineOmega + h * t0;
                float dir = MathF.Sign(engineFree - ratio * (meanOmega + ebar));
                shaft = dir * cap * g;
            }
            ClutchTorque = shaft / g;
        }
        else
        {
            ClutchTorque = 0f;
        }

        EngineOmega = MathF.Max(EngineOmega + h * (t0 - ClutchTorque), 0f);

        float perWheel = driven > 0 ? shaft / driven : 0f;
        bool locked = driven > 0 && cap > 0f && MathF.Abs(ClutchTorque) < cap * 0.999f;
        for (int i = 0; i < wheels.Length; i++)
        {
            ref var w = ref wheels[i];
            SolveWheel(ref w, dt, w.Driven ? perWheel : 0f);
        }
        if (locked)
        {
            // Keep the engine on the wheels it is locked to (brakes acted after the lock was solved).
            float m = 0;
            for (int i = 0; i < wheels.Length; i++) if (wheels[i].Driven) m += wheels[i].Omega;
            m /= driven;
            EngineOmega = MathF.Max(m * ratio, 0f);
        }
    }

    /// <summary>
    /// One wheel's spin over a step with a drive torque, implicit in the road force. Brakes and rolling
    /// losses act against the spin the wheel would have without them, and stop it rather than turn it back.
    /// </summary>
    public static void SolveWheel(ref WheelSpin w, float dt, float drive)
    {
        float a = A(ref w, dt);
        float free = w.Omega + a * (drive + Free(ref w));
        float resist = w.BrakeTorque + w.RollingTorque;
        float next = free;
        if (resist > 0f)
        {
            float stop = resist * a;
            next = MathF.Abs(free) <= stop ? 0f : free - MathF.Sign(free) * stop;
        }
        w.SolvedForce = w.Force + w.Stiffness * (next - w.Omega);
        w.Omega = next;
    }

    private static float A(ref WheelSpin w, float dt) => dt / (w.Inertia + dt * w.Radius * w.Stiffness);

    /// <summary>Torque on the wheel apart from drive, brakes and rolling losses: the road's reaction.</summary>
    private static float Free(ref WheelSpin w) => -w.Radius * w.Force;
}
