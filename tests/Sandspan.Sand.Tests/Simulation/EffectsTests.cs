/*
 * Checks what a single step does to a pixel apart from moving it: heat exchange, burning, boiling,
 * self-damage and corrosion. The tests place a few pixels over the stone floor that Bench lays,
 * set temperature or health through the returned reference, run one step and read the cells back.
 * Expected values are worked out from the fixed time step of 1/60 s. Changes to the material table
 * come before Bench is called, because the buffer builds its native materials from the table in
 * its constructor.
 */
using Sandspan.Sand.Pixels;
using static Sandspan.Sand.Tests.Simulation.TestMaterials;

namespace Sandspan.Sand.Tests.Simulation;

public class EffectsTests
{
    private static SimBuffer Bench(PixelMaterial[]? table = null)
    {
        var sim = new SimBuffer(14, 10, table);
        sim.Fill(0, 1, 13, 1, Stone);
        return sim;
    }

    /// <summary>
    /// A difference of 0.5 degrees is left alone, while one of 5 is exchanged. The stones start
    /// asleep at a counter of 30 and show how far waking reaches: two columns from the metal is
    /// woken, three is not.
    /// </summary>
    [Theory]
    [InlineData(20f, 20.5f, false)]
    [InlineData(25f, 20f, true)]
    [InlineData(15f, 20f, true)]
    public void A_pixel_drifts_toward_the_world_temperature_and_keeps_its_surroundings_awake(float temperature, float world, bool exchanges)
    {
        var table = Create();
        table[Metal].heatConductivity = 1f;
        using var sim = Bench(table);
        sim.WorldTemperature = world;
        sim.Place(5, 5, Metal).temperature = temperature;
        sim.Place(7, 5, Stone).sleepCounter = 30;
        sim.Place(8, 5, Stone).sleepCounter = 30;

        sim.Step();

        // Half of the conductivity acts against the world: 25 degrees in a world of 20 becomes 25
        // - 5 / 60 * 0.5, about 24.958.
        var expected = exchanges ? temperature + (world - temperature) * sim.FixedDeltaTime * 1f * 0.5f : temperature;
        Assert.Equal(expected, sim[5, 5].temperature);
        Assert.Equal(exchanges, sim[7, 5].sleepCounter < 30);
        Assert.Equal(30, sim[8, 5].sleepCounter);
    }

    /// <summary>
    /// Conductivity 6 moves 100 * 6 / 60 = 10 degrees from the heater to the metal; 0.06 moves 0.1.
    /// The world temperature equals the metal's expected result, so that no drift toward the world
    /// blurs the sum once the heat has been taken.
    /// </summary>
    [Theory]
    [InlineData(6f, 10f, 10f, 90f, true)]
    [InlineData(0.06f, 0.1f, 0.1f, 99.9f, false)]
    public void A_pixel_takes_heat_from_a_conducting_neighbour_at_its_own_conductivity(
        float conductivity, float world, float expectedPixel, float expectedNeighbour, bool neighbourhoodWoken)
    {
        var table = Create();
        table[Metal].heatConductivity = conductivity;
        using var sim = Bench(table);
        sim.WorldTemperature = world;
        sim.Place(5, 5, Metal).temperature = 0f;
        ref var heater = ref sim.Place(6, 5, Heater);
        heater.temperature = 100f;
        heater.sleepCounter = 30;
        sim.Place(8, 5, Stone).sleepCounter = 30;

        sim.Step();

        Assert.Equal(expectedPixel, sim[5, 5].temperature, 3);
        Assert.Equal(expectedNeighbour, sim[6, 5].temperature, 3);
        // This stone is three columns from the metal but two from the heater, so waking has to
        // spread from the neighbour that lost heat. A change of 0.1 degrees is too small to wake
        // it.
        Assert.Equal(neighbourhoodWoken, sim[8, 5].sleepCounter < 30);
    }

