using System.Runtime.CompilerServices;
using Sandspan.Sand.Pixels;

namespace Sandspan.Sand.Simulation;

// Movement: one pixel's step, free fall, and the sand, liquid and gas rules.
public unsafe partial struct PixelWorldSimulationJob
{
    private const float Gravity = -9.81f;
    private const float SpeedLimitUnitsPerSecond = 90f;
    private const int SpeedLimitPixelsPerStep = 19;
    private const int FreeFallTravelLimit = 20;
    private const int SandPressureReach = 2;
    private const int LiquidPressureReach = 4;
    private const int FarSlideDistance = 6;
    private const int MaxFlowSpeed = 20;
    private const int WakeRadius = 2;

    /// <summary>One pixel's full step: gravity, friction, movement, interactions, sleep.</summary>
    internal bool simulatePixel(int xInBuffer, int yInBuffer, ref XorShiftRandom rnd, out int finalXInBuffer, out int finalYInBuffer) =>
        simulatePixel(xInBuffer, yInBuffer, null, ref rnd, out finalXInBuffer, out finalYInBuffer);

    private bool simulatePixel(int xInBuffer, int yInBuffer, byte* flags, ref XorShiftRandom rnd, out int finalXInBuffer, out int finalYInBuffer)
    {
        var x = xInBuffer;
        var y = yInBuffer;
        var didMove = false;
        finalXInBuffer = x;
        finalYInBuffer = y;

        // Worked on in place: nothing reads this cell before the record is complete.
        var p = cell(x, y);
        var m = materialOf(*p);
        if (affectedByGravity(*p, flags))
        {
            var vmax = flags != null ? _speedLimit : speedLimit();
            p->SetVelocityY(clamp(p->velocityY + m->gravityScale * FixedDeltaTime * Gravity, -vmax, vmax));
            p->SetVelocityX(clamp(p->velocityX, -vmax, vmax));
        }
        p->ApplyVelocityToPositionDelta(FixedDeltaTime, PixelsPerUnit);
        if (p->isFreeFalling == 0 && y >= 1)
        {
            var below = p - BufferWidth;
            if (below->hasValue != 0)
            {
                p->ApplyFriction(FixedDeltaTime, *below, materials);
            }
        }

        var behaviours = maskOf(m);
        if (behaviours != 0)
        {
            if ((behaviours & BitLiquid) != 0)
            {
                didMove = moveLiquid(x, y, ref rnd, out finalXInBuffer, out finalYInBuffer);
            }
            else if ((behaviours & BitSand) != 0)
            {
                didMove = moveSand(x, y, ref rnd, out finalXInBuffer, out finalYInBuffer);
            }
            else if ((behaviours & BitGas) != 0)
            {
                didMove = moveGas(x, y, ref rnd, out finalXInBuffer, out finalYInBuffer);
            }
        }

        interact(finalXInBuffer, finalYInBuffer, flags, ref rnd);

        var final = cell(finalXInBuffer, finalYInBuffer);
        if (final->isFreeFalling == 0 && !didMove)
        {
            increaseSleepCounter(x, y);
            var start = cell(x, y);
            if (start->sleepCounter >= Pixel.SleepCounterIsSleepingValue)
            {
                start->velocityX = 0;
                start->velocityY = 0;
                start->deltaX = 0;
                start->deltaY = 0;
            }
        }
        return didMove;
    }

    /// <summary>The fastest a pixel may move, in units per second: the same for every pixel of a step.</summary>
    private readonly float speedLimit() => MathF.Min(pixelsPerFrameToUnitsPerSecond(SpeedLimitPixelsPerStep), SpeedLimitUnitsPerSecond);

    internal bool moveSand(int x, int y, ref XorShiftRandom rnd, out int finalX, out int finalY) =>
        moveFalling(x, y, SandPressureReach, liquid: false, ref rnd, out finalX, out finalY);

    internal bool moveLiquid(int x, int y, ref XorShiftRandom rnd, out int finalX, out int finalY) =>
        moveFalling(x, y, LiquidPressureReach, liquid: true, ref rnd, out finalX, out finalY);

