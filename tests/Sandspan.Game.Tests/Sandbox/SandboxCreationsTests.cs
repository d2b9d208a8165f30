/*
 * Checks saving the sandbox world as a PNG and loading it back: keyboard chords, the load panel,
 * exact pixels, refused pictures and what the folder listing leaves out. Each test builds its own
 * SandboxScene, acts through simulated input or straight on the controller, then reads the result
 * from the creations folder, LastMessage and the world. Pictures are compared through Picture(), a
 * flat array whose row 0 is the world's bottom row. Stepping the host lets grains move, so exact
 * comparisons take their snapshot and run the load with no step in between.
 */
using Sandspan.Engine.Input;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;
using Sandspan.Game.Sandbox;
using Sandspan.Sand.Pixels;
using Sandspan.TestSupport;

namespace Sandspan.Game.Tests.Sandbox;

public sealed class SandboxCreationsTests
{
    /// <summary>
    /// The round-trip test draws one stroke per entry and later looks for each entry's colour in
    /// the saved PNG, so a material added here is covered by both halves. The position in the array
    /// also decides where the stroke lands.
    /// </summary>
    private static readonly PixelMaterialId[] Drawable =
    [
        PixelMaterialId.Sand, PixelMaterialId.Water, PixelMaterialId.Wood, PixelMaterialId.Oil, PixelMaterialId.Acid,
        PixelMaterialId.Lava, PixelMaterialId.Snow, PixelMaterialId.Rock, PixelMaterialId.Steam,
    ];

    /// <summary>
    /// Equal counts alone would allow grains to wander, and few moved pixels alone would allow slow
    /// loss, so both are checked. The limit is one hundredth of the filled pixels, in whole
    /// numbers: 250 filled pixels would allow 2 changes.
    /// </summary>
    [Fact]
    public void The_starting_picture_keeps_every_material_and_hardly_moves_over_ten_seconds()
    {
        using var s = new SandboxScene();
        var counts = s.Counts();
        var picture = s.Picture();

        s.Headless.StepSeconds(10);

        Assert.Equal(counts, s.Counts());
        var filled = picture.Count(c => c.A != 0);
        var moved = picture.Zip(s.Picture()).Count(p => p.First != p.Second);
        Assert.True(moved <= filled / 100, $"{moved} of {filled} pixels changed");
    }

    /// <summary>
    /// A quick chord reaches the game between two frames: all of it in one, or Ctrl alone in the
    /// first and the letter with both releases in the next (the window reports presses before releases).
    /// </summary>
    [Theory]
    [InlineData(KeyCode.LeftControl, false)]
    [InlineData(KeyCode.RightControl, false)]
    [InlineData(KeyCode.LeftControl, true)]
    [InlineData(KeyCode.RightControl, true)]
    public void Ctrl_S_and_ctrl_O_sent_as_quick_chords_still_save_and_open(KeyCode control, bool controlAloneInFirstFrame)
    {
        using var s = new SandboxScene();

        Chord(KeyCode.S);
        Assert.Single(Directory.GetFiles(s.CreationsFolder));

        Chord(KeyCode.O);
        Assert.True(s.Controller.creationsPanel!.IsOpen);

        // Both releases are queued before the last step, so by the end of that frame neither key
        // is held any more. A shortcut that looked only at which keys are still down would miss
        // the chord.
        void Chord(KeyCode key)
        {
            s.Headless.KeyDown(control);
            if (controlAloneInFirstFrame)
            {
                s.Headless.Step();
            }
            s.Headless.KeyDown(key);
            s.Headless.KeyUp(key);
            s.Headless.KeyUp(control);
            s.Headless.Step();
        }
    }

