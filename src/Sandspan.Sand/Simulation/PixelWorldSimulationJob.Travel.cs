using Sandspan.Sand.Pixels;

namespace Sandspan.Sand.Simulation;

// Travel along a path, single moves, the exchange of two cells and diagonal displacement.
public unsafe partial struct PixelWorldSimulationJob
{
    internal bool tryTravelBy(int xInBuffer, int yInBuffer, int xOffset, int yOffset, bool earlyStop, bool allowSelfIntersection,
        bool onlyIfTargetIsReached, bool updateVelocity, ref XorShiftRandom rnd,
        out int finalX, out int finalY, out bool didCollide, out int collisionX, out int collisionY) =>
        tryTravelTo(xInBuffer, yInBuffer, xInBuffer + xOffset, yInBuffer + yOffset, earlyStop, allowSelfIntersection,
            onlyIfTargetIsReached, updateVelocity, ref rnd, out finalX, out finalY, out didCollide, out collisionX, out collisionY);

    /// <summary>Finds the cell to go to and takes it in one exchange; the cells passed are never touched.</summary>
    internal bool tryTravelTo(int xInBuffer, int yInBuffer, int xInBufferTarget, int yInBufferTarget, bool earlyStop,
        bool allowSelfIntersection, bool onlyIfTargetIsReached, bool updateVelocity, ref XorShiftRandom rnd,
        out int finalX, out int finalY, out bool didCollide, out int collisionX, out int collisionY)
    {
        if (canTravelTo(xInBuffer, yInBuffer, xInBufferTarget, yInBufferTarget, earlyStop, allowSelfIntersection, onlyIfTargetIsReached,
                out var toX, out var toY, out didCollide, out collisionX, out collisionY)
            && tryMoveTo(xInBuffer, yInBuffer, toX, toY, updateVelocity, ref rnd))
        {
            finalX = toX;
            finalY = toY;
            return true;
        }
        finalX = xInBuffer;
        finalY = yInBuffer;
        return false;
    }

    /// <summary>
    /// Walks the integer line from the start (excluded) to the target (included). Every cell is
    /// judged from the start cell; cells of the traveller's own material may be passed through.
    /// </summary>
    internal readonly bool canTravelTo(int x, int y, int targetXInBuffer, int targetYInBuffer, bool earlyStop, bool allowSelfIntersection,
        bool onlyIfTargetIsReached, out int finalX, out int finalY, out bool didCollide, out int collisionX, out int collisionY)
    {
        finalX = x;
        finalY = y;
        didCollide = false;
        collisionX = x;
        collisionY = y;
        if (!inBounds(targetXInBuffer, targetYInBuffer))
        {
            return false;
        }
        var dx = targetXInBuffer - x;
        var dy = targetYInBuffer - y;
        var adx = Math.Abs(dx);
        var ady = Math.Abs(dy);
        if (adx <= 1 && ady <= 1)
        {
            if (canMoveTo(x, y, targetXInBuffer, targetYInBuffer))
            {
                finalX = targetXInBuffer;
                finalY = targetYInBuffer;
                return true;
            }
            didCollide = true;
            collisionX = targetXInBuffer;
            collisionY = targetYInBuffer;
            return false;
        }

        var ownMaterial = cell(x, y)->materialIndex;
        var rowStride = (nint)BufferWidth;
        var sx = Math.Sign(dx);
        var sy = Math.Sign(dy);
        var xIsLong = adx >= ady;
        var longSteps = xIsLong ? adx : ady;
        var shortSteps = xIsLong ? ady : adx;
        var counter = longSteps / 2;
        var shortOffset = 0;
        var hasBest = false;
        var bestX = x;
        var bestY = y;
        for (var i = 1; i <= longSteps; i++)
        {
            counter -= shortSteps;
            if (counter < 0)
            {
                shortOffset++;
                counter += longSteps;
            }
            var cx = x + sx * (xIsLong ? i : shortOffset);
            var cy = y + sy * (xIsLong ? shortOffset : i);
            // The two common answers of canMoveTo without its call: an empty cell is taken, one
            // of the traveller's own material is not. A cell that is not loaded is a wall: the
            // exchange would refuse it, so the path ends before it rather than stopping the move.
            var t = inBounds(cx, cy) ? Buffer.GetUnsafePtr() + ((rowStride * cy) + cx) : null;
            var free = t == null ? false
                : t->hasValue == 0 ? t->isLoaded == 1
                : t->materialIndex != ownMaterial && canMoveTo(x, y, cx, cy);
            if (free)
            {
                didCollide = false;
                hasBest = true;
                bestX = cx;
                bestY = cy;
                if (earlyStop)
                {
                    break;
                }
            }
            else
            {
                didCollide = true;
                collisionX = cx;
                collisionY = cy;
                if (!(allowSelfIntersection && ownMaterial == (t != null ? t : cell(cx, cy))->materialIndex))
                {
                    break;
                }
            }
        }
        if (!hasBest)
        {
            return false;
        }
        if (onlyIfTargetIsReached && (bestX != targetXInBuffer || bestY != targetYInBuffer))
        {
            return false;
        }
        finalX = bestX;
        finalY = bestY;
        return true;
    }

