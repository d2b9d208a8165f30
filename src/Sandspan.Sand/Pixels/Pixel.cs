using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Sandspan.Sand.Pixels;

/// <summary>
/// One cell of the pixel world: its material index and its dynamic state. A plain fixed-size
/// record so that chunks and the simulation buffer are native arrays that jobs copy by value.
/// Operations that need material data take the level's table and read it by
/// <see cref="materialIndex"/>.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public partial struct Pixel
{
    public int materialIndex;
    public byte hasValue;
    public byte isLoaded;
    public byte isFreeFalling;
    public byte isSliding;
    public byte sleepCounter;
    public byte simulationScheduled;
    public int x;
    public int y;
    public float deltaX;
    public float deltaY;
    public float velocityX;
    public float velocityY;
    public float health;
    public float temperature;
    public int dynamicObjectId;
    public float u;
    public float v;
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public const int SleepCounterIsSleepingValue = 30;
    public const int SleepCounterResetValue = 0;

    /// <summary>Health at or below this counts as dead.</summary>
    public const float DeadHealth = 0.001f;

    /// <summary>The smallest temperature there is.</summary>
    public const float AbsoluteZero = -273f;

    public readonly bool IsEmpty() => hasValue == 0;
    public readonly bool IsLoaded() => isLoaded == 1;

    public readonly bool IsFreeFalling() => isFreeFalling == 1;
    public void StartFreeFalling() => isFreeFalling = 1;
    public void StopFreeFalling() => isFreeFalling = 0;

    public readonly bool IsAwake() => sleepCounter < SleepCounterIsSleepingValue;
    public readonly bool IsAsleep() => sleepCounter >= SleepCounterIsSleepingValue;
    public void Sleep() => sleepCounter = SleepCounterIsSleepingValue;
    public void WakeUp() => sleepCounter = SleepCounterResetValue;

    public readonly bool RequiresSimulation() => simulationScheduled == 1;
    public void ScheduleSimulation() => simulationScheduled = 1;
    public void MarkAsSimulated() => simulationScheduled = 0;

    public readonly bool IsDead() => health <= DeadHealth;

    public readonly bool HasSameMaterial(in Pixel pixel) => materialIndex == pixel.materialIndex;

    public void SetColor(byte red, byte green, byte blue, byte alpha)
    {
        r = red;
        g = green;
        b = blue;
        a = alpha;
    }

    public void SetColor(byte red, byte green, byte blue)
    {
        r = red;
        g = green;
        b = blue;
    }

    public void SetColorRed() => SetColor(255, 0, 0, 255);
    public void SetColorGreen() => SetColor(0, 255, 0, 255);
    public void SetColorBlue() => SetColor(0, 0, 255, 255);
    public void SetColorBlack() => SetColor(0, 0, 0, 255);

    /// <summary>Health stays in [0, largest float]; a result that is not a number ends at 0.</summary>
    public void ChangeHealthBy(float hp) => health = ClampHealth(health + hp);

    internal static float ClampHealth(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, float.MaxValue);

    internal static float ClampTemperature(float value) =>
        float.IsNaN(value) ? AbsoluteZero : Math.Clamp(value, AbsoluteZero, float.MaxValue);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly ref readonly PixelMaterial MaterialOf(ReadOnlySpan<PixelMaterial> materials) => ref materials[materialIndex];
}
