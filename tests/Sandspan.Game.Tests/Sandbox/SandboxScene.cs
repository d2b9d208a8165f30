using Sandspan.Engine.Core;
using Sandspan.Engine.Hosting;
using Sandspan.Engine.Input;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.UI;
using Sandspan.Game.Sandbox;
using Sandspan.Game.Scenes;
using Sandspan.Sand.LevelLoading;
using Sandspan.Sand.Pixels;
using Sandspan.Sand.Support;
using Sandspan.Sand.World;
using Sandspan.TestSupport;

namespace Sandspan.Game.Tests.Sandbox;

/// <summary>
/// The sandbox scene in a headless host on a data folder of its own, its world of the size asked
/// for loaded and the opening card answered; deletes the folder after.
/// </summary>
internal sealed class SandboxScene : IDisposable
{
    public SandboxScene(SandboxWorldSize? size = null, int width = 540, int height = 960, int seed = 1)
    {
        DataPath = TestHosts.NewDataFolder();
        Headless = TestHosts.Headless(DataPath, seed: seed, width: width, height: height, registerScenes: GameScenes.Register);
        Headless.Host.Enter();
        SandboxSession.Current.Size = size ?? SandboxWorldSize.Small;
        Headless.LoadScene(SandboxSceneBuilder.SceneName);
        WaitForWorld();
        // The opening card offers the sizes; its X keeps the world as it is.
        Assert.True(Controller.howToCard!.IsOpen);
        Headless.Click(Headless.Host.FindObjectsOfType<Button>().Single(b => b.name == SandboxCard.CloseButtonName && b.gameObject.activeInHierarchy));
        Assert.False(Controller.CardOpen);
    }

    public string DataPath { get; }
    public HeadlessHost Headless { get; }
    public SandboxController Controller { get; private set; } = null!;
    public PixelWorld World { get; private set; } = null!;
    public string CreationsFolder => Path.Combine(DataPath, SandboxCreations.FolderName);
    public SandboxWorldSize Size => Controller.Size;

    public PixelMaterial[] Materials => LevelInfo.GetLoadedLevelInfo(World.Level)!.Materials!.Materials!;

    /// <summary>Runs until the (new) sandbox scene's world has loaded; the next scene's after a change of size.</summary>
    public void WaitForWorld()
    {
        Headless.Step();
        Controller = Headless.Host.FindObjectsOfType<SandboxController>().Single();
        // Part images convert on workers and are polled, so loading takes as many frames as the machine needs.
        Assert.True(Headless.RunUntil(() => Controller.CreationsReady && Controller.History is not null, 20_000), "the sandbox world did not load");
        // One more frame lays out the bars and puts the view where the sandbox opens.
        Headless.Step();
        World = Controller.World!;
    }

    /// <summary>The whole world as a level image, read the way a save reads it.</summary>
    public Rgba32[] Picture() => Controller.Painter!.Capture();

    /// <summary>Every cell of the world as the chunks hold it, byte for byte.</summary>
    public Pixel[] Cells()
    {
        var cells = new Pixel[Size.Width * Size.Height];
        Assert.True(World.ReadRegion(Size.MinX, Size.MinY, Size.Width, Size.Height, cells));
        return cells;
    }

    /// <summary>How many pixels of each material index the world holds.</summary>
    public int[] Counts()
    {
        var materials = Materials;
        var counts = new int[materials.Length];
        foreach (var c in Picture())
        {
            counts[c.A == 0 ? 0 : LevelPartImageToChunkJob.FindMaterial(materials, c)]++;
        }
        return counts;
    }

    public int IndexOf(PixelMaterialId id) => Array.FindIndex(Materials, m => m.id == id);

    public Rgba32 ColourOf(PixelMaterialId id) => Materials.First(m => m.id == id).colorInImage;

    /// <summary>Screen point of the centre of a world cell, given from the world's lower-left corner.</summary>
    public Vec2 ToScreen(float x, float y) => Controller.View!.CellToScreen(new Vec2(Size.MinX + x + 0.5f, Size.MinY + y + 0.5f));

    /// <summary>The material index of a cell given from the world's lower-left corner.</summary>
    public int MaterialAt(int x, int y) => World.GetMaterialIndexAt(Size.MinX + x, Size.MinY + y);

    /// <summary>Clicks the centre of a UI object through the pointer.</summary>
    public void Click(Component target) => Headless.Click(target);

    public void ClickMaterial(PixelMaterialId id) => Click(Headless.Host.FindObjectsOfType<MaterialButton>().Single(b => b.MaterialId == id));

    public void ClickButton(string name) => Click(Headless.Host.FindObjectsOfType<Button>().Single(b => b.name == name && b.gameObject.activeInHierarchy));

    /// <summary>Ctrl (or Ctrl and Shift) with a key, in one frame.</summary>
    public void Chord(KeyCode key, bool shift = false)
    {
        Headless.KeyDown(KeyCode.LeftControl);
        if (shift)
        {
            Headless.KeyDown(KeyCode.LeftShift);
        }
        Headless.TapKey(key);
        if (shift)
        {
            Headless.KeyUp(KeyCode.LeftShift);
        }
        Headless.KeyUp(KeyCode.LeftControl);
        Headless.Step();
    }

    public void Dispose()
    {
        Headless.Dispose();
        TempFolder.Delete(DataPath);
    }
}
