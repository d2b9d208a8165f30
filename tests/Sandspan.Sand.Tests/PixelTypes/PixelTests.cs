/*
 * Checks the single-pixel rules on hand-made records, with no simulation running. A test builds a
 * small material table, points a pixel at an entry through materialIndex, calls one operation and
 * compares fields with literal numbers. Operations that look up materials read the table passed to
 * them, so the order of its entries matters, and a pixel whose materialIndex is not set uses entry
 * 0. The remaining tests pin the memory layout of the records, the colour strategies, the pixel
 * factory and the exact number sequence of the generator.
 */
using System.Runtime.CompilerServices;
using Sandspan.Engine.Jobs;
using Sandspan.Engine.Mathematics;
using Sandspan.Sand.LevelLoading;
using Sandspan.Sand.Pixels;

namespace Sandspan.Sand.Tests.PixelTypes;

public class PixelTests
{
    /// <summary>
    /// The friction parameter lets the friction test choose the strength of a pair; other callers
    /// take 1. Fields not set here stay at zero, so a test sets what else it needs on the returned
    /// copy.
    /// </summary>
    private static PixelMaterial Sand(float friction = 1f) => new()
    {
        id = PixelMaterialId.Sand, behaviour0 = PixelBehaviour.MoveLikeSand, density = 2f, friction = friction, gravityScale = 1f,
    };

    [Fact]
    public void Records_are_unmanaged_and_survive_a_native_array_byte_for_byte()
    {
        // Both records must hold no references, because they are stored in native arrays and
        // compared as raw bytes.
        Assert.False(RuntimeHelpers.IsReferenceOrContainsReferences<Pixel>());
        Assert.False(RuntimeHelpers.IsReferenceOrContainsReferences<PixelMaterial>());
        Assert.Equal(4, Unsafe.SizeOf<XorShiftRandom>());
        // Adding, resizing or reordering a field changes this size or the offsets below, so such a
        // change has to be made together with the code that relies on them.
        Assert.Equal(60, Unsafe.SizeOf<Pixel>());
        // The step reads these flags of a record as one word from byte 4 on.
        foreach (var (field, offset) in new[] { ("hasValue", 4), ("isLoaded", 5), ("isFreeFalling", 6), ("sleepCounter", 8), ("simulationScheduled", 9) })
        {
            Assert.Equal(offset, (int)System.Runtime.InteropServices.Marshal.OffsetOf<Pixel>(field));
        }
        // The two records between them set large and small, negative and flag fields, so that a
        // shifted or dropped field shows up in the bytes.
        var source = new[]
        {
            new Pixel { materialIndex = 3, hasValue = 1, isLoaded = 1, sleepCounter = 30, x = -5, y = 7, deltaX = 0.5f, velocityY = -2f, health = 9f, temperature = -273f, dynamicObjectId = 4, u = 1f, r = 1, g = 2, b = 3, a = 4 },
            new Pixel { isSliding = 1, simulationScheduled = 1, isFreeFalling = 1, v = 2f },
        };
        using var native = new NativeArray<Pixel>(source, Allocator.Temp);
        // Comparing bytes instead of named fields also covers fields that neither record sets.
        Assert.Equal(Bytes(source), Bytes(native.ToArray()));
    }

    [Theory]
    // value, old, expected: exact zero keeps the direction as ±0.0001, the second time x drops to 0 but y stays.
    [InlineData('x', 5f, 0f, 0.0001f)]
    [InlineData('x', 0.0001f, 0f, 0f)]
    [InlineData('x', -3f, 0f, -0.0001f)]
    [InlineData('x', 2f, 7f, 7f)]
    [InlineData('y', -5f, 0f, -0.0001f)]
    [InlineData('y', -0.0001f, 0f, -0.0001f)]
    [InlineData('y', 0.00005f, 0f, 0f)]
    public void Velocity_setters_leave_a_pseudo_zero_with_axis_specific_thresholds(char axis, float old, float value, float expected)
    {
        // Both axes start from the same old value, but a row sets and checks just the one it
        // names.
        var p = new Pixel { velocityX = old, velocityY = old };
        if (axis == 'x')
        {
            // Setting 0 on 5 leaves 0.0001, which keeps the direction. Setting 0 again on that
            // 0.0001 gives a true 0, so a pixel told twice to stop loses its horizontal direction.
            p.SetVelocityX(value);
            Assert.Equal(expected, p.velocityX);
        }
        else
        {
            // The vertical threshold is lower: an old value of -0.0001 still counts as a direction
            // and stays, while 0.00005 is too small and becomes 0.
            p.SetVelocityY(value);
            Assert.Equal(expected, p.velocityY);
        }
    }