    /// <summary>Sand and liquids share one rule; they differ in pressure reach and sideways move.</summary>
    private bool moveFalling(int x, int y, int pressureReach, bool liquid, ref XorShiftRandom rnd, out int finalX, out int finalY)
    {
        var p = cell(x, y);
        var moved = false;
        var collided = false;
        finalX = x;
        finalY = y;
        if (p->isFreeFalling != 0)
        {
            if (MathF.Abs(p->deltaX) >= 1f || MathF.Abs(p->deltaY) >= 1f)
            {
                // The fall keeps its own velocity; the travel must not overwrite it.
                moved = tryTravelBy(x, y, p->GetDeltaXInt(FreeFallTravelLimit), p->GetDeltaYInt(FreeFallTravelLimit),
                    earlyStop: false, allowSelfIntersection: true, onlyIfTargetIsReached: false, updateVelocity: false,
                    ref rnd, out finalX, out finalY, out collided, out _, out _);
                if (!moved && hasPressuringNeighbour(x, y, pressureReach))
                {
                    moved = moveSideways(x, y, -1, liquid, ref rnd, out finalX, out finalY);
                }
            }
        }
        else
        {
            moved = tryTravelBy(x, y, 0, -1,
                earlyStop: false, allowSelfIntersection: false, onlyIfTargetIsReached: false, updateVelocity: true,
                ref rnd, out finalX, out finalY, out collided, out _, out _);
            if (!moved)
            {
                moved = moveSideways(x, y, -1, liquid, ref rnd, out finalX, out finalY);
            }
        }
        if (collided && !moved)
        {
            stopSidewaysAfterCollision(finalX, finalY);
        }
        return moved;
    }

    private bool moveSideways(int x, int y, int yOffset, bool liquid, ref XorShiftRandom rnd, out int finalX, out int finalY) =>
        liquid
            ? moveLiquidSideways(x, y, yOffset, ref rnd, out finalX, out finalY)
            : moveSandSideways(x, y, yOffset, ref rnd, out finalX, out finalY);

    /// <summary>Gases rise one cell, else spread like a liquid under whatever holds them.</summary>
    internal bool moveGas(int x, int y, ref XorShiftRandom rnd, out int finalX, out int finalY)
    {
        var moved = tryTravelBy(x, y, 0, 1,
            earlyStop: false, allowSelfIntersection: false, onlyIfTargetIsReached: false, updateVelocity: false,
            ref rnd, out finalX, out finalY, out var collided, out _, out _);
        if (!moved)
        {
            moved = moveLiquidSideways(x, y, 1, ref rnd, out finalX, out finalY);
        }
        if (collided && !moved)
        {
            stopSidewaysAfterCollision(finalX, finalY);
        }
        return moved;
    }

    /// <summary>A blocked pixel that could not move at all loses its sideways motion (exactly zero).</summary>
    private readonly void stopSidewaysAfterCollision(int x, int y)
    {
        var p = cell(x, y);
        p->deltaX = 0;
        p->velocityX = 0;
    }

    internal bool moveSandSideways(int x, int y, int yOffset, ref XorShiftRandom rnd, out int finalX, out int finalY)
    {
        var p = *cell(x, y);
        var dir = getFirstHorizontalDirection(ref p, ref rnd, true);
        if (tryTravelBy(x, y, dir, yOffset, false, false, false, true, ref rnd, out finalX, out finalY, out _, out _, out _))
        {
            return true;
        }
        if (tryTravelBy(x, y, -dir, yOffset, false, false, false, true, ref rnd, out finalX, out finalY, out _, out _, out _))
        {
            return true;
        }
        return moveSandSidewaysFarAndFast(FarSlideDistance, x, y, yOffset, ref rnd, out finalX, out finalY);
    }

    /// <summary>
    /// Along the 45 degree line to the first cell the grain may take, through its own material:
    /// a grain buried in a slope of its own kind tunnels out diagonally.
    /// </summary>
    internal bool moveSandSidewaysFarAndFast(int maxDistance, int x, int y, int yOffset, ref XorShiftRandom rnd, out int finalX, out int finalY)
    {
        var p = *cell(x, y);
        var dir = getFirstHorizontalDirection(ref p, ref rnd, true);
        var dx = dir * maxDistance;
        var dy = Math.Sign(yOffset) * maxDistance;
        if (tryTravelBy(x, y, dx, dy, true, true, false, true, ref rnd, out finalX, out finalY, out _, out _, out _))
        {
            return true;
        }
        return tryTravelBy(x, y, -dx, dy, true, true, false, true, ref rnd, out finalX, out finalY, out _, out _, out _);
    }

    internal bool moveLiquidSideways(int x, int y, int yOffset, ref XorShiftRandom rnd, out int finalX, out int finalY)
    {
        var p = *cell(x, y);
        var dir = getFirstHorizontalDirection(ref p, ref rnd, true);
        var fs = Math.Min(materialOf(p)->flowSpeed, MaxFlowSpeed);
        var far = Math.Min(2 * fs, MaxFlowSpeed);
        // The near try of a side walks a part of the far one's walk: when the far walk saw no cell
        // to take, the near one finds none either (settled step x0.881).
        var moved = flow(x, y, dir * far, true, ref rnd, out finalX, out finalY, out var none)
            || (!none && flow(x, y, dir * fs, false, ref rnd, out finalX, out finalY, out _))
            || flow(x, y, -dir * far, true, ref rnd, out finalX, out finalY, out none)
            || (!none && flow(x, y, -dir * fs, false, ref rnd, out finalX, out finalY, out _));
        if (moved)
        {
            // The drop after the spread is not reported as a move of its own; the position follows it.
            tryTravelBy(finalX, finalY, 0, yOffset, false, true, false, true, ref rnd, out finalX, out finalY, out _, out _, out _);
        }
        return moved;
    }

