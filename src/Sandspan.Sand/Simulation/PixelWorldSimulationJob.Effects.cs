using System.Runtime.CompilerServices;
using Sandspan.Sand.Pixels;

namespace Sandspan.Sand.Simulation;

// Effects: heat from neighbours and the world, burning, self-damage, corrosion, state changes.
public unsafe partial struct PixelWorldSimulationJob
{
    private const float MinimalSelfDamage = 0.001f;
    private const float AmbientThreshold = 1.0f;
    private const float AmbientFactor = 0.5f;
    private const float NeighbourWakeThreshold = 1.0f;

    /// <summary>
    /// The interaction phase of a simulated pixel at its final position. The common case, a
    /// table where nothing heats, burns or damages and a pixel at the world's temperature, is
    /// told here, without the call of the whole phase.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void interact(int fx, int fy, byte* flags, ref XorShiftRandom rnd)
    {
        if (flags != null && _ambientOnly && !(MathF.Abs(WorldTemperature - cell(fx, fy)->temperature) > AmbientThreshold))
        {
            return;
        }
        interactFully(fx, fy, flags, ref rnd);
    }

    private void interactFully(int fx, int fy, byte* flags, ref XorShiftRandom rnd)
    {
        if (flags != null)
        {
            // With nothing in the table that heats, burns or damages, the ambient rule is all that can act.
            var ambientOnly = _ambientOnly && !(MathF.Abs(WorldTemperature - cell(fx, fy)->temperature) > AmbientThreshold);
            if (ambientOnly || !hasAnyEffect(fx, fy, flags))
            {
                return;
            }
        }
        var p = *cell(fx, fy);
        // Self-damage is that of the material the pixel had when it arrived here.
        var selfDamage = materialOf(p)->selfDamage;

        neighbourEffect(ref p, fx, fy, -1, -1, flags, ref rnd);
        neighbourEffect(ref p, fx, fy, 0, -1, flags, ref rnd);
        neighbourEffect(ref p, fx, fy, 1, -1, flags, ref rnd);
        neighbourEffect(ref p, fx, fy, -1, 0, flags, ref rnd);
        neighbourEffect(ref p, fx, fy, 1, 0, flags, ref rnd);
        neighbourEffect(ref p, fx, fy, -1, 1, flags, ref rnd);
        neighbourEffect(ref p, fx, fy, 0, 1, flags, ref rnd);
        neighbourEffect(ref p, fx, fy, 1, 1, flags, ref rnd);

        var d = FixedDeltaTime * selfDamage;
        if (d > MinimalSelfDamage)
        {
            p.ChangeHealthBy(-d);
            if (p.health <= Pixel.DeadHealth)
            {
                clearPixel(ref p, fx, fy);
                p = *cell(fx, fy);
            }
            else
            {
                *cell(fx, fy) = p;
            }
        }

        var m = materialOf(p);
        var burning = p.temperature >= m->ignitionTemperature && m->IsFlammable();
        if (!burning)
        {
            if (MathF.Abs(WorldTemperature - p.temperature) > AmbientThreshold)
            {
                wakeUpNeighbours(fx, fy);
                var id = p.ChangeTemperatureBy((WorldTemperature - p.temperature) * FixedDeltaTime * m->heatConductivity * AmbientFactor, materials);
                *cell(fx, fy) = p;
                changeAggregateStateIfNeeded(ref p, fx, fy, id, ref rnd);
            }
            return;
        }

        wakeUpNeighbours(fx, fy);
        var burnt = p.Burn(FixedDeltaTime, materials);
        changeAggregateStateIfNeeded(ref p, fx, fy, burnt, ref rnd);
        if (p.health > Pixel.DeadHealth)
        {
            // A burning pixel flickers red, yellow and orange, one third each.
            var r = rnd.DrawFloat();
            if (r < 0.33f)
            {
                p.SetColor(255, 0, 0);
            }
            else if (r < 0.66f)
            {
                p.SetColor(255, 255, 0);
            }
            else
            {
                p.SetColor(255, 150, 0);
            }
            *cell(fx, fy) = p;
        }
        else
        {
            clearPixel(ref p, fx, fy);
        }
    }

    /// <summary>
    /// Whether any rule of the interaction phase would act on the pixel at (x, y): a neighbour
    /// that may burn or conduct, self-damage above the minimum, burning, or a difference from
    /// the world temperature. Most pixels of a settled or falling pile have none.
    /// </summary>
    private readonly bool hasAnyEffect(int x, int y, byte* flags)
    {
        if (x < 1 || y < 1 || x >= BufferWidth - 1 || y >= BufferHeight - 1)
        {
            return true;
        }
        var c = cell(x, y);
        var w = BufferWidth;
        if (mayBeHeatSource(c[-w - 1], flags) || mayBeHeatSource(c[-w], flags) || mayBeHeatSource(c[-w + 1], flags)
            || mayBeHeatSource(c[-1], flags) || mayBeHeatSource(c[1], flags)
            || mayBeHeatSource(c[w - 1], flags) || mayBeHeatSource(c[w], flags) || mayBeHeatSource(c[w + 1], flags))
        {
            return true;
        }
        var m = materialOf(*c);
        return FixedDeltaTime * m->selfDamage > MinimalSelfDamage
            || (c->temperature >= m->ignitionTemperature && m->IsFlammable())
            || MathF.Abs(WorldTemperature - c->temperature) > AmbientThreshold;
    }