    [Fact]
    public void Direction_setters_only_act_on_large_enough_values()
    {
        // Starting at 3 on both axes makes an ignored call visible as an unchanged 3.
        var p = new Pixel { velocityX = 3f, velocityY = 3f };
        // The same 0.0001 is ignored on x but accepted on y, where it replaces the 3. The
        // thresholds differ by axis here too, so the two setters can't be merged.
        p.SetVelocityDirectionX(0.0001f);
        p.SetVelocityDirectionY(0.0001f);
        Assert.Equal(3f, p.velocityX);
        Assert.Equal(0.0001f, p.velocityY);
        // Only the sign of a large value is taken over: -2 becomes -0.0001, not -2.
        p.SetVelocityDirectionX(-2f);
        Assert.Equal(-0.0001f, p.velocityX);
    }

    [Theory]
    [InlineData(0.0005f, 1f, 0.0005f)] // too slow: untouched
    [InlineData(1f, 3f / 9.81f, 0f)] // f = 3 stops at 0, never -2
    [InlineData(-1f, 3f / 9.81f, 0f)]
    [InlineData(5f, 1f / 9.81f, 4f)]
    public void Friction_damps_toward_zero_without_reversing(float vx, float frictionProduct, float expected)
    {
        // The moving pixel uses entry 1 with the row's friction and the ground uses entry 2 with
        // friction 1, so the product of the two is the row's value.
        var materials = new[] { PixelMaterials.GetDefaultMaterial(), Sand(frictionProduct), Sand(1f) };
        var p = new Pixel { materialIndex = 1, velocityX = vx, velocityY = 2f };
        var ground = new Pixel { materialIndex = 2 };
        // With a time step of 1 the speed lost is product * 9.81 * 1. For 1 / 9.81 that is 1, so 5
        // drops to 4; for 3 / 9.81 it is 3, more than the speed of 1, so the result stops at 0.
        p.ApplyFriction(1f, ground, materials);
        // Five decimals absorb the rounding of the division by 9.81 and still tell the untouched
        // 0.0005 from 0.
        Assert.Equal(expected, p.velocityX, 5);
        Assert.Equal(2f, p.velocityY);
    }

    [Theory]
    [InlineData(50f, 60f, PixelMaterialId.Steam, 110f, PixelMaterialId.Steam)]
    [InlineData(50f, 60f, PixelMaterialId.Empty, 110f, PixelMaterialId.Water)]
    [InlineData(50f, 10f, PixelMaterialId.Steam, 60f, PixelMaterialId.Water)]
    [InlineData(50f, -1000f, PixelMaterialId.Steam, -273f, PixelMaterialId.Snow)]
    [InlineData(50f, float.NaN, PixelMaterialId.Steam, -273f, PixelMaterialId.Snow)]
    public void Temperature_changes_report_the_material_of_a_new_state(float start, float delta, PixelMaterialId gas, float temperature, PixelMaterialId result)
    {
        // Between 0 and 100 the material stays Water. The gas state comes from the row, so that
        // Empty can stand for having no gas state.
        var water = new PixelMaterial
        {
            id = PixelMaterialId.Water, behaviour0 = PixelBehaviour.MoveLikeLiquid, meltingTemperature = 0f, boilingTemperature = 100f,
            solidStateMaterialId = PixelMaterialId.Snow, liquidStateMaterialId = PixelMaterialId.Water, gasStateMaterialId = gas,
        };
        var p = new Pixel { temperature = start };
        // The result is the id of the material the new temperature calls for. 50 + 60 = 110 passes
        // 100 and gives Steam, but with Empty as gas state it stays Water. 50 - 1000 is held at
        // -273, and a NaN change also ends at -273, so both give Snow.
        Assert.Equal(result, p.ChangeTemperatureBy(delta, [water]));
        Assert.Equal(temperature, p.temperature);
    }

