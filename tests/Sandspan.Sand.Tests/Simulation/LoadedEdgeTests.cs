/*
 * Checks that an unloaded row acts as a floor: falling sand must stop on row 1, spread out and
 * leave row 0 empty. The test drops a block of 100 grains and counts the sand per row after 400
 * steps.
 */
namespace Sandspan.Sand.Tests.Simulation;

public class LoadedEdgeTests
{
    // The bottom row is not loaded: the loaded world ends there, as the board's floor does.
    private static SimBuffer BufferOnTheEdgeOfTheWorld()
    {
        var b = new SimBuffer(40, 30, margin: 0);
        for (var x = 0; x < b.Width; x++)
        {
            b.Unload(x, 0);
        }
        return b;
    }

    [Fact]
    public void Sand_landing_on_the_edge_of_the_loaded_world_comes_to_rest_and_piles_up()
    {
        using var b = BufferOnTheEdgeOfTheWorld();
        for (var y = 12; y < 22; y++)
        {
            for (var x = 15; x < 25; x++)
            {
                b.Place(x, y, TestMaterials.SandGrain, falling: true);
            }
        }
        b.Step(400);

        // The block is ten columns wide and ten rows high, so falling without spreading would put
        // exactly ten grains in rows 1 to 10. More in row 1 and fewer in row 10 prove that it
        // collapsed.
        var bottomRow = Enumerable.Range(0, b.Width).Count(x => b[x, 1].materialIndex == TestMaterials.SandGrain);
        var topOfBlock = Enumerable.Range(0, b.Width).Count(x => b[x, 10].materialIndex == TestMaterials.SandGrain);
        Assert.True(bottomRow > 10, $"the block did not spread: {bottomRow} grains on the floor");
        Assert.True(topOfBlock < 10, $"the block kept its square top: {topOfBlock} grains in row 10");
        Assert.All(Enumerable.Range(0, b.Width), x => Assert.Equal(0, b[x, 1].isFreeFalling));
        Assert.All(Enumerable.Range(0, b.Width), x => Assert.Equal(0, b[x, 0].hasValue));
    }
}