    /// <summary>Skips, by the step's flags, neighbours whose material can neither burn nor conduct.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void neighbourEffect(ref Pixel pixel, int x, int y, int xOffset, int yOffset, byte* flags, ref XorShiftRandom rnd)
    {
        var nx = x + xOffset;
        var ny = y + yOffset;
        if (inBuffer(nx, ny) && mayBeHeatSource(*cell(nx, ny), flags))
        {
            receiveEffectFromNeighbour(ref pixel, x, y, xOffset, yOffset, ref rnd);
        }
    }

    /// <summary>
    /// Heat exchange with a neighbour that burns or conducts heat, at the receiving pixel's
    /// conductivity. Both sides keep their own material's states. A neighbour outside the
    /// buffer is neither read nor written.
    /// </summary>
    internal void receiveEffectFromNeighbour(ref Pixel pixel, int xInBuffer, int yInBuffer, int xOffset, int yOffset, ref XorShiftRandom rnd)
    {
        var nx = xInBuffer + xOffset;
        var ny = yInBuffer + yOffset;
        if (!inBuffer(nx, ny))
        {
            return;
        }
        var nc = cell(nx, ny);
        var mn = materialOf(*nc);
        var neighbourBurning = nc->temperature >= mn->ignitionTemperature && mn->IsFlammable();
        if (!neighbourBurning && !hasBehaviour(mn, PixelBehaviour.HeatTransfer))
        {
            return;
        }
        var n = *nc;
        var q = (pixel.temperature - n.temperature) * FixedDeltaTime * materialOf(pixel)->heatConductivity;
        if (MathF.Abs(q) > NeighbourWakeThreshold)
        {
            wakeUpNeighbours(nx, ny);
        }
        var id = pixel.ChangeTemperatureBy(-q, materials);
        *cell(xInBuffer, yInBuffer) = pixel;
        changeAggregateStateIfNeeded(ref pixel, xInBuffer, yInBuffer, id, ref rnd);

        var idn = n.ChangeTemperatureBy(q, materials);
        *nc = n;
        markTile(TileAwake, xInBuffer, yInBuffer);
        markTile(TileAwake, nx, ny);
        changeAggregateStateIfNeeded(ref n, nx, ny, idn, ref rnd);
    }

    /// <summary>
    /// Replaces the pixel by a fresh pixel of the state material, which starts at its own
    /// temperature and health, at rest. An id the table lacks yields the inert material 0.
    /// </summary>
    internal readonly void changeAggregateStateIfNeeded(ref Pixel pixel, int xInBuffer, int yInBuffer, PixelMaterialId newAggregateStateMaterialId, ref XorShiftRandom rnd)
    {
        if (newAggregateStateMaterialId == PixelMaterialId.Empty || pixel.hasValue == 0 || materialOf(pixel)->id == newAggregateStateMaterialId)
        {
            return;
        }
        pixel = PixelFactory.CreatePixel(pixel.x, pixel.y, false, true, materials, newAggregateStateMaterialId, ref rnd);
        *cell(xInBuffer, yInBuffer) = pixel;
        markCellWritten(TileAwake, xInBuffer, yInBuffer);
    }

    /// <summary>
    /// Contact between a corroder and its victim: both lose the corroder's damage. When only the
    /// victim dies the corroder takes its cell and leaves its own empty, which counts as a move.
    /// </summary>
    private bool corrode(ref Pixel corroder, int cx, int cy, ref Pixel victim, int vx, int vy, ref XorShiftRandom rnd)
    {
        var dmg = FixedDeltaTime * materialOf(corroder)->damage;
        corroder.ChangeHealthBy(-dmg);
        *cell(cx, cy) = corroder;
        victim.ChangeHealthBy(-dmg);
        *cell(vx, vy) = victim;
        markTile(TileAwake, cx, cy);
        markTile(TileAwake, vx, vy);
        var corroderDead = corroder.health <= Pixel.DeadHealth;
        var victimDead = victim.health <= Pixel.DeadHealth;
        if (!victimDead)
        {
            if (corroderDead)
            {
                clearPixel(ref corroder, cx, cy);
            }
            return false;
        }
        if (!corroderDead)
        {
            return swapPixels(cx, cy, vx, vy, true, false, ref rnd);
        }
        clearPixel(ref corroder, cx, cy);
        clearPixel(ref victim, vx, vy);
        return false;
    }
}