    /// <summary>May the pixel at (x, y) take the target cell.</summary>
    internal readonly bool canMoveTo(int xInBuffer, int yInBuffer, int xInBufferTarget, int yInBufferTarget)
    {
        if (!inBounds(xInBufferTarget, yInBufferTarget))
        {
            return false;
        }
        var t = cell(xInBufferTarget, yInBufferTarget);
        if (t->hasValue == 0)
        {
            // Also a cell that is not loaded: the exchange itself refuses it.
            return true;
        }
        var p = cell(xInBuffer, yInBuffer);
        // Pixels of one material neither corrode nor outweigh each other: the common case on
        // a path through a pile of the traveller's own kind.
        if (t->materialIndex == p->materialIndex)
        {
            return false;
        }
        var mt = materialOf(*t);
        var tMask = maskOf(mt);
        if ((tMask & BitStatic) != 0)
        {
            return false;
        }
        var mp = materialOf(*p);
        var pMask = maskOf(mp);
        return isCombinableWith(*p, pMask, *t, tMask) || isCombinableWith(*t, tMask, *p, pMask)
            || isDenserThanAndCanBeSwappedWith(*p, mp, pMask, *t, mt, tMask);
    }

    internal bool tryMoveBy(int xInBuffer, int yInBuffer, int xOffset, int yOffset, bool updateVelocity, ref XorShiftRandom rnd) =>
        tryMoveTo(xInBuffer, yInBuffer, xInBuffer + xOffset, yInBuffer + yOffset, updateVelocity, ref rnd);

    internal bool tryMoveTo(int xInBuffer, int yInBuffer, int xInBufferTarget, int yInBufferTarget, bool updateVelocity, ref XorShiftRandom rnd)
    {
        if (!inBounds(xInBufferTarget, yInBufferTarget))
        {
            return false;
        }
        var x = xInBuffer;
        var y = yInBuffer;
        var tx = xInBufferTarget;
        var ty = yInBufferTarget;
        var pc = cell(x, y);
        var tc = cell(tx, ty);
        var didMove = false;
        if (tc->hasValue == 0)
        {
            didMove = swapPixels(x, y, tx, ty, true, false, ref rnd);
        }
        else
        {
            var mp = materialOf(*pc);
            var mt = materialOf(*tc);
            var pMask = maskOf(mp);
            var tMask = maskOf(mt);
            if (isCombinableWith(*pc, pMask, *tc, tMask))
            {
                var p = *pc;
                var t = *tc;
                didMove = corrode(ref p, x, y, ref t, tx, ty, ref rnd);
            }
            else if (isCombinableWith(*tc, tMask, *pc, pMask))
            {
                var p = *pc;
                var t = *tc;
                didMove = corrode(ref t, tx, ty, ref p, x, y, ref rnd);
            }
            else if (isDenserThanAndCanBeSwappedWith(*pc, mp, pMask, *tc, mt, tMask))
            {
                if (tx == x)
                {
                    didMove = swapPixels(x, y, x, ty, false, false, ref rnd);
                }
                else if (Math.Abs(tx - x) <= 1 && Math.Abs(ty - y) <= 1)
                {
                    didMove = densityDisplacePixelsDiagonally(x, y, tx, ty, ref rnd);
                }
            }
        }

        if (updateVelocity && didMove)
        {
            var moved = cell(tx, ty);
            if (moved->isFreeFalling == 0)
            {
                // Assigned directly: a slide leaves exactly one step's worth of motion.
                moved->velocityX = pixelsPerFrameToUnitsPerSecond(tx - x);
                moved->velocityY = pixelsPerFrameToUnitsPerSecond(ty - y);
            }
        }
        return didMove;
    }