    // A change written in words does what the words say, from a pixel at the start temperature,
    // also when one step carries it far past every threshold.
    public static TheoryData<string, float, float, PixelMaterialId> StateChangesInWords => new()
    {
        { "snow turns into water above 0", -5f, 6f, PixelMaterialId.Water },
        { "snow turns into water above 0", -5f, 5f, PixelMaterialId.Snow },
        { "snow turns into water above 0", -5f, 1e7f, PixelMaterialId.Water },
        { "lava turns into rock at or below 500", 1200f, -700f, PixelMaterialId.Rock },
        { "lava turns into rock at or below 500", 1200f, -699f, PixelMaterialId.Lava },
        { "lava turns into rock at or below 500", 1200f, 1e8f, PixelMaterialId.Lava },
        { "water turns into snow at or below 0 and into steam at or above 100", 20f, -20f, PixelMaterialId.Snow },
        { "water turns into snow at or below 0 and into steam at or above 100", 20f, 79f, PixelMaterialId.Water },
        { "water turns into snow at or below 0 and into steam at or above 100", 20f, 80f, PixelMaterialId.Steam },
        { "steam turns into water below 100", 110f, -11f, PixelMaterialId.Water },
        { "steam turns into water below 100", 110f, -10f, PixelMaterialId.Steam },
    };

    [Theory]
    [MemberData(nameof(StateChangesInWords))]
    public void A_change_of_state_written_in_words_happens_as_written(string change, float start, float delta, PixelMaterialId result)
    {
        // The arms below copy this base with their own id, so they differ only in id and in the
        // changes they declare.
        var m = new PixelMaterial { behaviour0 = PixelBehaviour.MoveLikeLiquid };
        // The last arm takes any text not matched above, so a new row that is not about water
        // needs its own arm or it would silently test water.
        m = change switch
        {
            "snow turns into water above 0" => (m with { id = PixelMaterialId.Snow }).TurnsInto(PixelMaterialId.Water, above: 0f),
            "lava turns into rock at or below 500" => (m with { id = PixelMaterialId.Lava }).TurnsInto(PixelMaterialId.Rock, atOrBelow: 500f),
            "steam turns into water below 100" => (m with { id = PixelMaterialId.Steam }).TurnsInto(PixelMaterialId.Water, below: 100f),
            _ => (m with { id = PixelMaterialId.Water }).TurnsInto(PixelMaterialId.Snow, atOrBelow: 0f).TurnsInto(PixelMaterialId.Steam, atOrAbove: 100f),
        };
        var p = new Pixel { temperature = start };
        // The pixel keeps materialIndex 0, the only entry. The rows sit on both sides of a
        // threshold: 1200 - 700 = 500 is already Rock, 1200 - 699 = 501 is still Lava, while snow
        // at exactly 0 stays Snow because its change needs a value above 0.
        Assert.Equal(result, p.ChangeTemperatureBy(delta, [m]));
    }

    [Fact]
    public void A_change_of_state_takes_exactly_one_temperature()
    {
        // Neither call below may be accepted: the first names no threshold, the second names two.
        var sand = new PixelMaterial { id = PixelMaterialId.Sand };
        Assert.Throws<ArgumentException>(() => sand.TurnsInto(PixelMaterialId.Water));
        Assert.Throws<ArgumentException>(() => sand.TurnsInto(PixelMaterialId.Water, above: 0f, below: 100f));
    }

    [Fact]
    public void Burning_raises_the_temperature_in_proportion_to_itself_and_costs_health()
    {
        // Melting at -273 and boiling at 1e6 keep the wood far from any change of state, so only
        // heat and health are observed.
        var wood = new PixelMaterial { id = PixelMaterialId.Wood, behaviour0 = PixelBehaviour.Static, heatSensitivity = 0.5f, startTemperature = 20f, meltingTemperature = -273f, boilingTemperature = 1e6f };
        var cold = new Pixel { temperature = 0f, health = 100f };
        cold.Burn(0.1f, [wood]);
        // The rise is proportional to the current temperature, so a pixel at 0 does not warm up by
        // burning.
        Assert.Equal(0f, cold.temperature);
        // Health still falls at temperature 0, because the loss is then based on startTemperature:
        // 0.5 * 20 * 0.1 = 1, leaving 99.
        Assert.Equal(100f - (0.5f * 20f * 0.1f), cold.health, 4);

        var hot = new Pixel { temperature = 100f, health = 1f };
        hot.Burn(1f, [wood]);
        // One whole second adds twice the temperature: 100 + 200 = 300.
        Assert.Equal(300f, hot.temperature);
        // Even the loss at the start temperature, 0.5 * 20 * 1 = 10, exceeds the health of 1, so
        // health must stop at 0 and not go negative.
        Assert.Equal(0f, hot.health);
    }