    /// <summary>
    /// The exchange of the previous test would move 0.5 * 6 / 60 = 0.05 degrees here, enough to
    /// fail these exact comparisons.
    /// </summary>
    [Fact]
    public void Neighbours_without_heat_transfer_exchange_no_heat()
    {
        var table = Create();
        table[Metal].heatConductivity = 6f;
        using var sim = Bench(table);
        sim.WorldTemperature = 0f;
        sim.Place(5, 5, Metal).temperature = 0f;
        sim.Place(6, 5, Metal).temperature = 0.5f;

        sim.Step();

        Assert.Equal(0f, sim[5, 5].temperature);
        Assert.Equal(0.5f, sim[6, 5].temperature);
    }

    /// <summary>
    /// Ignition includes the limit itself: 100 degrees burns and 99.9 does not. At 100 degrees the
    /// step costs about 1.39 health, so a pixel with 0.5 left is removed while its cell stays
    /// loaded.
    /// </summary>
    [Theory]
    [InlineData(100f, 100f, true, false)]
    [InlineData(100f, 0.5f, true, true)]
    [InlineData(99.9f, 100f, false, false)]
    public void A_flammable_pixel_at_its_ignition_temperature_burns_to_fire_colours_or_to_nothing(
        float temperature, float health, bool burns, bool dies)
    {
        using var sim = Bench();
        ref var wood = ref sim.Place(5, 5, Wood);
        wood.temperature = temperature;
        wood.health = health;
        // Copied now, because wood refers to the buffer cell that the step overwrites.
        var color = (wood.r, wood.g, wood.b);

        sim.Step();

        var p = sim[5, 5];
        if (dies)
        {
            Assert.Equal(0, p.hasValue);
            Assert.Equal(1, p.isLoaded);
            return;
        }
        Assert.Equal(Wood, p.materialIndex);
        if (!burns)
        {
            Assert.Equal(color, (p.r, p.g, p.b));
            Assert.Equal(temperature, p.temperature);
            return;
        }
        Assert.Equal(temperature + 2f * temperature * sim.FixedDeltaTime, p.temperature, 3);
        var fire = new[] { (255, 0, 0), (255, 255, 0), (255, 150, 0) };
        Assert.Contains(((int)p.r, (int)p.g, (int)p.b), fire);
        // Damage follows the temperature after this step's heating: 100 rises to 103.33, and 83.33
        // / 60 gives 1.389. The temperature before heating would give 1.333, which the three
        // decimals tell apart.
        Assert.Equal(health - (1f * Math.Abs(20f - p.temperature) * sim.FixedDeltaTime), p.health, 3);
    }

    /// <summary>
    /// Each seed gets a fresh bench and one step, so the colour depends on the seed alone. The
    /// exact count of three also fails if unburnt wood or a fourth colour turns up.
    /// </summary>
    [Fact]
    public void Burning_pixels_flicker_through_all_three_fire_colours()
    {
        var seen = new HashSet<(byte, byte, byte)>();
        for (uint seed = 1; seed <= 40; seed++)
        {
            using var sim = Bench();
            sim.Seed = seed;
            sim.Place(5, 5, Wood).temperature = 150f;
            sim.Step();
            var p = sim[5, 5];
            seen.Add((p.r, p.g, p.b));
        }
        Assert.Equal(3, seen.Count);
    }

    /// <summary>
    /// Conductivity 60 cancels the time step, so one step takes the water halfway to the world:
    /// 99.5 + 100.5 * 0.5 = 149.75. With Empty as its gas the water stays a liquid at that
    /// temperature.
    /// </summary>
    [Theory]
    [InlineData(PixelMaterialId.Steam, true)]
    [InlineData(PixelMaterialId.Empty, false)]
    public void A_liquid_heated_to_its_boiling_point_becomes_a_fresh_pixel_of_its_gas(PixelMaterialId gas, bool boils)
    {
        var table = Create();
        table[Water].heatConductivity = 60f;
        table[Water].gasStateMaterialId = gas;
        using var sim = Bench(table);
        sim.WorldTemperature = 200f;
        // Walls on both sides keep the water from flowing off, so the result can be read at (5,
        // 2).
        sim.Place(4, 2, Stone);
        sim.Place(6, 2, Stone);
        ref var water = ref sim.Place(5, 2, Water);
        water.temperature = 99.5f;
        // Gives the old pixel a motion that the new gas pixel must not inherit.
        water.velocityX = 3f;

        sim.Step();

        var p = sim[5, 2];
        if (!boils)
        {
            Assert.Equal(Water, p.materialIndex);
            Assert.Equal(99.5f + (200f - 99.5f) * sim.FixedDeltaTime * 60f * 0.5f, p.temperature, 3);
            return;
        }
        var steam = table[Steam];
        Assert.Equal(Steam, p.materialIndex);
        Assert.Equal((1, 1), (p.hasValue, p.isLoaded));
        Assert.Equal(steam.startTemperature, p.temperature);
        Assert.Equal(steam.startHealth, p.health);
        Assert.Equal((0f, 0f), (p.velocityX, p.velocityY));
        Assert.Equal((steam.colorInImage.R, steam.colorInImage.G, steam.colorInImage.B), (p.r, p.g, p.b));
        Assert.Equal((5, 2), (p.x, p.y));
    }

