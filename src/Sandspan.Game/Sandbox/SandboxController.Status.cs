using System.Globalization;
using Sandspan.Engine.Timing;
using Sandspan.Sand.Pixels;
using Sandspan.Sand.World;

namespace Sandspan.Game.Sandbox;

// The status line: the paused mark, speed, tool and brush, and the readout of the cell under the
// pointer with the world's awake pixels and step time.
public sealed partial class SandboxController
{
    /// <summary>Seconds between two counts of the world's awake pixels (a pass over the whole buffer).</summary>
    public const float AwakeCountSeconds = 0.5f;

    private float _awakeCountedAt = float.NegativeInfinity;

    /// <summary>Awake pixels in the world at the last count.</summary>
    public int AwakePixels { get; private set; }

    /// <summary>What the readout says of the cell under the pointer.</summary>
    public string Readout { get; private set; } = string.Empty;

    /// <summary>What the status line says.</summary>
    public string Status { get; private set; } = string.Empty;

    /// <summary>The speed as the status line and the speed button say it.</summary>
    public string SpeedName => _speed switch
    {
        SandboxSpeed.Slow => "slow",
        SandboxSpeed.Fast => string.Create(CultureInfo.InvariantCulture, $"fast x{World?.Speed ?? 4:0}"),
        _ => "normal",
    };

    private void UpdateStatus(PixelWorld world)
    {
        if (Time.unscaledTime - _awakeCountedAt >= AwakeCountSeconds)
        {
            _awakeCountedAt = Time.unscaledTime;
            AwakePixels = SandboxStepTimer.CountAwake(world.SimulationBuffer);
        }
        pausedMark?.SetActive(world.Paused);
        var tool = Tool switch
        {
            SandboxTool.Fill => "fill",
            SandboxTool.Line => $"line {Painter!.Size}",
            _ => $"brush {Painter!.Size}",
        };
        Status = string.Create(CultureInfo.InvariantCulture,
            $"{(world.Paused ? "Paused, F steps" : "Running")} · speed {SpeedName} · {tool} · {MaterialName(DrawingMaterialId)} · {Size.Name} · zoom {View?.Zoom ?? 1:0.##}");
        Readout = ReadCell(world) + string.Create(CultureInfo.InvariantCulture,
            $"   |   world: {AwakePixels:N0} awake · step {stepTimer?.StepMilliseconds ?? 0:0.0} ms");
        SetText(statusText, Status);
        SetText(readoutText, Readout);
        palette?.SetLabel(PauseButtonName, world.Paused ? "Resume" : "Pause");
        palette?.SetLabel(SpeedButtonName, char.ToUpperInvariant(SpeedName[0]) + SpeedName[1..]);
    }

    private string ReadCell(PixelWorld world)
    {
        var cell = PointerCell;
        if (cell.X < Size.MinX || cell.Y < Size.MinY || cell.X >= Size.MinX + Size.Width || cell.Y >= Size.MinY + Size.Height
            || !world.TryGetPixelAt(cell.X, cell.Y, out var p))
        {
            return "outside the world";
        }
        if (p.hasValue == 0)
        {
            return string.Create(CultureInfo.InvariantCulture, $"({cell.X - Size.MinX}, {cell.Y - Size.MinY}) empty");
        }
        var name = (uint)p.materialIndex < (uint)_materials.Length ? _materials[p.materialIndex].id.ToString() : "?";
        return string.Create(CultureInfo.InvariantCulture,
            $"({cell.X - Size.MinX}, {cell.Y - Size.MinY}) {name} · {p.temperature:0} °C · {(p.IsAwake() ? "awake" : "asleep")}");
    }

    private static string MaterialName(PixelMaterialId id) => id == PixelMaterialId.Empty ? "erase" : id.ToString().ToLowerInvariant();

    private static void SetText(Engine.UI.Text? text, string value)
    {
        if (text is not null && text.text != value)
        {
            text.text = value;
        }
    }
}