    /// <summary>
    /// The limit of 20 is exclusive, so 25.7 gives 19 and -100 gives -19. Fractions are cut toward
    /// zero, so -3.9 gives -3, and NaN counts as no movement.
    /// </summary>
    [Theory]
    [InlineData(25.7f, 19)]
    [InlineData(-3.9f, -3)]
    [InlineData(-100f, -19)]
    [InlineData(float.NaN, 0)]
    public void Delta_is_truncated_and_clamped_below_the_limit(float delta, int expected) =>
        Assert.Equal(expected, new Pixel { deltaX = delta }.GetDeltaXInt(20));

    [Fact]
    public void The_behaviour_guard_disables_every_slot()
    {
        // The second slot alone would make this material move; an empty first slot must switch it
        // off as well.
        var slot0Empty = new PixelMaterial { behaviour0 = PixelBehaviour.None, behaviour1 = PixelBehaviour.MoveLikeSand, gravityScale = 1f, density = 5f };
        var staticSand = new PixelMaterial { behaviour0 = PixelBehaviour.MoveLikeSand, sandIsStatic = true, gravityScale = 1f, density = 5f };
        var sand = Sand();
        // Lighter than the static sand's 5, so the swap checked below from the static side can't
        // be refused because of density.
        sand.density = 3f;
        PixelMaterial[] table = [PixelMaterials.GetDefaultMaterial(), slot0Empty, staticSand, sand];
        var a = new Pixel { materialIndex = 1, hasValue = 1 };
        var s = new Pixel { materialIndex = 2, hasValue = 1 };
        var other = new Pixel { materialIndex = 3, hasValue = 1 };

        Assert.False(a.IsMovable(table));
        Assert.False(a.IsAffectedByGravity(table));
        Assert.False(s.IsMovable(table));
        // Being static stops movement only; the pixel can still be combined with.
        Assert.True(s.IsValidCombineTarget(table));
        Assert.False(s.IsDenserThanAndCanBeSwappedWith(other, table));
        Assert.False(other.IsDenserThanAndCanBeSwappedWith(s, table));
        // A flowSpeed of 35 is capped at 20 when read.
        Assert.Equal(20, new PixelMaterial { flowSpeed = 35 }.GetFlowSpeed());
    }

    /// <summary>
    /// Darkening subtracts 20 or 40 from red, green and blue, stops at 0 and leaves alpha alone:
    /// (100, 10, 50) minus 20 gives (80, 0, 30). The Color0 rows take their alpha from color0 too,
    /// hence 255 instead of 200.
    /// </summary>
    public static TheoryData<PixelColorStrategy, float, Rgba32> Strategies => new()
    {
        { PixelColorStrategy.FromImage, 1f, new Rgba32(100, 10, 50, 200) },
        { PixelColorStrategy.FromImageDarken20, 1f, new Rgba32(80, 0, 30, 200) },
        { PixelColorStrategy.FromImageDarken40, 1f, new Rgba32(60, 0, 10, 200) },
        { PixelColorStrategy.FromImageDarken40, 0f, new Rgba32(100, 10, 50, 200) },
        { PixelColorStrategy.Color0, 1f, new Rgba32(30, 200, 50, 255) },
        { PixelColorStrategy.Color0Darken20, 0f, new Rgba32(30, 200, 50, 255) },
        { PixelColorStrategy.Color0Darken40, 1f, new Rgba32(0, 160, 10, 255) },
    };

    [Theory]
    [MemberData(nameof(Strategies))]
    public void Colour_strategies_keep_replace_or_darken_without_going_below_zero(PixelColorStrategy strategy, float ratio, Rgba32 expected)
    {
        // A ratio of 1 always darkens and a ratio of 0 never does, so the expected colours don't
        // depend on the generator's seed.
        var m = new PixelMaterial { colorStrategy = strategy, colorDarkenChanceRatio = ratio, color0 = new Rgba32(30, 200, 50, 255) };
        var p = new Pixel { r = 100, g = 10, b = 50, a = 200 };
        var rnd = XorShiftRandom.FromIndex(3);
        var before = rnd.state;
        m.SetPixelColors(ref p, ref rnd);
        Assert.Equal(expected, new Rgba32(p.r, p.g, p.b, p.a));
        // Darkening strategies draw even when the ratio is 0; the others do not draw.
        var draws = strategy is PixelColorStrategy.FromImage or PixelColorStrategy.Color0;
        // The flag is true for the two plain strategies, and those are the ones that must leave
        // the state as it was. An extra or missing draw would shift the random numbers of whatever
        // uses the generator next.
        Assert.Equal(draws, rnd.state == before);
    }