    /// <summary>
    /// A sideways flow of <paramref name="dx"/> cells, as <see cref="tryTravelBy"/> with the
    /// liquid's arguments; <paramref name="noCell"/> tells that the walk saw no cell it could
    /// take (the target lay inside the buffer), as opposed to one the exchange then refused.
    /// </summary>
    private bool flow(int x, int y, int dx, bool earlyStop, ref XorShiftRandom rnd, out int finalX, out int finalY, out bool noCell)
    {
        finalX = x;
        finalY = y;
        if (!canTravelTo(x, y, x + dx, y, earlyStop, true, false, out var toX, out var toY, out _, out _, out _))
        {
            noCell = inBounds(x + dx, y);
            return false;
        }
        noCell = false;
        if (!tryMoveTo(x, y, toX, toY, true, ref rnd))
        {
            return false;
        }
        finalX = toX;
        finalY = toY;
        return true;
    }

    // ---- direction and pressure ------------------------------------------------------------

    /// <summary>
    /// The side a pixel tries first: the way it last slid, or a coin toss when it carries no
    /// sideways velocity at all; the toss is remembered as a pseudo-zero velocity.
    /// </summary>
    internal readonly int getFirstHorizontalDirection(ref Pixel pixel, ref XorShiftRandom rnd, bool updatePixelVelocity)
    {
        if (pixel.velocityX != 0)
        {
            return pixel.velocityX < 0 ? -1 : 1;
        }
        var dir = rnd.DrawBit() ? -1 : 1;
        if (updatePixelVelocity)
        {
            pixel.SetVelocityDirectionX(dir);
            setPixel(pixel);
        }
        return dir;
    }

    /// <summary>A resting sand or liquid pixel in the same row within reach.</summary>
    internal readonly bool hasPressuringNeighbour(int xInBuffer, int yInBuffer, int maxDistance)
    {
        if ((uint)yInBuffer >= (uint)BufferHeight)
        {
            return false;
        }
        var from = Math.Max(xInBuffer - maxDistance, 0);
        var to = Math.Min(xInBuffer + maxDistance, BufferWidth - 1);
        var row = cell(0, yInBuffer);
        for (var i = from; i <= to; i++)
        {
            if (i == xInBuffer)
            {
                continue;
            }
            var c = row + i;
            if (c->hasValue != 0 && c->isFreeFalling == 0 && gravityOf(*c))
            {
                return true;
            }
        }
        return false;
    }

    // ---- free fall ---------------------------------------------------------------------------

    /// <summary>A gravity pixel over an empty or falling cell falls; a whole column on a falling pixel falls.</summary>
    internal readonly bool shouldBeFreeFalling(int xInBuffer, int yInBuffer)
    {
        var p = cell(xInBuffer, yInBuffer);
        if (!gravityOf(*p) || yInBuffer - 1 < 0)
        {
            return false;
        }
        return fallsOnto(p - BufferWidth);
    }

    /// <summary>
    /// Whether a pixel above this cell is falling: the cell is empty or its pixel falls too. A cell
    /// that is not loaded can never be entered, so it holds a pixel up like the floor does;
    /// counting it as empty would keep sand on the edge of the loaded world falling for good, and
    /// sand that never comes to rest never slides into a pile.
    /// </summary>
    private static bool fallsOnto(Pixel* below) => (below->hasValue == 0 && below->isLoaded != 0) || below->isFreeFalling != 0;

    internal readonly bool updateFreeFalling(ref Pixel pixel, bool shouldBeFreeFalling, ref XorShiftRandom rnd)
    {
        var falling = pixel.isFreeFalling != 0;
        if (shouldBeFreeFalling && !falling)
        {
            startFreeFalling(ref pixel, ref rnd);
            return true;
        }
        if (!shouldBeFreeFalling && falling)
        {
            stopFreeFalling(ref pixel);
            return true;
        }
        return false;
    }

    /// <summary>A pixel that starts to fall keeps only 20 to 50 % of its motion.</summary>
    internal readonly void startFreeFalling(ref Pixel pixel, ref XorShiftRandom rnd)
    {
        pixel.isFreeFalling = 1;
        if (gravityOf(pixel))
        {
            var f = 0.2f + 0.3f * rnd.DrawFloat();
            pixel.deltaX = clampToMagnitude(pixel.deltaX * f, 1f);
            pixel.velocityX = clampToMagnitude(pixel.velocityX * f, 4f);
            pixel.deltaY = clampToMagnitude(pixel.deltaY * f, 1f);
            pixel.velocityY = clampToMagnitude(pixel.velocityY * f, 4f);
        }
    }

