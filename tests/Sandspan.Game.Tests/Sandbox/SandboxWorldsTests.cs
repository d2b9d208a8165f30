/*
 * Covers the small and the big sandbox world: choosing one, emptying it, and saving and loading
 * creations that carry their size with them. A change of size loads another world, so WaitForWorld
 * must follow before the scene's size or cells are read; emptying or loading within the same size
 * takes effect in the world already there and can be checked at once. Pictures and material counts
 * serve as the measure of what a world holds.
 */
using Sandspan.Engine.Input;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;
using Sandspan.Game.Sandbox;
using Sandspan.Sand.Pixels;

namespace Sandspan.Game.Tests.Sandbox;

/// <summary>The two world sizes: picked at the opening or for a new world, and kept by the creations.</summary>
public sealed class SandboxWorldsTests
{
    [Fact]
    public void The_opening_card_starts_the_big_world_with_its_calm_picture_and_N_makes_an_empty_world_of_either_size()
    {
        using var s = new SandboxScene();
        s.Controller.StartWith(SandboxWorldSize.Big);
        s.WaitForWorld();
        Assert.Equal(SandboxWorldSize.Big, s.Size);
        Assert.Equal((1920, 1080), (s.World.ViewportWidth, s.World.ViewportHeight));
        var counts = s.Counts();
        // Lower bounds only: they show that the big world opens with a full landscape, without
        // tying the test to the exact picture.
        Assert.True(counts[s.IndexOf(PixelMaterialId.Rock)] > 100_000 && counts[s.IndexOf(PixelMaterialId.Water)] > 10_000 && counts[s.IndexOf(PixelMaterialId.Wood)] > 1000);

        // The same size empties the world, which Ctrl+Z brings back.
        s.Headless.TapKey(KeyCode.N);
        Assert.True(s.Controller.newWorldCard!.IsOpen);
        s.ClickButton(SandboxCard.SizeButtonPrefix + SandboxWorldSize.Big.Name);
        // Index 0 is the empty material, so this says that all 1920 x 1080 cells are empty.
        Assert.Equal(s.Size.Width * s.Size.Height, s.Counts()[0]);
        s.Chord(KeyCode.Z);
        // The count of wood stands in for the whole picture: it was zero after the clearing and
        // must be back to exactly what it was.
        Assert.Equal(counts[s.IndexOf(PixelMaterialId.Wood)], s.Counts()[s.IndexOf(PixelMaterialId.Wood)]);

        // The other size is a world of its own, empty.
        s.Headless.TapKey(KeyCode.N);
        s.ClickButton(SandboxCard.SizeButtonPrefix + SandboxWorldSize.Small.Name);
        s.WaitForWorld();
        Assert.Equal(SandboxWorldSize.Small, s.Size);
        Assert.Equal(s.Size.Width * s.Size.Height, s.Counts()[0]);
        Assert.False(s.Controller.CardOpen);
    }

    [Fact]
    public void A_big_world_creation_saves_and_loads_back_exactly_and_loads_into_a_big_world_from_the_small_one()
    {
        using var s = new SandboxScene(SandboxWorldSize.Big, width: 1280, height: 720);
        s.Headless.TapKey(KeyCode.Home);
        s.Headless.TapKey(KeyCode.RightBracket);
        foreach (var (id, k) in new[] { PixelMaterialId.Sand, PixelMaterialId.Lava, PixelMaterialId.Acid, PixelMaterialId.Steam }.Select((id, k) => (id, k)))
        {
            s.ClickMaterial(id);
            // Each material gets its own stretch of the sky: k = 0 draws from 200 to 400, k = 1
            // from 600 to 800, and k = 3 ends at 1600, inside the width of 1920.
            s.Headless.Drag(s.ToScreen(200 + (k * 400), 900), s.ToScreen(400 + (k * 400), 950), steps: 3);
        }
        s.Headless.Step(10);
        s.Chord(KeyCode.S);
        var file = Assert.Single(Directory.GetFiles(s.CreationsFolder));
        using (var saved = Texture2D.FromPngFile(file))
        {
            Assert.Equal((1920, 1080), (saved.width, saved.height));
        }
        var savedPicture = SandboxCreations.Read(file, s.Materials).Picture!;
        s.Headless.StepSeconds(2);
        // The running world must have moved away from the saved picture, or the load below could
        // do nothing and still pass.
        Assert.NotEqual(savedPicture, s.Picture());

        Assert.True(s.Controller.LoadCreation(file));
        // No frame runs between the load and this comparison, so the picture has to match exactly.
        Assert.Equal(savedPicture, s.Picture());

        // From a small world, the creation brings its own size along.
        s.Controller.NewWorld(SandboxWorldSize.Small);
        s.WaitForWorld();
        Assert.Equal(SandboxWorldSize.Small, s.Size);
        Assert.True(s.Controller.LoadCreation(file));
        s.WaitForWorld();
        Assert.Equal(SandboxWorldSize.Big, s.Size);
        // The world ran a few steps since it loaded with the creation, which moved a few grains.
        var moved = savedPicture.Zip(s.Picture()).Count(p => p.First != p.Second);
        // Up to half a percent may differ: with 1920 x 1080 cells that is fewer than 10,368.
        Assert.True(moved < savedPicture.Length / 200, $"{moved} cells differ");
        Assert.StartsWith("Loaded " + Path.GetFileName(file) + " into a world of 1920 x 1080", s.Controller.LastMessage);
    }

    [Fact]
    public void The_load_panel_shows_creations_of_both_sizes_and_refuses_any_other()
    {
        using var s = new SandboxScene();
        Directory.CreateDirectory(s.CreationsFolder);
        File.WriteAllBytes(Path.Combine(s.CreationsFolder, "big.png"), Texture2D.EncodePng(new Rgba32[1920 * 1080], 1920, 1080));
        // The odd picture has the big world's width and the small world's height, so each side is
        // valid alone and only the pair is wrong.
        File.WriteAllBytes(Path.Combine(s.CreationsFolder, "odd.png"), Texture2D.EncodePng(new Rgba32[1920 * 840], 1920, 840));
        var small = s.Controller.SaveCreation()!;

        s.Chord(KeyCode.O);
        var panel = s.Controller.creationsPanel!;
        Assert.Equal(3, panel.Files.Count);
        // All three files are listed, but the one of the wrong size gets a tile without a picture.
        Assert.Equal(2, panel.tileImages.Count(i => i.sprite is not null));

        Assert.False(s.Controller.LoadCreation(Path.Combine(s.CreationsFolder, "odd.png")));
        Assert.Equal("That picture is 1920 x 840 pixels; a creation is 960 x 840 or 1920 x 1080.", s.Controller.LastMessage);
        // A refused file leaves the sandbox able to load a valid creation straight after.
        Assert.True(s.Controller.LoadCreation(small));
    }
}