    [Fact]
    public void Factory_keeps_the_material_of_an_empty_pixel_and_starts_sand_falling()
    {
        var sand = Sand();
        // Asks for a sleeping start, to show below that sand is marked falling all the same.
        sand.startsAwake = 0;
        sand.startHealth = 7f;
        sand.colorInImage = new Rgba32(1, 2, 3, 4);
        PixelMaterial[] table = [PixelMaterials.GetDefaultMaterial(), sand, new PixelMaterial { id = PixelMaterialId.Sand }];
        var rnd = XorShiftRandom.FromIndex(1);

        var p = PixelFactory.CreatePixel(4, -2, isEmpty: true, isLoaded: true, table, PixelMaterialId.Sand, ref rnd);
        // The id lookup takes the last match; only entry 1 moves.
        Assert.Equal(2, p.materialIndex);
        var q = PixelFactory.CreatePixel(4, -2, 9, 9, 9, 9, isEmpty: true, isLoaded: true, table, 1, ref rnd);
        // The pixel is empty, yet it keeps material 1 and its start health of 7; only hasValue is
        // 0. It is both falling and at a sleepCounter of 30.
        Assert.Equal((1, 0, 1, 1, 30, 7f), (q.materialIndex, q.hasValue, q.isLoaded, q.isFreeFalling, q.sleepCounter, q.health));
        Assert.Equal((4, -2, 0, 0), (q.x, q.y, q.simulationScheduled, q.dynamicObjectId));
        // An index outside the table falls back to entry 0, and so does an id that no entry has,
        // as in the next check.
        Assert.Equal(0, PixelFactory.CreatePixel(0, 0, 1, 1, 1, 1, false, true, table, -5, ref rnd).materialIndex);
        Assert.Equal(0, PixelFactory.CreatePixel(0, 0, false, true, table, PixelMaterialId.Lava, ref rnd).materialIndex);
    }

    [Fact]
    public void XorShift_follows_its_unsigned_arithmetic()
    {
        var rnd = new XorShiftRandom(1);
        // The first number is the seed itself: Advance returns the current state and then steps
        // it.
        Assert.Equal([1u, 270369u, 67634689u, 2647435461u], new[] { rnd.Advance(), rnd.Advance(), rnd.Advance(), rnd.Advance() });

        Assert.Equal(0x0B9FF5ADu, XorShiftRandom.WangHash(62));
        var fromIndex = XorShiftRandom.FromIndex(0);
        // The first draw for index 0 is one xorshift step on from the hash of 62 checked above, so
        // FromIndex hashes the index plus an offset and steps once before use.
        Assert.Equal([0x506FC838u, 0x847B0D0Cu, 0x5E8503C1u], new[] { fromIndex.Advance(), fromIndex.Advance(), fromIndex.Advance() });
        var again = XorShiftRandom.FromIndex(12345);
        Assert.Equal(0x3B864D52u, again.Advance());

        var draws = XorShiftRandom.FromIndex(9);
        for (var i = 0; i < 2000; i++)
        {
            var below = draws.DrawBelow(7u);
            var f = draws.DrawFloat();
            Assert.InRange(below, 0u, 6u);
            // The upper bound is the largest float below 1, so a draw compared with a chance of 1
            // always passes.
            Assert.InRange(f, 0f, 0.99999994f);
        }
        // The highest possible state must still map below the limit, which for a limit of 1 leaves
        // only 0.
        Assert.Equal(0u, new XorShiftRandom(uint.MaxValue).DrawBelow(1u));
    }

    private static unsafe byte[] Bytes(Pixel[] pixels)
    {
        // The array is pinned only inside this block, so the bytes are copied out before it ends.
        fixed (Pixel* p = pixels)
        {
            return new ReadOnlySpan<byte>(p, pixels.Length * sizeof(Pixel)).ToArray();
        }
    }
}