    internal readonly void stopFreeFalling(ref Pixel pixel)
    {
        pixel.isFreeFalling = 0;
        if (gravityOf(pixel))
        {
            pixel.deltaX = 0;
            pixel.deltaY = 0;
            pixel.SetVelocityXToPseudoZero();
            pixel.SetVelocityYToPseudoZero();
        }
    }

    // ---- sleep and wake ----------------------------------------------------------------------

    internal readonly void increaseSleepCounter(int xInBuffer, int yInBuffer)
    {
        var p = cell(xInBuffer, yInBuffer);
        if (p->sleepCounter < Pixel.SleepCounterIsSleepingValue)
        {
            p->sleepCounter++;
        }
    }

    internal readonly void wakeUp(int xInBuffer, int yInBuffer)
    {
        if (inBuffer(xInBuffer, yInBuffer))
        {
            cell(xInBuffer, yInBuffer)->sleepCounter = Pixel.SleepCounterResetValue;
            markTile(TileAwake, xInBuffer, yInBuffer);
        }
    }

    /// <summary>
    /// The wake-ups of an exchange: the 5 x 5 squares around both cells, column by column, each
    /// cell once where the squares overlap. Squares that do not touch are woken one after the other.
    /// </summary>
    internal readonly void wakeUpNeighboursOfBoth(int x0, int y0, int x1, int y1)
    {
        if (Math.Abs(x1 - x0) > 2 * WakeRadius + 1)
        {
            wakeUpNeighbours(x0, y0);
            wakeUpNeighbours(x1, y1);
            return;
        }
        var yFrom = Math.Max(Math.Min(y0, y1) - WakeRadius, 0);
        var yTo = Math.Min(Math.Max(y0, y1) + WakeRadius, BufferHeight - 1);
        var xLow = Math.Min(x0, x1);
        var xHigh = Math.Max(x0, x1);
        markTiles(TileAwake, xLow - WakeRadius, yFrom, xHigh + WakeRadius, yTo);
        var from0 = Math.Max(y0 - WakeRadius, 0);
        var to0 = Math.Min(y0 + WakeRadius, BufferHeight - 1);
        var from1 = Math.Max(y1 - WakeRadius, 0);
        var to1 = Math.Min(y1 + WakeRadius, BufferHeight - 1);
        // The two squares' rows make one run when they overlap or meet.
        var oneRun = Math.Abs(y1 - y0) <= 2 * WakeRadius + 1;
        var cFrom = Math.Max(xLow - WakeRadius, 0);
        var cTo = Math.Min(xHigh + WakeRadius, BufferWidth - 1);
        for (var c = cFrom; c <= cTo; c++)
        {
            var near0 = Math.Abs(c - x0) <= WakeRadius;
            var near1 = Math.Abs(c - x1) <= WakeRadius;
            if (near0 && near1)
            {
                if (oneRun)
                {
                    wakeColumn(c, Math.Min(from0, from1), Math.Max(to0, to1));
                }
                else
                {
                    wakeColumn(c, from0, to0);
                    wakeColumn(c, from1, to1);
                }
            }
            else if (near0)
            {
                wakeColumn(c, from0, to0);
            }
            else if (near1)
            {
                wakeColumn(c, from1, to1);
            }
        }
    }

    /// <summary>Wakes the 5 x 5 square around a cell, clipped to the buffer.</summary>
    internal readonly void wakeUpNeighbours(int xInBuffer, int yInBuffer)
    {
        var x0 = Math.Max(xInBuffer - WakeRadius, 0);
        var x1 = Math.Min(xInBuffer + WakeRadius, BufferWidth - 1);
        var y0 = Math.Max(yInBuffer - WakeRadius, 0);
        var y1 = Math.Min(yInBuffer + WakeRadius, BufferHeight - 1);
        markTiles(TileAwake, x0, y0, x1, y1);
        for (var c = x0; c <= x1; c++)
        {
            wakeColumn(c, y0, y1);
        }
    }

    /// <summary>
    /// Wakes rows [from, to] of column c. Every cell is written, awake or not: in a busy area the
    /// counters are a mix of zero and not, and a store costs less than a mispredicted test.
    /// Column by column the wake-up of an exchange is a few short loops of one stride; row by
    /// row it was seven, each with its own bounds (one thread x0.934).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly void wakeColumn(int c, int from, int to)
    {
        var stride = (nint)BufferWidth;
        for (Pixel* p = cell(c, from), end = cell(c, to); p <= end; p += stride)
        {
            p->sleepCounter = Pixel.SleepCounterResetValue;
        }
    }
}