    [Fact]
    public void A_drawn_world_with_every_material_saved_with_ctrl_S_is_listed_and_loads_back_pixel_for_pixel()
    {
        using var s = new SandboxScene();
        // Strokes start 11 cells apart and run 6 cells: the first from 328 to 334, the second from
        // 339 to 345. The 5 cells between ends leave room for the brush, so one material does not
        // paint over its neighbour.
        for (var k = 0; k < Drawable.Length; k++)
        {
            s.ClickMaterial(Drawable[k]);
            var x = 328 + (k * 11);
            s.Headless.Drag(s.ToScreen(x, 542), s.ToScreen(x + 6, 542), steps: 2);
        }
        // Empty is picked like any other material, so this stroke erases through the ordinary
        // drawing path and the saved picture holds erased cells too.
        s.ClickMaterial(PixelMaterialId.Empty);
        s.Headless.Drag(s.ToScreen(350, 380), s.ToScreen(360, 380), steps: 2);

        s.Headless.KeyDown(KeyCode.LeftControl);
        s.Headless.TapKey(KeyCode.S);
        s.Headless.KeyUp(KeyCode.LeftControl);

        var file = Assert.Single(Directory.GetFiles(s.CreationsFolder));
        Assert.Matches(@"^creation-\d{8}-\d{6}\.png$", Path.GetFileName(file));
        Assert.StartsWith("Saved creations/creation-", s.Controller.LastMessage);
        using var saved = Texture2D.FromPngFile(file);
        Assert.Equal((960, 840), (saved.width, saved.height));
        // This array is the reference for the rest of the test. It is compared directly with
        // Picture(), so decoding the PNG must give the same row order and the same value for empty
        // cells as capturing the world does.
        var savedPixels = saved.GetPixels32();
        foreach (var id in Drawable)
        {
            Assert.Contains(s.ColourOf(id), savedPixels);
        }

        // The world moves on and is drawn over; the load panel brings the saved one back.
        s.ClickMaterial(PixelMaterialId.Sand);
        s.Headless.Drag(s.ToScreen(340, 480), s.ToScreen(460, 480), steps: 4);
        s.Headless.StepSeconds(1);
        // Without this check a load that did nothing could still pass the final comparison.
        Assert.NotEqual(savedPixels, s.Picture());

        s.Headless.KeyDown(KeyCode.LeftControl);
        s.Headless.TapKey(KeyCode.O);
        s.Headless.KeyUp(KeyCode.LeftControl);
        var panel = s.Controller.creationsPanel!;
        Assert.True(panel.IsOpen);
        Assert.Equal([file], panel.Files);
        Assert.NotNull(panel.tileImages[0].sprite);
        Assert.Equal(Path.GetFileNameWithoutExtension(file), panel.tileNames[0].text);
        // The click runs frames of its own, in which the loaded world can already move, so only
        // the panel and the message are checked after it. The exact pixels are compared after the
        // direct load below.
        s.Click(panel.tiles[0]);
        Assert.False(panel.IsOpen);
        Assert.StartsWith("Loaded creation-", s.Controller.LastMessage);

        // Straight after a load, before the next step moves anything, the world is the saved one.
        Assert.True(s.Controller.LoadCreation(file));
        Assert.Equal(savedPixels, s.Picture());
    }

    [Fact]
    public void A_hand_made_picture_with_two_materials_on_black_loads_with_black_as_empty()
    {
        using var s = new SandboxScene();
        var e = s.Size;
        var rock = s.ColourOf(PixelMaterialId.Rock);
        var water = s.ColourOf(PixelMaterialId.Water);
        var painted = new Rgba32[e.Width * e.Height];
        for (var y = 0; y < e.Height; y++)
        {
            for (var x = 0; x < e.Width; x++)
            {
                // The rock test comes first, so water only gets rows 100 to 199 of its columns:
                // (300, 50) is rock, (300, 150) is water and (300, 250) is black.
                painted[(y * e.Width) + x] = y < 100 ? rock : x is >= 200 and < 400 && y < 200 ? water : Rgba32.Black;
            }
        }
        Directory.CreateDirectory(s.CreationsFolder);
        var file = Path.Combine(s.CreationsFolder, "painted.png");
        File.WriteAllBytes(file, Texture2D.EncodePng(painted, e.Width, e.Height));

        Assert.True(s.Controller.LoadCreation(file), s.Controller.LastMessage);

        // Counted with no step after the load, before the water can flow. Of 806400 cells, 96000
        // are rock and 20000 water, which leaves 690400 for index 0.
        var counts = s.Counts();
        var materials = s.Materials;
        Assert.Equal(e.Width * 100, counts[Array.FindIndex(materials, m => m.id == PixelMaterialId.Rock)]);
        Assert.Equal(200 * 100, counts[Array.FindIndex(materials, m => m.id == PixelMaterialId.Water)]);
        Assert.Equal((e.Width * e.Height) - (e.Width * 100) - (200 * 100), counts[0]);
        // Guards the row order, which the counts cannot see: loaded upside down, this cell would
        // come from row 689, which is black.
        Assert.Equal(PixelMaterialId.Water, materials[s.MaterialAt(300, 150)].id);
    }