    /// <summary>
    /// At 60 steps per second 0.05 gives 0.00083 per step, which is ignored, and 0.1 gives 0.00167,
    /// which counts. In the last row about 0.00033 health would remain, yet the pixel is removed;
    /// -1 marks that outcome.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 1f, 1f)]
    [InlineData(0.1f, 1f, 1f - 0.1f / 60f)]
    [InlineData(0.1f, 0.002f, -1f)]
    public void Self_damage_below_the_minimum_per_step_is_ignored_and_above_it_wears_the_pixel_out(
        float selfDamage, float health, float expectedHealth)
    {
        var table = Create();
        table[Metal].selfDamage = selfDamage;
        using var sim = Bench(table);
        sim.Place(5, 5, Metal).health = health;

        sim.Step();

        var p = sim[5, 5];
        if (expectedHealth < 0)
        {
            Assert.Equal(0, p.hasValue);
            return;
        }
        Assert.Equal(Metal, p.materialIndex);
        Assert.Equal(expectedHealth, p.health, 5);
    }

    // Upper pixel resting on a lower one; the corroder wears itself out by the same damage.
    [Theory]
    [InlineData(Acid, 100f, Wood, 1f, Inert, Acid, 99f)]
    [InlineData(Acid, 0.5f, Wood, 1f, Inert, Inert, 0f)]
    [InlineData(Acid, 100f, Wood, 5f, Acid, Wood, 4f)]
    [InlineData(Acid, 100f, Stone, 1f, Acid, Stone, 1f)]
    [InlineData(Acid, 100f, Acid, 1f, Acid, Acid, 1f)]
    [InlineData(TestMaterials.SandGrain, 1f, Acid, 100f, Acid, Inert, 0f)]
    public void Corrosion_on_contact_damages_both_and_the_survivor_takes_the_dead_pixels_cell(
        int upper, float upperHealth, int lower, float lowerHealth, int expectedUpper, int expectedLower, float expectedLowerHealth)
    {
        // Stones beside both cells pen the pair in, so that neither pixel can flow or slide away
        // before contact.
        using var sim = Bench();
        sim.Place(5, 2, lower).health = lowerHealth;
        sim.Place(5, 3, upper).health = upperHealth;
        sim.Place(4, 2, Stone);
        sim.Place(6, 2, Stone);
        sim.Place(4, 3, Stone);
        sim.Place(6, 3, Stone);

        sim.Step();

        var top = sim[5, 3];
        var bottom = sim[5, 2];
        // Inert stands for an empty cell here, whatever material index that cell still holds.
        Assert.Equal(expectedUpper, top.hasValue == 0 ? Inert : top.materialIndex);
        Assert.Equal(expectedLower, bottom.hasValue == 0 ? Inert : bottom.materialIndex);
        if (bottom.hasValue != 0)
        {
            Assert.Equal(expectedLowerHealth, bottom.health, 3);
        }
        // When acid eats the sand above it, it moves up into the freed cell. The expected health
        // covers only the lower cell, so the acid's own wear of 1 is checked here.
        if (expectedUpper == Acid && upper == TestMaterials.SandGrain)
        {
            Assert.Equal(99f, top.health, 3);
        }
    }
}