    /// <summary>
    /// Exchanges two cells (or moves into an emptied one). Cells that are not loaded are walls.
    /// The mover's delta pays for the distance, both neighbourhoods are woken.
    /// </summary>
    internal bool swapPixels(int xInBuffer0, int yInBuffer0, int xInBuffer1, int yInBuffer1, bool clearPixel0, bool clearPixel1, ref XorShiftRandom rnd)
    {
        if (!inBounds(xInBuffer1, yInBuffer1))
        {
            return false;
        }
        var c0 = cell(xInBuffer0, yInBuffer0);
        var c1 = cell(xInBuffer1, yInBuffer1);
        var a = *c0;
        var b = *c1;
        if (a.isLoaded != 1 || b.isLoaded != 1)
        {
            return false;
        }
        var bx = b.x;
        var by = b.y;
        a.deltaX = payForMove(a.deltaX, xInBuffer1 - xInBuffer0);
        a.deltaY = payForMove(a.deltaY, yInBuffer1 - yInBuffer0);
        a.sleepCounter = Pixel.SleepCounterResetValue;
        a.simulationScheduled = 0;

        if (clearPixel0)
        {
            *c0 = emptyLoadedPixel(a.x, a.y);
        }
        else
        {
            var aFalling = a.isFreeFalling != 0;
            b.x = a.x;
            b.y = a.y;
            b.simulationScheduled = 0;
            if (b.hasValue != 0)
            {
                updateFreeFalling(ref b, aFalling, ref rnd);
            }
            else
            {
                b.isFreeFalling = 0;
            }
            *c0 = b;
        }

        a.x = bx;
        a.y = by;
        // The fall is judged at the new cell, which holds a from here on.
        var below = yInBuffer1 >= 1 ? c1 - BufferWidth : null;
        var should = below != null && gravityOf(a) && fallsOnto(below);
        updateFreeFalling(ref a, should, ref rnd);
        *c1 = a;

        wakeUpNeighboursOfBoth(xInBuffer0, yInBuffer0, xInBuffer1, yInBuffer1);
        // Both cells now hold pixels with no step due.
        markRowWritten(xInBuffer0, yInBuffer0);
        markRowWritten(xInBuffer1, yInBuffer1);

        if (clearPixel1)
        {
            *c1 = emptyLoadedPixel(bx, by);
        }
        return true;
    }

    private static float payForMove(float delta, int distance) =>
        Math.Abs(distance) > MathF.Abs(delta) ? 0f : delta - distance;

    private static Pixel emptyLoadedPixel(int worldX, int worldY)
    {
        var empty = default(Pixel);
        empty.isLoaded = 1;
        empty.x = worldX;
        empty.y = worldY;
        return empty;
    }

    /// <summary>
    /// A heavier pixel enters a diagonal cell held by a lighter movable one only when that one is
    /// held at its side; the lighter pixel rises one cell and the one above it takes the heavy
    /// pixel's old cell. Cells outside the buffer count as walls.
    /// </summary>
    internal bool densityDisplacePixelsDiagonally(int x0, int y0, int x1, int y1, ref XorShiftRandom rnd)
    {
        var a = cell(x1, y1);
        if (a->simulationScheduled == 1)
        {
            return false;
        }
        var ma = materialOf(*a);
        if (a->hasValue != 0 && (maskOf(ma) & BitsMovable) == 0)
        {
            return false;
        }
        var bInside = inBuffer(x1, y1 + 1);
        var b = bInside ? cell(x1, y1 + 1) : null;
        var mb = bInside ? materialOf(*b) : null;
        if (!bInside || (b->hasValue != 0 && (maskOf(mb) & BitsMovable) == 0))
        {
            return false;
        }
        if (!(holdsAtSide(x1 - 1, y1, a->materialIndex) || holdsAtSide(x1 + 1, y1, a->materialIndex)))
        {
            return false;
        }
        if (b->hasValue != 0 && ma->density > mb->density)
        {
            return false;
        }
        swapPixels(x1, y1, x1, y1 + 1, false, false, ref rnd);
        return swapPixels(x0, y0, x1, y1, false, false, ref rnd);
    }

    private readonly bool holdsAtSide(int x, int y, int materialIndex)
    {
        if (!inBuffer(x, y))
        {
            return true;
        }
        var c = cell(x, y);
        return c->materialIndex == materialIndex || (c->hasValue != 0 && (maskOf(materialOf(*c)) & BitsMovable) == 0);
    }
}