    /// <summary>
    /// The first value picks the bytes in the test's switch, the second is a part of the message
    /// expected. The position in the first message counts rows from the top: array index 5 is x 5
    /// in the bottom row, and 840 - 1 - 0 gives 839.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "unknown colour", "no material (the first at 5, 839: #FF0000)" },
        { "wrong size", "is 320 x 280 pixels; a creation is 960 x 840" },
        { "damaged", "damaged" },
        { "not a picture", "not a PNG picture" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_picture_that_is_no_creation_is_refused_with_a_message_and_the_world_stays_as_it_is(string kind, string message)
    {
        using var s = new SandboxScene();
        var e = s.Size;
        var sand = s.ColourOf(PixelMaterialId.Sand);
        var picture = Enumerable.Repeat(sand, e.Width * e.Height).ToArray();
        picture[5] = new Rgba32(255, 0, 0);
        var png = Texture2D.EncodePng(picture, e.Width, e.Height);
        // Cutting the PNG in half keeps its signature at the start, so it is still recognised as a
        // PNG and fails later, as damaged. The plain words have no signature and take the other
        // message. Any kind not named here also falls to the words.
        var bytes = kind switch
        {
            "unknown colour" => png,
            "wrong size" => Texture2D.EncodePng(new Rgba32[320 * 280], 320, 280),
            "damaged" => png[..(png.Length / 2)],
            _ => "just some words"u8.ToArray(),
        };
        Directory.CreateDirectory(s.CreationsFolder);
        var file = Path.Combine(s.CreationsFolder, "picture.png");
        File.WriteAllBytes(file, bytes);
        // Taken after the scene has settled and with no step before the comparison, so any
        // difference comes from the refused load.
        var before = s.Picture();

        Assert.False(s.Controller.LoadCreation(file));

        Assert.Contains(message, s.Controller.LastMessage);
        Assert.True(s.Controller.messagePanel!.activeSelf);
        Assert.Equal(before, s.Picture());
    }

    [Fact]
    public void The_load_panel_lists_only_the_pictures_directly_in_the_creations_folder()
    {
        using var s = new SandboxScene();
        // Every decoy except the text file is a true copy of this picture or a link to one, so it
        // can only be left out for where it is or what it is, not for its content.
        var saved = s.Controller.SaveCreation()!;
        Directory.CreateDirectory(Path.Combine(s.CreationsFolder, "inner"));
        File.Copy(saved, Path.Combine(s.CreationsFolder, "inner", "hidden.png"));
        File.WriteAllText(Path.Combine(s.CreationsFolder, "notes.txt"), "not a picture");
        var outside = Path.Combine(s.DataPath, "outside.png");
        File.Copy(saved, outside);
        File.CreateSymbolicLink(Path.Combine(s.CreationsFolder, "link.png"), outside);

        s.ClickButton(SandboxSceneBuilder.LoadButtonName);

        Assert.Equal([saved], s.Controller.creationsPanel!.Files);
    }

    [Fact]
    public async Task A_fifo_named_like_a_picture_in_creations_is_skipped_with_one_log_line_and_ctrl_O_opens_at_once()
    {
        // Where FIFOs cannot be made the test returns early and counts as passed.
        if (!SpecialFiles.Supported)
        {
            return;
        }
        using var s = new SandboxScene();
        var saved = s.Controller.SaveCreation()!;
        var fifo = Path.Combine(s.CreationsFolder, "zz-fifo.png");
        SpecialFiles.MakeFifo(fifo);

        Assert.Equal([saved], s.Controller.Creations.List());
        Assert.Equal(1, s.Headless.Host.Log.CountOf("zz-fifo.png (a FIFO)"));

        // Opened for reading, a FIFO would wait for a writer: it is refused before that.
        var materials = s.Materials;
        // A blocking open would hang the whole run, so the read goes to a worker and the wait ends
        // in a TimeoutException after 30 seconds. The materials are fetched beforehand to keep the
        // worker away from the scene.
        var read = await Task.Run(() => SandboxCreations.Read(fifo, materials)).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Contains("not a file", read.Problem);

        s.Headless.KeyDown(KeyCode.LeftControl);
        s.Headless.TapKey(KeyCode.O);
        s.Headless.KeyUp(KeyCode.LeftControl);
        Assert.True(s.Controller.creationsPanel!.IsOpen);
        Assert.Equal([saved], s.Controller.creationsPanel.Files);
    }

    [Fact]
    public void A_loaded_creation_is_what_the_world_simulates_and_shows_from_then_on()
    {
        using var s = new SandboxScene();
        var e = s.Size;
        var rock = s.ColourOf(PixelMaterialId.Rock);
        var sand = s.ColourOf(PixelMaterialId.Sand);
        var painted = new Rgba32[e.Width * e.Height];
        for (var i = 0; i < painted.Length; i++)
        {
            var y = i / e.Width;
            // Rock fills rows 0 to 299. The sand block is 100 cells wide and 20 high, 2000 grains,
            // and starts 300 rows above the rock; the rest is transparent.
            painted[i] = y < 300 ? rock : y is >= 600 and < 620 && i % e.Width is >= 400 and < 500 ? sand : default;
        }
        Directory.CreateDirectory(s.CreationsFolder);
        var file = Path.Combine(s.CreationsFolder, "rock.png");
        File.WriteAllBytes(file, Texture2D.EncodePng(painted, e.Width, e.Height));

        Assert.True(s.Controller.LoadCreation(file), s.Controller.LastMessage);
        s.Headless.StepSeconds(2);

        // The sand fell onto the rock, and nothing of the world before came back.
        var now = s.Picture();
        // Skipping 600 rows leaves the sand's starting rows and all above them, which must now be
        // empty. Skipping 300 leaves everything above the rock, where all 2000 grains must still
        // be found.
        Assert.Equal(0, now.Skip(600 * e.Width).Count(c => c.A != 0));
        Assert.Equal(2000, now.Skip(300 * e.Width).Count(c => c == sand));
        Assert.Equal(painted.Take(300 * e.Width), now.Take(300 * e.Width));
    }
}
